namespace Boltworks.Engine.Ui;

/// <summary>
/// Fades and gates a whole UI subtree: alphas multiply down the hierarchy, and a group that is not
/// interactable or does not block raycasts makes everything beneath it the same.
/// </summary>
public sealed class UiGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}
