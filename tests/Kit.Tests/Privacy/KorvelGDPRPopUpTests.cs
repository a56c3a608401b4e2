/*
 * Drives the consent pop-up through its provider and checks page changes, consent signals, focus,
 * text replacement and link opening. xUnit builds a new instance for each test, so the host,
 * provider and journal start fresh. Tests that show a page normally ask the provider for it, run a
 * frame, then click or press keys through the host's input. The provider's events land in one
 * journal, so a comparison of the whole list checks order and absence as well as content. The text
 * and link tests near the end build their objects directly and need no pop-up.
 */
using Cellblock.Engine.Content;
using Cellblock.Engine.Input;
using Cellblock.Engine.Logging;
using Cellblock.Engine.Storage;
using Cellblock.Engine.UI;
using Cellblock.Kit.Privacy;
using Cellblock.Kit.Tests.Privacy.Support;
using static Cellblock.Kit.Privacy.GDPREvents;
using STATE = Cellblock.Kit.Privacy.KorvelGDPRProvider.STATE;

namespace Cellblock.Kit.Tests.Privacy;

/// <summary>The shipped pop-up's state machine and pages, driven through the provider, real clicks and keys.</summary>
public sealed class KorvelGDPRPopUpTests : IDisposable
{
    private readonly PrivacyHost _run = new(inEurope: true, StoredPreferences.InMemory());
    private readonly KorvelGDPRProvider _provider = new();
    /// <summary>
    /// Filled by the handlers added in the constructor; entries are in the order the events were
    /// raised.
    /// </summary>
    private readonly List<string> _journal = [];

    /// <summary>
    /// Handlers are attached before a test asks for a page, so the first "shown" entry is captured.
    /// The third argument of OnPopUpShown is left out of the entry, so nothing here checks it.
    /// </summary>
    public KorvelGDPRPopUpTests()
    {
        _run.Host.RunFrames(1);
        _provider.OnPopUpShown += (l, f, p) => _journal.Add($"shown {l} {f}");
        _provider.OnPopUpClosed += () => _journal.Add("closed");
        _provider.OnProviderChangedConsent += (k, t) => _journal.Add($"{k} {t}");
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Valid only after a test has made the provider show something; the null-forgiving operator
    /// hides that precondition.
    /// </summary>
    private KorvelGDPRPopUp PopUp => _provider.PopUp!;

    /// <summary>
    /// Single makes a missing or duplicated control name fail the test instead of picking one at
    /// random.
    /// </summary>
    private PopUpControl Control(string name) => _run.Page!.Controls.Single(c => c.Name == name);

    /// <summary>
    /// Holds the key for one frame and releases it for the next, so two calls in a row count as two
    /// presses. Shift goes down before the key, so the frame that sees the key also sees the
    /// modifier.
    /// </summary>
    private void Press(Key key, bool shift = false)
    {
        var input = _run.Host.World.Input;
        if (shift)
        {
            input.SetKey(Key.LeftShift, true);
        }

        input.SetKey(key, true);
        _run.Host.RunFrames(1);
        input.SetKey(key, false);
        if (shift)
        {
            input.SetKey(Key.LeftShift, false);
        }

        _run.Host.RunFrames(1);
    }

    [Fact]
    public void A_request_for_the_state_already_shown_raises_only_the_shown_signal()
    {
        _provider.ShowInitPopUp("Init");
        _run.Host.RunFrames(1);
        var page = _run.Page;

        // FIRST_OPEN is already showing, so this adds a "shown" entry without a page change. The
        // two notification requests that follow add no entry at all, which is why the journal ends
        // with two lines.
        _provider.ShowInitPopUp("again");
        _provider.ShowNotification();
        _provider.ShowNotification();
        _run.Host.RunFrames(1);

        Assert.Equal(STATE.NOTIFICATION, _run.Page!.PageState);
        // The page captured earlier still reports its own state, so the switch selected another
        // page object and did not relabel this one.
        Assert.Equal(STATE.FIRST_OPEN, page!.PageState);
        Assert.Equal(["shown Init False", "shown again False"], _journal);
        Assert.Single(_run.Host.World.FindAll<KorvelGDPRPopUp>());
    }

    [Fact]
    public void The_first_page_needs_both_boxes_and_accepting_reports_all_four_as_accepted_whatever_the_boxes_show()
    {
        _provider.ShowInitPopUp("Init");
        _run.Host.RunFrames(1);
        var first = (GDPRFirstPage)_run.Page!;

        // The boxes start ticked, so a single click unticks.
        _run.Click("AgreeToggle");
        Assert.False(first.AgreeToggle!.IsEnabled);
        Assert.False(first.AcceptButton!.Interactable);
        // The disabled button loses the keyboard focus to the first box, so Enter presses that box, not Accept.
        Assert.Equal("YearOldToggle", PopUp.FocusedControl!.Name);
        Press(Key.Enter);
        Assert.False(first.YearOldToggle!.IsEnabled);
        // With both boxes off, the click must neither change the page nor record consent.
        _run.Click("Accept");
        Assert.Same(first, _run.Page);
        Assert.DoesNotContain(_journal, j => j.Contains("ACCEPTED", StringComparison.Ordinal));

        // Ticking one box of two is not enough; Accept comes back only after the second click
        // below.
        _run.Click("AgreeToggle");
        Assert.False(first.AcceptButton.Interactable);
        _run.Click("YearOldToggle");
        Assert.True(first.AcceptButton.Interactable);

        // Both optional boxes are switched off directly, yet the expected journal still has ADS
        // and ANALYTICS as ACCEPTED: accepting on this page does not read them.
        first.AdsToggle!.SetStatus(false);
        first.AnalyticsToggle!.SetStatus(false);
        _run.Click("Accept");

        Assert.Equal(["shown Init False", "COPPA ACCEPTED", "ALREADY_READ ACCEPTED", "ADS ACCEPTED", "ANALYTICS ACCEPTED", "closed"], _journal);
        Assert.Null(_run.Page);
        Assert.False(PopUp.Background!.ActiveSelf);
    }

    [Fact]
    public void Showing_the_first_page_again_ticks_both_boxes_in_state_and_picture()
    {
        _provider.ShowInitPopUp("Init");
        _run.Host.RunFrames(1);
        var first = (GDPRFirstPage)_run.Page!;
        _run.Click("AgreeToggle");
        // The unticked colour is kept as a reference, because a box whose state was restored
        // without redrawing would still pass the IsEnabled check.
        var unticked = first.AgreeToggle!.Image!.Color;

        // Leaving for the notification page first is needed: a request for the state already shown
        // would not open the page again.
        _provider.ShowNotification();
        _provider.ShowInitPopUp("Init");
        _run.Host.RunFrames(1);

        Assert.True(first.AgreeToggle.IsEnabled);
        Assert.NotEqual(unticked, first.AgreeToggle.Image.Color);
        Assert.Equal(first.YearOldToggle!.Image!.Color, first.AgreeToggle.Image.Color);
        Assert.True(first.AcceptButton!.Interactable);
    }

    [Fact]
    public void The_consent_choice_with_ads_off_records_ads_denied_and_analytics_accepted_then_shows_SURE()
    {
        _provider.ReShowPopUp("settings");
        _run.Host.RunFrames(1);
        Assert.Equal(STATE.CONSENT_CHOICE, _run.Page!.PageState);

        // The ads box starts on, so one click turns the answer into DENIED while analytics keeps
        // its ACCEPTED.
        _run.Click("AdsToggle");
        _run.Click("Save");

        // There is no "closed" entry: saving moves on to the SURE page, so the pop-up and its
        // background stay up.
        Assert.Equal(["shown settings True", "COPPA ACCEPTED", "ALREADY_READ ACCEPTED", "ADS DENIED", "ANALYTICS ACCEPTED"], _journal);
        Assert.Equal(STATE.SURE, _run.Page!.PageState);
        Assert.True(PopUp.Background!.ActiveSelf);
    }

    [Fact]
    public void Reaching_NONE_twice_closes_twice_and_a_repeated_NONE_closes_once()
    {
        // Trace: FIRST_OPEN to NONE closes once, NONE to NONE adds nothing, and FIRST_OPEN to NONE
        // closes a second time. The last step uses the integer overload, which must behave like
        // the enum one.
        _provider.ShowInitPopUp("Init");
        PopUp.SwitchPage(STATE.NONE);
        PopUp.SwitchPage(STATE.NONE);
        PopUp.SwitchPage(STATE.FIRST_OPEN);
        PopUp.SwitchPage((int)STATE.NONE);

        Assert.Equal(2, _journal.Count(j => j == "closed"));

        // ANYTHING requested from the closed state neither shows a page nor counts as another
        // close.
        PopUp.SwitchPage(STATE.ANYTHING);
        Assert.Equal(2, _journal.Count(j => j == "closed"));
        Assert.Null(_run.Page);
    }

    [Fact]
    public void A_label_with_the_placeholder_twice_shows_the_value_in_capitals_in_both_places()
    {
        var label = _run.Host.World.Create("Label").AddComponent<Text>(t => t.Value = "@% — welcome to @%!");
        // The null entry in texts checks that Replace passes over an empty slot and still fills
        // the real label.
        var field = new KorvelGDPRPopUp.FieldApplier { KeytoReplace = KorvelGDPRPopUp.KEY_TO_REPLACE.APP_NAME, TextFormat = KorvelGDPRPopUp.TEXT_FORMAT.FORCE_UPPER, texts = [label, null] };

        field.Replace();

        Assert.Equal("CELLBLOCK — welcome to CELLBLOCK!", label.Value);
        Assert.Equal("korvel", new KorvelGDPRPopUp.FieldApplier { KeytoReplace = KorvelGDPRPopUp.KEY_TO_REPLACE.ORGANISATION, TextFormat = KorvelGDPRPopUp.TEXT_FORMAT.FORCE_LOWER }.GetData());
        // With no TextFormat set, the configured link comes back with its letter case untouched.
        Assert.Equal(GDPRConfig.Instance.linkToPrivacy, new KorvelGDPRPopUp.FieldApplier { KeytoReplace = KorvelGDPRPopUp.KEY_TO_REPLACE.ACCOUNT_PRIVACY_LINK }.GetData());
        // 9 is cast to a value the enum does not define, which reaches the fallback text instead
        // of throwing.
        Assert.Equal("KEY NOT FOUND", new KorvelGDPRPopUp.FieldApplier { KeytoReplace = (KorvelGDPRPopUp.KEY_TO_REPLACE)9 }.GetData());
    }

    [Fact]
    public void The_shipped_pop_up_fills_product_and_company_into_its_texts()
    {
        _provider.ShowInitPopUp("Init");
        _run.Host.RunFrames(1);
        var texts = _run.Page!.GameObject.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();

        Assert.Contains(texts, t => t.StartsWith("Cellblock uses analytics", StringComparison.Ordinal));
        Assert.Contains("A game by Korvel", texts);
        Assert.Contains(GDPRConfig.Instance.linkToPrivacy, texts);
        // A leftover placeholder anywhere under the page would mean a label was not wired to a
        // replacement.
        Assert.DoesNotContain(texts, t => t.Contains("@%", StringComparison.Ordinal));
    }

    [Fact]
    public void The_keyboard_reaches_every_control_with_tab_and_clicks_with_enter_or_space()
    {
        _provider.ShowInitPopUp("Init");
        _run.Host.RunFrames(1);
        // The focus order traced below is Accept, Manage, YearOldToggle, the second box, Policy
        // and back to Accept.
        Assert.Equal("Accept", PopUp.FocusedControl!.Name);
        Assert.True(Control("Accept").FocusRing!.ActiveSelf);

        Press(Key.Tab);
        Assert.Equal("Manage", PopUp.FocusedControl!.Name);
        Assert.False(Control("Accept").FocusRing!.ActiveSelf);
        Press(Key.Tab);
        Assert.Equal("YearOldToggle", PopUp.FocusedControl!.Name);
        Press(Key.Tab, shift: true);
        Assert.Equal("Manage", PopUp.FocusedControl!.Name);
        Press(Key.Tab);

        Press(Key.Space);
        Assert.False(((GDPRFirstPage)_run.Page!).YearOldToggle!.IsEnabled);
        Assert.False(((GDPRFirstPage)_run.Page!).AcceptButton!.Interactable);
        // Ticks the box again; otherwise Accept would stay disabled and the closing Enter could
        // not accept.
        Press(Key.Space);

        // Tab skips the hidden boxes: the next stops are the second box, the link, then the buttons.
        Press(Key.Tab);
        Press(Key.Tab);
        Assert.Equal("Policy", PopUp.FocusedControl!.Name);
        // Tab wraps from the last stop to Accept, so the next Enter completes the page.
        Press(Key.Tab);
        Press(Key.Enter);

        Assert.Equal(["shown Init False", "COPPA ACCEPTED", "ALREADY_READ ACCEPTED", "ADS ACCEPTED", "ANALYTICS ACCEPTED", "closed"], _journal);
    }

    [Fact]
    public void The_privacy_link_opens_its_address_in_the_browser()
    {
        var browser = new RecordingBrowser();
        // The browser is a static hook, so it must be replaced before the click or the link would
        // go to whichever browser was set.
        URLLinkBehaviour.Browser = browser;
        _provider.ShowInitPopUp("Init");
        _run.Host.RunFrames(1);

        _run.Click("Policy");

        // The recorder stores Uri.AbsoluteUri, so this equality also needs the configured link to
        // be written in normalised form.
        Assert.Equal([GDPRConfig.Instance.linkToPrivacy], browser.Opened);
        Assert.Equal(STATE.FIRST_OPEN, _run.Page!.PageState);
    }

    [Fact]
    public void A_link_that_is_not_a_web_address_is_logged_and_not_opened()
    {
        var browser = new RecordingBrowser();
        URLLinkBehaviour.Browser = browser;
        using var log = Log.Capture();
        // The text parses as an absolute URI, so the refusal has to come from its scheme and not
        // from a parse failure.
        var link = _run.Host.World.Create("Link").AddComponent<URLLinkBehaviour>(l => l.url = "file:///etc/passwd");

        link.GoToUrl();

        Assert.Empty(browser.Opened);
        Assert.Contains(log.Lines, l => l.Contains("Not a web address", StringComparison.Ordinal));
    }

    [Fact]
    public void On_a_machine_without_a_browser_opening_a_link_logs_and_does_nothing()
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        using var empty = new Cellblock.Kit.Tests.Support.TempFolder();
        using var log = Log.Capture();
        try
        {
            // Pointing PATH at an empty folder leaves no launcher to find. PATH belongs to the
            // whole process, so the finally block restores it even if Open throws.
            Environment.SetEnvironmentVariable("PATH", empty.Path);
            new SystemBrowser().Open(new Uri("https://www.korvel.games/privacy-policy"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }

        // Only the start of the message is compared, so text after the address may vary.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("[gdpr]: No system browser to open https://www.korvel.games/privacy-policy", StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes the place of the system browser and keeps each address, so a test can tell "opened
    /// once" from "not opened".
    /// </summary>
    private sealed class RecordingBrowser : IBrowser
    {
        public List<string> Opened { get; } = [];

        public void Open(Uri address) => Opened.Add(address.AbsoluteUri);
    }
}
