using Boltworks.Engine;

namespace Orvane.VeskTween;

/// <summary>
/// One property a tweener drives: how to read it, write it and blend it, which key kind it runs
/// under, and where it starts from when the target is missing. Implemented by empty structs, so
/// each tweener's step is compiled for its property and costs no virtual call.
/// </summary>
public interface ITweenedProperty<TTarget, TValue> where TTarget : EngineObject
{
    static abstract RefType Kind { get; }
    static abstract TValue Missing { get; }
    static abstract TValue Read(TTarget target);
    static abstract void Write(TTarget target, TValue value);
    static abstract TValue Lerp(TValue from, TValue to, float c);
}

/// <summary>Drives a property from its value at construction to the fixed value <see cref="b"/>.</summary>
public abstract class PropertyToValueTweener<TTarget, TValue, TProperty> : VeskTweener
    where TTarget : EngineObject
    where TProperty : struct, ITweenedProperty<TTarget, TValue>
{
    public readonly TTarget t;
    public readonly TValue a;
    public readonly TValue b;

    protected PropertyToValueTweener(TTarget t, TValue b)
    {
        this.t = t;
        this.b = b;
        a = t.Exists() ? TProperty.Read(t) : TProperty.Missing;
    }

    public override void Execute(float alpha)
    {
        float c = Evaluate(alpha);
        if (t.Exists()) TProperty.Write(t, TProperty.Lerp(a, b, c));
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => PropertyTarget.Key(TProperty.Kind, t);
}

/// <summary>Drives a property from its value at construction toward the same property of <see cref="b"/>, read afresh at every step.</summary>
public abstract class PropertyToPropertyTweener<TTarget, TValue, TProperty> : VeskTweener
    where TTarget : EngineObject
    where TProperty : struct, ITweenedProperty<TTarget, TValue>
{
    public readonly TTarget t;
    public readonly TValue a;
    public readonly TTarget b;

    protected PropertyToPropertyTweener(TTarget t, TTarget b)
    {
        this.t = t;
        this.b = b;
        a = t.Exists() ? TProperty.Read(t) : TProperty.Missing;
    }

    public override void Execute(float alpha)
    {
        float c = Evaluate(alpha);
        if (t.Exists() && b.Exists()) TProperty.Write(t, TProperty.Lerp(a, TProperty.Read(b), c));
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => PropertyTarget.Key(TProperty.Kind, t);
}

/// <summary>
/// Puts the property on <see cref="a"/>'s at once, then drives it from <see cref="a"/>'s toward
/// <see cref="b"/>'s, both read afresh at every step.
/// </summary>
public abstract class PropertyFromPropertyToPropertyTweener<TTarget, TValue, TProperty> : VeskTweener
    where TTarget : EngineObject
    where TProperty : struct, ITweenedProperty<TTarget, TValue>
{
    public readonly TTarget t;
    public readonly TTarget a;
    public readonly TTarget b;

    protected PropertyFromPropertyToPropertyTweener(TTarget t, TTarget a, TTarget b)
    {
        this.t = t;
        this.a = a;
        this.b = b;
        if (t.Exists() && a.Exists()) TProperty.Write(t, TProperty.Read(a));
    }

    public override void Execute(float alpha)
    {
        float c = Evaluate(alpha);
        if (t.Exists() && a.Exists() && b.Exists())
            TProperty.Write(t, TProperty.Lerp(TProperty.Read(a), TProperty.Read(b), c));
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => PropertyTarget.Key(TProperty.Kind, t);
}
