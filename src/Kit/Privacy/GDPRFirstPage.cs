using Cellblock.Engine.UI;

namespace Cellblock.Kit.Privacy;

/// <summary>The first page: accepting needs both the age and the agreement box; it accepts all four targets.</summary>
public sealed class GDPRFirstPage : GDPRPopUpPage
{
    public ToggleButton? YearOldToggle;

    public ToggleButton? AgreeToggle;

    public Button? AcceptButton;

    public ToggleButton? AdsToggle;

    public ToggleButton? AnalyticsToggle;

    public override void Show()
    {
        base.Show();

        // Both boxes start ticked at every show, and their pictures say so: a box shown unticked must not count as ticked.
        YearOldToggle?.SetStatus(true);
        AgreeToggle?.SetStatus(true);
        if (AcceptButton is not null)
        {
            AcceptButton.Interactable = true;
        }

        foreach (var toggle in new[] { YearOldToggle, AgreeToggle })
        {
            if (toggle is not null)
            {
                toggle.OnChangedValue -= OnToggleChanged;
                toggle.OnChangedValue += OnToggleChanged;
            }
        }
    }

    /// <summary>The accept button works only while both boxes are ticked.</summary>
    public void ChangedToggle()
    {
        if (AcceptButton is not null)
        {
            AcceptButton.Interactable = YearOldToggle?.IsEnabled == true && AgreeToggle?.IsEnabled == true;
        }
    }

    public override void MainClick()
    {
        AcceptAll(YearOldToggle, AgreeToggle, AdsToggle, AnalyticsToggle);
        base.MainClick();
    }

    private void OnToggleChanged(bool value) => ChangedToggle();
}
