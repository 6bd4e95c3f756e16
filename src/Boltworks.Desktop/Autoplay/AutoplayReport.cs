using System.Text.Json;
using System.Text.Json.Serialization;

namespace Boltworks.Desktop.Autoplay;

/// <summary>How a level played by autoplay ended.</summary>
public enum AutoplayOutcome
{
    Won,
    Failed,
    /// <summary>The game stopped answering: a tap picked nothing, or no result panel came.</summary>
    Stuck,
    /// <summary>The level's board could not be read or the solver found no winning line.</summary>
    Unsolved,
}

/// <summary>One level played by autoplay, as written to the report (one JSON object per line).</summary>
/// <param name="Level">The level number the game showed.</param>
/// <param name="Template">The level template's name from the main scene's list.</param>
/// <param name="GameSeconds">
/// Game-clock seconds from the press that started the level to its result, unscaled: the time a
/// player spends, whatever the game speed or the quick finish do to the time scale.
/// </param>
/// <param name="Frames">Frames over the same span.</param>
/// <param name="WallMilliseconds">Real time over the same span.</param>
/// <param name="Stars">The stars a won level earned (null, and left out of the line, otherwise).</param>
/// <param name="Coins">The wallet's coins once the level's result was paid.</param>
/// <param name="TailSeconds">
/// Seconds the player waits from the last tap's press to the result panel: the game clock's
/// unscaled seconds, so a finish played faster reads as the shorter wait it is.
/// </param>
public sealed record AutoplayLevelRecord(
    [property: JsonPropertyName("level")] int Level,
    [property: JsonPropertyName("template")] string Template,
    [property: JsonPropertyName("outcome")] string Outcome,
    [property: JsonPropertyName("taps")] int Taps,
    [property: JsonPropertyName("gameSeconds")] double GameSeconds,
    [property: JsonPropertyName("frames")] long Frames,
    [property: JsonPropertyName("wallMs")] double WallMilliseconds,
    [property: JsonPropertyName("stars"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? Stars = null,
    [property: JsonPropertyName("coins")] int Coins = 0,
    [property: JsonPropertyName("tailSeconds")] double TailSeconds = 0)
{
    /// <summary>The daily puzzle's day ("2026-12-25", as the save's daily record names it); null, and left out, for any other level.</summary>
    [JsonPropertyName("daily"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Daily { get; init; }

    /// <summary>A workshop board's number in its run (null, and left out, for any other level).</summary>
    [JsonPropertyName("workshopBoard"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? WorkshopBoard { get; init; }

    /// <summary>The beginner's share of wins the workshop board was made to.</summary>
    [JsonPropertyName("targetBeginnerWin"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public double? TargetBeginnerWin { get; init; }

    /// <summary>The beginner's share of wins the maker measured on the board shown.</summary>
    [JsonPropertyName("beginnerWinShare"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public double? BeginnerWinShare { get; init; }

    /// <summary>The best workshop run (boards won) once the board's result was recorded.</summary>
    [JsonPropertyName("bestRun"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? BestRun { get; init; }

    public string ToJsonLine() => JsonSerializer.Serialize(this);

    public static string OutcomeName(AutoplayOutcome outcome) => outcome.ToString().ToLowerInvariant();
}
