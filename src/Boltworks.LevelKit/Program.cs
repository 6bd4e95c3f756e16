namespace Boltworks.LevelKit;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: levelkit check <level>|--all");
        return 2;
    }
}
