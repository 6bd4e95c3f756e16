using Boltworks.Desktop;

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
return new DesktopApp(parsed.Options, Console.Out, Console.Error).Run();
