using System.Numerics;
using Boltworks.Engine;
using Boltworks.Engine.Mathematics;

namespace Orvane.VeskTween;

/// <summary>How a run's walk applies a tween: from the copy in its slot, or through the tweener's own step.</summary>
internal enum StepKind : byte
{
    /// <summary>Through <see cref="VeskTweener.Execute"/>: every tweener but the three below, and every caller's subclass.</summary>
    Tweener,
    WorldPosition,
    LocalPosition,
    LocalScale,
}

/// <summary>
/// One tween's copy of what its run reads at every step: the node, the two ends, the curve, the
/// playing flag and the alpha from which the callback rule may have something to do. A run keeps
/// its tweens' slots in one array and walks it in order, so a step over thousands of node moves
/// streams through these structs and the nodes without reading the tweener objects.
/// The tweener stays what callers hold and what the host's tables hold: every change to a copied
/// setting is made there first and announced through <see cref="Changes"/>, after which the run
/// copies again before it trusts a slot (see GroupRun).
/// </summary>
internal struct RunSlot
{
    public VeskTweener Tweener;
    public Node? Target;
    // The curve the step evaluates; none for an alpha taken as it is (a curve set to none).
    public Curve? Curve;
    public Vector3 From;
    public Vector3 To;
    // The callback rule can only act at an alpha of at least this (infinity once the callback is sent).
    public float CallbackFrom;
    public StepKind Kind;
    public bool Playing;

    // Bumped by every change to a setting copied into a slot of a tweener some run holds. One
    // counter per thread: a world runs on one thread, and the runs of any world on it only learn
    // that something may have changed, never what.
    [ThreadStatic] private static int t_changes;

    public static int Changes => t_changes;

    public static void Announce() => t_changes++;

    public void SetMove(Node? target, Vector3 from, Vector3 to)
    {
        Target = target;
        From = from;
        To = to;
    }

    /// <summary>Asks for the node this move writes, a few slots before the walk gets there.</summary>
    public readonly void PrefetchTarget() => CacheLines.Prefetch(Target);

    /// <summary>The step of a node move: the same expression, and so the same bits, as the tweener's own.</summary>
    public readonly void Move(float alpha)
    {
        float c = Curve is null ? alpha : Curve.Evaluate(alpha);
        var node = Target;
        if (!EngineObject.Exists(node)) return;
        var value = From + (To - From) * c;
        switch (Kind)
        {
            case StepKind.WorldPosition: node.Position = value; break;
            case StepKind.LocalPosition: node.LocalPosition = value; break;
            default: node.LocalScale = value; break;
        }
    }
}
