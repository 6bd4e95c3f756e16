using System.Runtime.CompilerServices;
using Boltworks.Engine.Content;

/// <summary>Makes the game's components and data assets known to content files by their class names.</summary>
internal static class GameContent
{
    [ModuleInitializer]
    internal static void Register() => ContentTypes.RegisterAssembly(typeof(GameContent).Assembly);
}
