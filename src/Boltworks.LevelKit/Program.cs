/*
 * Turns a command line into one run of a level tool and hands back the process exit code. Main
 * sets an audio switch and passes the console's writers to Run, which parses the arguments,
 * answers help, finds the content folder and then dispatches on the command name. Each step
 * returns early on failure, so a command starts only with parsed options and a content folder.
 * Code 2 means that no command could be started; otherwise the command's own code is passed
 * through.
 */
using Boltworks.LevelKit.Commands;
using Boltworks.LevelKit.Levels;
using Boltworks.Solving.Levels;
using Boltworks.Solving;

namespace Boltworks.LevelKit;

/// <summary>The level authoring tool's command line.</summary>
public static class Program
{
    public const string Usage = """
        usage: levelkit [--content DIR] [--budget N] <command>
          check <level>... | --all [--json] [--games N] [--seed N]
                                                 solve each level and measure its difficulty (shortest
                                                 win, simulated players' win shares over N seeded games,
                                                 positions still winnable); exit 1 if one cannot be won
                                                 or is broken; --json prints one JSON document
          apply-inventory <level> [--seed N]     number the bolts from the inventory text and save the file
          generate <level> --seed N [--target-random-win R | --target-beginner-win R] [--columns C]
                                                 lay out the board's numbers for the level's object so the
                                                 random player wins a share R (default 0.5) +/- 0.05,
                                                 proven winnable; only the first C column spots play
          solve <level> --replay-file FILE [--start-frame N] [--spacing N] [--press-start] [--lose]
                                                 write the winning line as "frame x y" pointer presses;
                                                 --press-start first presses the pre-game Start button,
                                                 --lose writes a line that loses the level instead
        A level is a name (Level01), a resource path (Levels/Level01) or a file under the content folder.
        --help (or -h) shows this text.
        """;

    public static int Main(string[] args)
    {
        // The kit plays levels but never sounds: their clips need no samples.
        Engine.Audio.Synth.RenderOnFirstUse = true;
        // The switch above is static and set here only, before any command can load a scene; code
        // that calls Run directly has to set it itself.
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>
    /// Takes its writers as parameters, so a caller can capture results and errors separately
    /// without touching the console.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var options = CommandLine.Parse(args, out var problem);
        if (options is null)
        {
            errors.WriteLine(problem);
            errors.WriteLine(Usage);
            return 2;
        }
        // Answered before the folder lookup, so help works outside a content tree; it goes to the
        // normal output with code 0, while misuse prints the same text to the errors.
        if (options.Help)
        {
            output.WriteLine(Usage);
            return 0;
        }
        var content = ContentFolder.Find(options.ContentFolder);
        if (content is null)
        {
            errors.WriteLine(options.ContentFolder is null
                ? "no content folder found from here upwards; give one with --content DIR"
                : $"no content folder {options.ContentFolder}");
            return 2;
        }
        // Only check and solve receive this budget; the other two commands are called without it.
        var solverOptions = new SolverOptions { NodeBudget = options.Budget };

        switch (options.Command)
        {
            case "check":
                var levels = options.All ? content.AllLevelsInPlayOrder() : options.Levels;
                // Stops with 1, not 2: the command line was valid, but there is nothing to check.
                if (levels.Count == 0)
                {
                    errors.WriteLine($"no level files under {Path.Combine(content.Root, "Levels")}");
                    return 1;
                }
                // Without --seed the seed is 1, so repeated checks start from the same seed.
                var difficulty = new DifficultyOptions { Games = options.Games, Seed = options.Seed ?? 1 };
                return CheckCommand.Run(content, levels, solverOptions, output, difficulty, options.Json);
            case "apply-inventory":
                return ApplyInventoryCommand.Run(content, options.Levels[0], options.Seed, output, errors);
            case "generate":
                // Relies on parsing to have required a level and a seed: an empty list or a null
                // seed would throw here.
                return GenerateCommand.Run(content, options.Levels[0], options.Seed!.Value, options.TargetRandomWin, options.Columns, output, errors, options.TargetBeginner);
            case "solve":
                return SolveCommand.Run(content, options.Levels[0], options.ReplayFile!, options.StartFrame, options.Spacing,
                    solverOptions, output, errors, options.PressStart, options.Lose);
            default:
                errors.WriteLine(Usage);
                return 2;
        }
    }
}
