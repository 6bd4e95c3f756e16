/*
 * Turns the tool's argument list into one object of settings. Parse reads the words left to right
 * in a single loop, writing options straight into the fields, then checks what the chosen command
 * needs. Those checks wait until the loop is done, so options may stand before or after the
 * command and its levels. A bad argument ends the parse at once through Fail, which yields null
 * and a message; on success the message is null.
 */
using System.Globalization;

namespace Boltworks.LevelKit;

internal sealed class CommandLine
{
    /// <summary>
    /// Empty until the first bare word is read; Parse relies on that to tell the command from the
    /// level names after it.
    /// </summary>
    public string Command = "";
    public List<string> Levels = new();
    public bool All;
    public string? ContentFolder;
    public long Budget = 5_000_000;
    public int? Seed;
    public string? ReplayFile;
    public int StartFrame = 120;
    public int Spacing = 150;
    public bool Lose;
    public bool PressStart;
    public bool Json;
    public int Games = 1000;
    public double TargetRandomWin = 0.5;
    public bool TargetBeginner;
    public int? Columns;
    public bool Help;

    public static CommandLine? Parse(IReadOnlyList<string> args, out string? problem)
    {
        problem = null;
        var line = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves i past the word it returns, so the loop does not read that word again as an
            // option or a level. The word is taken whatever it looks like, which lets "--seed -5"
            // give -5. At the end of the list it returns null, which TryParse refuses, so a
            // missing value and a malformed one get the same message.
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--content": line.ContentFolder = Value(); if (line.ContentFolder is null) return Fail("--content needs a folder", out problem); break;
                // A failed TryParse leaves 0 in the field in place of its default, which does no
                // harm because Fail drops the whole object.
                case "--budget": if (!long.TryParse(Value(), CultureInfo.InvariantCulture, out line.Budget) || line.Budget < 1) return Fail("--budget needs a positive whole number", out problem); break;
                // Parsed into a local because the field is nullable: null must go on meaning "not
                // given", which generate checks for, while 0 is a valid seed.
                case "--seed": if (!int.TryParse(Value(), CultureInfo.InvariantCulture, out int seed)) return Fail("--seed needs a whole number", out problem); line.Seed = seed; break;
                case "--replay-file": line.ReplayFile = Value(); if (line.ReplayFile is null) return Fail("--replay-file needs a file", out problem); break;
                case "--start-frame": if (!int.TryParse(Value(), CultureInfo.InvariantCulture, out line.StartFrame) || line.StartFrame < 0) return Fail("--start-frame needs a whole number of 0 or more", out problem); break;
                case "--spacing": if (!int.TryParse(Value(), CultureInfo.InvariantCulture, out line.Spacing) || line.Spacing < 1) return Fail("--spacing needs a positive whole number", out problem); break;
                case "--all": line.All = true; break;
                case "--json": line.Json = true; break;
                case "--target-random-win" or "--target-beginner-win":
                    // One target: the last given says which player it is aimed at.
                    line.TargetBeginner = a == "--target-beginner-win";
                    // The Float style allows no thousands separators, so "0,1" is refused instead
                    // of being read as 1.
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out line.TargetRandomWin) || line.TargetRandomWin is < 0 or > 1)
                        return Fail($"{a} needs a share from 0 to 1", out problem);
                    break;
                case "--columns":
                    if (!int.TryParse(Value(), CultureInfo.InvariantCulture, out int columns) || columns < 1) return Fail("--columns needs a positive whole number", out problem);
                    line.Columns = columns;
                    break;
                case "--games": if (!int.TryParse(Value(), CultureInfo.InvariantCulture, out line.Games) || line.Games < 1) return Fail("--games needs a positive whole number", out problem); break;
                case "--lose": line.Lose = true; break;
                case "--press-start": line.PressStart = true; break;
                // Returns before the command checks, so help needs no command; words after it are
                // not read, but an error before it still wins.
                case "--help" or "-h": line.Help = true; return line;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal)) return Fail($"unknown option {a}", out problem);
                    if (line.Command.Length == 0) line.Command = a;
                    else line.Levels.Add(a);
                    break;
            }
        }

        switch (line.Command)
        {
            case "check":
                // Equal sides mean both or neither were given: "check --all" compares true with
                // false and passes, while "check" alone compares false with false and fails.
                if (line.All == (line.Levels.Count > 0)) return Fail("check takes level names or --all", out problem);
                break;
            case "apply-inventory":
                if (line.Levels.Count != 1) return Fail("apply-inventory takes one level", out problem);
                break;
            case "generate":
                if (line.Levels.Count != 1) return Fail("generate takes one level", out problem);
                if (line.Seed is null) return Fail("generate needs --seed N, so a board can be made again", out problem);
                break;
            case "solve":
                if (line.Levels.Count != 1) return Fail("solve takes one level", out problem);
                if (line.ReplayFile is null) return Fail("solve needs --replay-file FILE", out problem);
                break;
            case "":
                return Fail("no command given", out problem);
            default:
                return Fail($"unknown command {line.Command}", out problem);
        }
        return line;
    }

    /// <summary>
    /// Returns null in the caller's own return type, so a check can set the message and leave in
    /// one statement.
    /// </summary>
    private static CommandLine? Fail(string message, out string? problem)
    {
        problem = message;
        return null;
    }
}
