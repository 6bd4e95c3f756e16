using System.Runtime.CompilerServices;
using Boltworks.Engine.Content;

/// <summary>Makes the game's components and data assets known to content files by their class names.</summary>
internal static class GameContent
{
#pragma warning disable CA2255 // registered when the game assembly loads, before any content is read
    [ModuleInitializer]
    internal static void Register() => ContentTypes.RegisterAssembly(typeof(GameContent).Assembly);
#pragma warning restore CA2255
}
