using System.Runtime.InteropServices;
using Boltworks.Desktop;
using Boltworks.Desktop.Shipping;
using Boltworks.Engine.Storage;
using Boltworks.Game;

// A Windows build has no console of its own: --help, --version and messages reach the one it
// was started from, if any.
WindowsConsole.AttachToParent();
var parsed = OptionsParser.Parse(args);
if (!parsed.Ok)
{
    Console.Error.WriteLine($"error: {parsed.Error}");
    Console.Error.WriteLine(OptionsParser.Usage);
    return 2;
}
var options = parsed.Options!;
if (options.ShowHelp)
{
    Console.WriteLine(OptionsParser.Usage);
    return 0;
}
if (options.ShowVersion)
{
    Console.WriteLine(GameVersion.Title);
    return 0;
}
// Drawing the icon is a build step, not a game: it keeps no log in the player's data folder.
if (options.RenderIconPath is not null) return new DesktopApp(options, Console.Out, Console.Error).Run();

// Everything the game says on its error stream is kept in the data folder's log as well, and an
// error that would end the run leaves a crash report there.
string dataFolder = DataFolder.Resolve(options.DataDir);
using var log = LogFile.Open(dataFolder, Console.Error);
var errors = new LoggedWriter(Console.Error, log);
log.WriteLine($"{GameVersion.Title} starts on {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}); options: {string.Join(' ', args)}");
var crash = new CrashReport(dataFolder, log, args);
crash.Install(errors);
int exitCode = crash.Guard(() => new DesktopApp(options, Console.Out, errors).Run(), errors);
log.WriteLine($"{GameVersion.Title} ends with exit code {exitCode}");
return exitCode;
