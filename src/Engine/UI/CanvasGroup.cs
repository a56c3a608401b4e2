namespace Cellblock.Engine.UI;

/// <summary>
/// Settings for a whole subtree: <see cref="Alpha"/> multiplies down the tree, and a subtree that is not
/// <see cref="Interactable"/> or does not <see cref="BlocksRaycasts"/> passes that on to everything below.
/// A subtree whose alpha is 0 is neither drawn nor hit.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;
}
