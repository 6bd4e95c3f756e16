/*
 * Pins down how a WorldList is checked against the level list and against the board rules that
 * levels use. Small lists are built in memory by Worlds, mostly from compact strings that the
 * tests split, so no content files are read. Mismatch and RuleMismatch share one convention: null
 * means agreement, and any other result is a message naming the first problem. Messages count
 * worlds and levels from 1, while WorldIndexOf counts from 0.
 */
namespace Boltworks.Game.Tests.Content;

public class WorldListTests
{
    /// <summary>
    /// Builds the list in argument order, which matters because the worlds are read as consecutive
    /// stretches of the level list. Rules are left at their default for the caller to set.
    /// </summary>
    private static WorldList Worlds(params (string Name, string[] Levels)[] worlds)
    {
        var list = new WorldList();
        foreach (var (name, levels) in worlds) list.worlds.Add(new WorldEntry { name = name, levels = levels.ToList() });
        return list;
    }

    public static TheoryData<string, string[], string?> Cases() => new()
    {
        // worlds as "name:level,level;name:level", the level list, what Mismatch says (a part of it)
        { "Shed:L1,L2;Yard:L3", ["L1", "L2", "L3"], null },
        { "Shed:L1,L3;Yard:L2", ["L1", "L2", "L3"], "world 1 (\"Shed\") lists L3 where the level list has L2 (level 2)" },
        { "Shed:L1,L2", ["L1", "L2", "L3"], "the worlds end after 2 levels; the level list goes on with L3 (level 3)" },
        { "Shed:L1,L2;Yard:L3,L4", ["L1", "L2", "L3"], "world 2 (\"Yard\") lists L4, but the level list ends after 3 levels" },
        { "Shed:L1;Yard:", ["L1"], "world 2 (\"Yard\") holds no levels" },
        { ":L1", ["L1"], "world 1 has no name" },
        { "Shed:l1", ["L1"], "lists l1 where the level list has L1" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Mismatch_names_the_first_place_where_worlds_and_level_list_part(string worlds, string[] levelList, string? expected)
    {
        // Splits worlds at ';', names at ':' and levels at ','. Removing empty entries makes
        // "Yard:" a world with no levels instead of one with a blank level name, while ":L1" keeps
        // its empty name; both are cases above.
        var list = Worlds(worlds.Split(';').Select(w => w.Split(':')).Select(p => (p[0], p[1].Split(',', StringSplitOptions.RemoveEmptyEntries))).ToArray());

        var mismatch = list.Mismatch(levelList);

        // Null has to be asserted apart, as there is no text to search. The other cases look for a
        // part of the message, so wording around it may change.
        if (expected is null) Assert.Null(mismatch);
        else Assert.Contains(expected, mismatch);
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("padlock", null)]
    [InlineData("short-dock", null)]
    [InlineData("padlocks", "world 1 (\"Shed\") introduces \"padlocks\", which is no board rule (the rules: hidden, padlock, ice, short-dock")]
    public void A_world_introduces_a_board_rule_by_its_name_or_none(string rule, string? expected)
    {
        // The single world matches the level list exactly, so the rule is the one thing left that
        // Mismatch can object to. An empty rule stands for a world that introduces nothing.
        var list = Worlds(("Shed", ["L1"]));
        list.worlds[0].rule = rule;
        var mismatch = list.Mismatch(["L1"]);
        if (expected is null) Assert.Null(mismatch);
        else Assert.Contains(expected, mismatch);
    }

    [Fact]
    public void A_level_is_found_in_its_world_and_a_stranger_in_none()
    {
        var list = Worlds(("Shed", ["L1", "L2"]), ("Yard", ["L3"]));

        // The index is zero-based, so the second world gives 1, and an unknown level gives -1,
        // with null from WorldOf.
        Assert.Equal(1, list.WorldIndexOf("L3"));
        Assert.Equal("Shed", list.WorldOf("L2")?.name);
        Assert.Equal(-1, list.WorldIndexOf("L9"));
        Assert.Null(list.WorldOf("L9"));
    }

    /// <summary>
    /// Rules add up from world to world: in the first row L5 may use ice, since Yard comes before
    /// Loft, but in the second row L1 may not, since Shed comes before Yard. The last row shows the
    /// reverse duty, that a world's own rule must be used in that world.
    /// </summary>
    public static TheoryData<string, string?> RuleCases() => new()
    {
        // each level as "level=rule+rule" (worlds: Shed plain with L1, L2; Yard brings ice with L3, L4; Loft brings padlock with L5)
        { "L1=;L2=;L3=ice;L4=;L5=padlock+ice", null },
        { "L1=ice;L2=;L3=ice;L4=;L5=padlock", "L1 (world 1, \"Shed\") uses the rule 'ice', which no world up to it introduces" },
        { "L1=;L2=;L3=padlock;L4=ice;L5=padlock", "L3 (world 2, \"Yard\") uses the rule 'padlock', which no world up to it introduces (they introduce 'ice')" },
        { "L1=;L2=;L3=;L4=;L5=padlock", "world 2 (\"Yard\") introduces the rule 'ice', but none of its levels uses it" },
    };

    [Theory]
    [MemberData(nameof(RuleCases))]
    public void A_level_may_use_only_the_rules_its_world_and_those_before_it_introduce(string rules, string? expected)
    {
        var list = Worlds(("Shed", ["L1", "L2"]), ("Yard", ["L3", "L4"]), ("Loft", ["L5"]));
        list.worlds[1].rule = "ice";
        list.worlds[2].rule = "padlock";
        // "L5=padlock+ice" becomes a list of two rules, and "L2=" an empty list, meaning a level
        // that uses none.
        var byLevel = rules.Split(';').Select(p => p.Split('='))
            .ToDictionary(p => p[0], p => (IReadOnlyList<string>)p[1].Split('+', StringSplitOptions.RemoveEmptyEntries));

        // The rules are supplied through a lookup function, so no level has to be loaded to test
        // them. Unlike the Mismatch tests, the whole message is compared.
        var mismatch = list.RuleMismatch(level => byLevel.GetValueOrDefault(level));

        if (expected is null) Assert.Null(mismatch);
        else Assert.Equal(expected, mismatch);
    }
}
