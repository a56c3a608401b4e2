using Cellblock.Engine;
using Cellblock.Engine.UI;

namespace Cellblock.Kit.Privacy;

/// <summary>
/// One thing of a page the keyboard can reach (button, box or link): what its click does and the ring shown while it
/// has the focus. Main thread.
/// </summary>
public sealed class PopUpControl : Component
{
    public Button? Button;

    public GameObject? FocusRing;

    /// <summary>What a click does; the same action the mouse's click runs.</summary>
    public Action? Activate;

    /// <summary>The page's default: focused when the page shows.</summary>
    public bool IsDefault;

    public bool CanFocus => GameObject.ActiveInHierarchy && Button is { } b && b.IsInteractableInHierarchy();

    public void SetFocused(bool focused) => FocusRing?.SetActive(focused);
}
