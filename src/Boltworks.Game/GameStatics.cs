using System.Runtime.CompilerServices;
using Boltworks.Engine;

/// <summary>
/// The game keeps process-wide state (single instances, the event bus). Every new world starts
/// from a clean slate: each class with static state registers its reset here.
/// </summary>
public static class GameStatics
{
    private static readonly List<Action> s_resets = new();

    /// <summary>Registers a reset that runs whenever a world is made.</summary>
    public static void Register(Action reset)
    {
        lock (s_resets) s_resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] resets;
        lock (s_resets) resets = s_resets.ToArray();
        foreach (var reset in resets) reset();
    }

    [ModuleInitializer]
    internal static void HookWorldCreation()
    {
        World.Created += _ => ResetAll();
    }
}
