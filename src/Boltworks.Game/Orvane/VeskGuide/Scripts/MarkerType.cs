namespace Orvane.VeskGuide;

/// <summary>What the cursor does at a scenario marker.</summary>
public enum MarkerType
{
    /// <summary>The cursor taps at this marker's position.</summary>
    ClickHere = 0,
    /// <summary>The cursor drags from this marker to the next one, which should be a <see cref="DropHere"/> marker.</summary>
    DragThis = 1,
    /// <summary>The end point of the drag before it; not a step of its own.</summary>
    DropHere = 2,
}

/// <summary>How the spotlight behaves at a scenario marker.</summary>
public enum SpotType
{
    /// <summary>The spotlight fades out.</summary>
    Disabled = 0,
    /// <summary>The spotlight shows where the cursor starts and stays there.</summary>
    Fixed = 1,
    /// <summary>The spotlight rides on the cursor.</summary>
    Following = 2,
}
