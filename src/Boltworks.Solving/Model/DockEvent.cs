namespace Boltworks.Solving.Model;

public enum DockEventKind
{
    /// <summary>A dock bolt of <see cref="DockEvent.Number"/> went to target place <see cref="DockEvent.Place"/>.</summary>
    Matched,

    /// <summary>Three bolts of <see cref="DockEvent.Number"/> became one of the next number.</summary>
    Merged,

    /// <summary>The merge check found the dock full with no three equal numbers: the level is lost.</summary>
    Failed,
}

/// <summary>One thing the dock did while it settled after a tap.</summary>
public readonly record struct DockEvent(DockEventKind Kind, int Number, int Place = -1)
{
    public override string ToString() => Kind switch
    {
        DockEventKind.Matched => $"{Number} -> place {Place}",
        DockEventKind.Merged => $"{Number}{Number}{Number} -> {Number + 1}",
        _ => "dock full",
    };
}

public enum BoardOutcome
{
    Playing,
    Won,
    Failed,
}
