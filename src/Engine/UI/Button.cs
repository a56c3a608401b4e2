namespace Cellblock.Engine.UI;

/// <summary>
/// A clickable area: a press and a release over the same button, with it interactable when released, raises
/// <see cref="OnClick"/>. The hit itself is taken by a raycast-target graphic on the button's object or below it.
/// The target graphic is tinted by the button's state: normal, pressed, or disabled.
/// </summary>
public sealed class Button : Component
{
    private Graphic? _targetGraphic;

    /// <summary>Raised on the main thread, in the frame the click is released, before that frame's Update.</summary>
    public event Action? OnClick;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the state; defaults to the first graphic on the button's object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic is { IsDestroyed: false } ? _targetGraphic : GameObject.GetComponent<Graphic>();
        set => _targetGraphic = value;
    }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.784f, 0.784f, 0.784f);

    public Color DisabledColor { get; set; } = new(0.784f, 0.784f, 0.784f, 0.5f);

    /// <summary>True when the button and every canvas group above it let it be used.</summary>
    public bool IsInteractableInHierarchy()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { Enabled: true, Interactable: false })
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Raises <see cref="OnClick"/>; a listener that throws is reported and the others still run.</summary>
    internal void Click()
    {
        if (OnClick is not { } handlers)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                World.ReportException(e, this);
            }
        }
    }

    protected internal override void OnDisable()
    {
        if (TargetGraphic is { } target)
        {
            target.Tint = Color.White;
        }
    }
}
