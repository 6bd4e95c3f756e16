using System.Runtime.CompilerServices;
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Mathematics;

namespace Orvane.VeskTween;

/// <summary>
/// The nine named curves of the tween engine. The author fills the instance fields; the host
/// publishes them in the static fields, which refer to the very same curve objects.
/// </summary>
[OptionalAsset]
public class VeskCurves : DataAsset
{
    public Curve? accelerate;
    public Curve? brake;
    public Curve? smooth;
    public Curve? smooth2x;
    public Curve? bounce;
    public Curve? jump;
    public Curve? punch;
    public Curve? vibrate;
    public Curve? breath;

    public static Curve? Accelerate;
    public static Curve? Brake;
    public static Curve? Smooth;
    public static Curve? Smooth2x;
    public static Curve? Bounce;
    public static Curve? Jump;
    public static Curve? Punch;
    public static Curve? Vibrate;
    public static Curve? Breath;

    /// <summary>Publishes the curves of <paramref name="instance"/> in the static fields.</summary>
    public void Init(VeskCurves instance)
    {
        if (instance is null)
        {
            Log.Error("VeskCurves.Init was given no curves asset; the named curves are left as they were.");
            return;
        }
        Accelerate = instance.accelerate;
        Brake = instance.brake;
        Smooth = instance.smooth;
        Smooth2x = instance.smooth2x;
        Bounce = instance.bounce;
        Jump = instance.jump;
        Punch = instance.punch;
        Vibrate = instance.vibrate;
        Breath = instance.breath;
    }

    private static void ClearPublished()
    {
        Accelerate = Brake = Smooth = Smooth2x = Bounce = Jump = Punch = Vibrate = Breath = null;
    }

    [ModuleInitializer]
    internal static void RegisterReset() => GameStatics.Register(ClearPublished);
}
