using Cellblock.Engine;
using Cellblock.Engine.UI;

namespace Cellblock.Kit.Privacy;

/// <summary>A check box standing for one consent target (<see cref="id"/>). Main thread.</summary>
public sealed class ToggleButton : Component
{
#pragma warning disable IDE1006 // authored field name
    public bool IsEnabled;

    public GDPRManager.CONSENT_TARGET id;
#pragma warning restore IDE1006

    public string Text = string.Empty;

    public Image? Image;

    public Text? Label;

    public PopUpPicture EnabledTexture;

    public PopUpPicture DisabledTexture;

    /// <summary>The person switched the box; the argument is the new state.</summary>
    public event Action<bool>? OnChangedValue;

    /// <summary>Sets the state and its picture; raises nothing.</summary>
    public void SetStatus(bool status)
    {
        IsEnabled = status;
        if (Image is not null)
        {
            (status ? EnabledTexture : DisabledTexture).ApplyTo(Image);
        }
    }

    /// <summary>The box's click: flips the state, then raises <see cref="OnChangedValue"/>.</summary>
    public void SwitchStatus()
    {
        SetStatus(!IsEnabled);
        OnChangedValue?.Invoke(IsEnabled);
    }

    public void SetText(string text)
    {
        Text = text;
        if (Label is not null)
        {
            Label.Value = text;
        }
    }

    protected override void Start()
    {
        SetStatus(IsEnabled);
        if (!string.IsNullOrEmpty(Text) && Label is not null)
        {
            Label.Value = Text;
        }
    }
}
