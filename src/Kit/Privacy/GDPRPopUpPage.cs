using Cellblock.Engine;

namespace Cellblock.Kit.Privacy;

/// <summary>
/// One page of the pop-up. Its buttons only switch state: the main one to <see cref="MainClickState"/>, the
/// secondary one to <see cref="SecondClickState"/>. Main thread.
/// </summary>
public class GDPRPopUpPage : Component
{
#pragma warning disable IDE1006 // authored field name
    public bool needBackground = true;
#pragma warning restore IDE1006

    public KorvelGDPRProvider.STATE PageState;

    public KorvelGDPRProvider.STATE MainClickState;

    public KorvelGDPRProvider.STATE SecondClickState;

    public KorvelGDPRPopUp? PopupManager;

    /// <summary>The keyboard's stops on this page, in tab order.</summary>
    public List<PopUpControl> Controls = [];

    public virtual KorvelGDPRProvider.STATE Init(KorvelGDPRPopUp popupManager)
    {
        PopupManager = popupManager;
        return PageState;
    }

    public virtual void Show()
    {
        GameObject.SetActive(true);
        PopupManager?.SetBackgroundStatus(needBackground);
    }

    public virtual void Hide() => GameObject.SetActive(false);

    public virtual void MainClick() => PopupManager?.SwitchPage(MainClickState);

    public virtual void SecondaryClick() => PopupManager?.SwitchPage(SecondClickState);

    /// <summary>Reports each box's target ACCEPTED, in order, whatever the boxes show.</summary>
    protected void AcceptAll(params ToggleButton?[] toggles)
    {
        foreach (var toggle in toggles)
        {
            Report(toggle, GDPREvents.CONSENT_TYPE.ACCEPTED);
        }
    }

    /// <summary>Reports one answer through the pop-up.</summary>
    protected void Report(ToggleButton? toggle, GDPREvents.CONSENT_TYPE type)
    {
        if (toggle is not null)
        {
            PopupManager?.SetUserConsentValue(toggle.id, type);
        }
    }
}
