using System.Reflection;

namespace Boltworks.Engine.Ui;

/// <summary>
/// A button: a press on a raycast-target image of its node or beneath it clicks it, when it and
/// every group above it are interactable. The click is bound in data: <see cref="Target"/> names a
/// component and <see cref="Method"/> one of its public parameterless methods, which is called on
/// each click. Code may also listen to <see cref="Clicked"/>.
/// </summary>
public sealed class UiButton : Component
{
    private object? _boundTarget;
    private string? _boundMethod;
    private Action? _call;
    private MethodInfo? _slowCall;
    private bool _reported;
    private bool _resolved;

    public bool Interactable { get; set; } = true;

    /// <summary>The component whose method a click calls.</summary>
    public Component? Target { get; set; }

    /// <summary>Name of a public instance method of <see cref="Target"/> taking no arguments.</summary>
    public string? Method { get; set; }

    /// <summary>Raised after the bound method on each click.</summary>
    public event Action<UiButton>? Clicked;

    /// <summary>
    /// A button loaded from a file has its binding when it wakes: a method name that does not
    /// resolve is reported as the scene loads, not at the first click.
    /// </summary>
    protected override void Awake()
    {
        if (!string.IsNullOrEmpty(Method) || Target is not null) Resolve();
    }

    /// <summary>Clicks the button now, as a press on it would (interactability is the caller's business).</summary>
    public void Click()
    {
        InvokeBinding();
        Clicked?.Invoke(this);
    }

    private void InvokeBinding()
    {
        if (string.IsNullOrEmpty(Method) && Target is null) return;
        if (!Resolve()) return;
        try
        {
            if (_call is not null) _call();
            else _slowCall!.Invoke(_boundTarget, null);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            World.Logger.Exception(e.InnerException, this);
        }
        catch (Exception e)
        {
            World.Logger.Exception(e, this);
        }
    }

    /// <summary>Finds (once per target and name) the method to call; reports a broken binding once.</summary>
    private bool Resolve()
    {
        var target = Target;
        if (_resolved && ReferenceEquals(target, _boundTarget) && Method == _boundMethod)
        {
            if (_call is null && _slowCall is null) return false; // reported already
            if (target.Exists()) return true;
            Report($"Button '{Name}': its click target {target} was destroyed.");
            return false;
        }

        _resolved = true;
        _boundTarget = target;
        _boundMethod = Method;
        _call = null;
        _slowCall = null;
        _reported = false;

        if (!target.Exists())
        {
            Report($"Button '{Name}' has no target component for its click method '{Method}'.");
            return false;
        }
        if (string.IsNullOrEmpty(Method))
        {
            Report($"Button '{Name}' has a click target {target} but no method name.");
            return false;
        }
        var method = target.GetType().GetMethod(Method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (method is null)
        {
            Report($"Button '{Name}': {target.GetType().Name} has no public method '{Method}()' without parameters to call on click.");
            return false;
        }
        if (method.ReturnType == typeof(void)) _call = method.CreateDelegate<Action>(target);
        else _slowCall = method;
        return true;
    }

    private void Report(string message)
    {
        if (_reported) return;
        _reported = true;
        World.Logger.Error(message, this);
    }
}
