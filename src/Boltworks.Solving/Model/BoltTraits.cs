using _GameData.Scripts.Managers;
using _GameData.Scripts.Rules;

namespace Boltworks.Solving.Model;

/// <summary>
/// The board rules one bolt carries, as the level authored them: hidden (its number shows as "?"
/// until it reaches the dock), a padlock (the number the object must claim before the bolt can
/// be taken; 0 for none) and ice (merges it takes to melt; 0 for none). A plain bolt has none.
/// </summary>
public readonly record struct BoltTraits(bool Hidden = false, int Padlock = 0, int Ice = 0)
{
    public static readonly BoltTraits Plain = default;

    public bool IsPlain => !Hidden && Padlock == 0 && Ice == 0;

    /// <summary>True when the bolt may be taken after <paramref name="merges"/> merges, with <paramref name="claimedOfPadlock"/> bolts of its padlock's number claimed.</summary>
    public bool CanTake(int claimedOfPadlock, int merges) => BoltRules.CanTake(Padlock, claimedOfPadlock, Ice, merges);

    /// <summary>The rules as a level file or a recipe gives them.</summary>
    public static BoltTraits Of(BoltRuleSettings rules) => new(rules.Hidden, rules.Padlock, rules.Ice);

    /// <summary>The rules as a recipe lays them over a level (<see cref="BoardRuleSettings"/>).</summary>
    public BoltRuleSettings ToSettings() => new(Hidden, Padlock, Ice);

    /// <summary>A short mark for keys and reports: "" for a plain bolt, else h, p4, i2 joined.</summary>
    public string Mark => IsPlain ? "" : $"{(Hidden ? "h" : "")}{(Padlock > 0 ? $"p{Padlock}" : "")}{(Ice > 0 ? $"i{Ice}" : "")}";
}
