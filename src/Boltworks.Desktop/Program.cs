using Boltworks.Desktop;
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
if (parsed.Options!.ShowHelp)
{
    Console.WriteLine(OptionsParser.Usage);
    return 0;
}
if (parsed.Options.ShowVersion)
{
    Console.WriteLine(GameVersion.Title);
    return 0;
}
return new DesktopApp(parsed.Options, Console.Out, Console.Error).Run();
