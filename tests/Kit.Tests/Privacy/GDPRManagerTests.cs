/*
 * Runs the consent manager through PrivacyHost, where one host is one run of the app and the
 * StoredPreferences passed to it are the install, so a second host over the same preferences is a
 * later run. BootConsent starts the services, Settle or RunFrames lets pending work finish, and
 * Click acts on the open page; the tests then compare the analytics events, the manager's signals
 * and the stored record. Outside Europe everything is accepted without asking, while in Europe
 * start-up waits for the pop-up unless an answer is stored. Configuration and events are static,
 * so the first host is disposed before the next one opens.
 */
using System.Text.Json.Nodes;
using Cellblock.Engine.Logging;
using Cellblock.Engine.Storage;
using Cellblock.Kit.Privacy;
using Cellblock.Kit.Services;
using Cellblock.Kit.Tests.Privacy.Support;
using static Cellblock.Kit.Privacy.GDPREvents;
using STATE = Cellblock.Kit.Privacy.KorvelGDPRProvider.STATE;
using TARGET = Cellblock.Kit.Privacy.GDPRManager.CONSENT_TARGET;

namespace Cellblock.Kit.Tests.Privacy;

/// <summary>The consent manager over runs of one install: outside and inside Europe, first and later runs, the settings request.</summary>
public sealed class GDPRManagerTests
{
    /// <summary>
    /// The order in which the answers are sent outside Europe. In Europe the pop-up gives a
    /// different order, so that test spells out its own list.
    /// </summary>
    private static readonly string[] ConsentEvents =
        ["set consent gdpr ads", "set consent gdpr coppa", "set consent gdpr analytics", "set consent gdpr already read"];

    [Fact]
    public void Outside_Europe_the_first_run_accepts_all_four_in_order_and_the_second_run_sends_nothing()
    {
        var prefs = StoredPreferences.InMemory();
        using (var run = new PrivacyHost(inEurope: false, prefs))
        {
            var gdpr = run.BootConsent();
            run.Settle();

            Assert.Equal(ServiceStatus.SUCCESS, run.Manager!.GetServiceStatus<GDPRManager>());
            Assert.Null(run.PopUp);
            Assert.Equal(ConsentEvents, run.EventsOf(run.Telvane));
            // The event parameter holds the enum value itself, whereas the user property checked
            // next holds its name as text.
            Assert.All(run.Telvane.Events.Where(e => e.Key.StartsWith("set consent", StringComparison.Ordinal)), e => Assert.Equal(CONSENT_TYPE.ACCEPTED, e.Parameters["consent"]));
            Assert.Equal(
                [("gdpr consent ADS", "ACCEPTED"), ("gdpr consent COPPA", "ACCEPTED"), ("gdpr consent ANALYTICS", "ACCEPTED"), ("gdpr consent ALREADY_READ", "ACCEPTED")],
                run.Telvane.Properties.Where(p => p.Name.StartsWith("gdpr", StringComparison.Ordinal)).Select(p => (p.Name, (string)p.Value)));
            // The old value is already ACCEPTED because consent outside Europe reads as accepted
            // even before it is recorded. The first recording still raises a signal for each
            // target, and "initialized" comes after them.
            Assert.Equal(
                ["changed ADS ACCEPTED->ACCEPTED", "changed COPPA ACCEPTED->ACCEPTED", "changed ANALYTICS ACCEPTED->ACCEPTED", "changed ALREADY_READ ACCEPTED->ACCEPTED", "initialized"],
                run.Signals);
            // The record is a list under value._consents in which each entry pairs a target's name
            // with the number of its consent type; ACCEPTED is stored as 1. Renaming a target or
            // renumbering the enum would change how existing records are read.
            var stored = JsonNode.Parse(prefs.GetString(GDPRManager.CONSENT_CACHE_KEY))!["value"]!["_consents"]!.AsArray();
            Assert.Equal(["ADS:1", "COPPA:1", "ANALYTICS:1", "ALREADY_READ:1"], stored.Select(c => $"{c!["_serviceId"]}:{c["_consentType"]}"));
            Assert.False(gdpr.IsGDPRNotFullyAccepted);
        }

        // The same preferences make this a later run: the record written above is found, so
        // nothing is recorded or sent again.
        using var second = new PrivacyHost(inEurope: false, prefs);
        second.BootConsent();
        second.Settle();
        Assert.Equal(ServiceStatus.SUCCESS, second.Manager!.GetServiceStatus<GDPRManager>());
        Assert.Empty(second.EventsOf(second.Telvane));
        Assert.DoesNotContain(second.Telvane.Properties, p => p.Name.StartsWith("gdpr", StringComparison.Ordinal));
        Assert.Equal(["initialized"], second.Signals);
    }

    [Fact]
    public void In_Europe_the_first_run_waits_for_the_pop_up_and_accepting_ends_start_up_then_the_second_run_shows_nothing()
    {
        var prefs = StoredPreferences.InMemory();
        using (var run = new PrivacyHost(inEurope: true, prefs))
        {
            var gdpr = run.BootConsent();
            Assert.True(gdpr.IsGDPRNeeded);
            Assert.Equal(STATE.FIRST_OPEN, run.Page!.PageState);
            Assert.Equal(ServiceStatus.IN_PROGRESS, run.Manager!.GetServiceStatus<GDPRManager>());
            run.Settle();
            // Nothing reaches a provider while the question is open, not even the showing of the
            // pop-up, which appears first in the list once the answer is in.
            Assert.Empty(run.Providers.Created.SelectMany(p => p.Events));

            run.Click("Accept");
            run.Settle();

            Assert.Null(run.Page);
            Assert.Equal(ServiceStatus.SUCCESS, run.Manager.GetServiceStatus<GDPRManager>());
            Assert.True(run.Manager.IsInitialized);
            Assert.Equal(["show popup gdpr", "set consent gdpr coppa", "set consent gdpr already read", "set consent gdpr ads", "set consent gdpr analytics"], run.EventsOf(run.Telvane));
            var shown = run.Telvane.Events.First().Parameters;
            Assert.Equal((true, "Init"), ((bool)shown["custom"]!, (string)shown["location"]!));
            // The old values are UNKNOWN here, unlike outside Europe, and the pop-up reports
            // "closed" before the service reports "initialized", as start-up ends only with the
            // answer.
            Assert.Equal(
                ["shown Init False KORVEL", "changed COPPA UNKNOWN->ACCEPTED", "changed ALREADY_READ UNKNOWN->ACCEPTED", "changed ADS UNKNOWN->ACCEPTED", "changed ANALYTICS UNKNOWN->ACCEPTED", "closed", "initialized"],
                run.Signals);
            Assert.False(gdpr.IsGDPRNeeded);
        }

        using var second = new PrivacyHost(inEurope: true, prefs);
        second.BootConsent();
        second.Settle();
        Assert.Equal(ServiceStatus.SUCCESS, second.Manager!.GetServiceStatus<GDPRManager>());
        Assert.Null(second.Page);
        Assert.Empty(second.EventsOf(second.Telvane));
        Assert.Equal(["initialized"], second.Signals);
    }

    [Fact]
    public void A_returning_user_who_denied_ads_sees_the_notification_page_on_the_next_update()
    {
        var prefs = StoredPreferences.InMemory();
        using (var run = new PrivacyHost(inEurope: true, prefs))
        {
            run.BootConsent();
            // The route to a partial refusal: Manage opens FIRST_OPEN_SURE, its secondary click
            // opens CONSENT_CHOICE, AdsToggle turns ads off, and Save leads to SURE, where two
            // main clicks close the pop-up.
            run.Click("Manage");
            Assert.Equal(STATE.FIRST_OPEN_SURE, run.Page!.PageState);
            run.Page.SecondaryClick();
            Assert.Equal(STATE.CONSENT_CHOICE, run.Page!.PageState);
            run.Click("AdsToggle");
            run.Click("Save");
            Assert.Equal(STATE.SURE, run.Page!.PageState);
            run.Page.MainClick();
            // The first click leaves the pop-up open, and Page is read again because a click can
            // put another page in its place.
            run.Page!.MainClick();
            Assert.Null(run.Page);
            Assert.Equal(ServiceStatus.SUCCESS, run.Manager!.GetServiceStatus<GDPRManager>());

            // After the close, the notification follows at the next update, for a user who has not accepted everything.
            run.Host.RunFrames(2);
            Assert.Equal(STATE.NOTIFICATION, run.Page!.PageState);
        }

        using var second = new PrivacyHost(inEurope: true, prefs);
        var gdpr = second.BootConsent();
        // The stored denial is enough for start-up to succeed without waiting; the notification is
        // shown on top of that and does not hold the service back.
        Assert.True(gdpr.IsGDPRNotFullyAccepted);
        Assert.Equal(CONSENT_TYPE.DENIED, gdpr.GetUserConsent(TARGET.ADS));
        Assert.Equal(CONSENT_TYPE.ACCEPTED, gdpr.GetUserConsent("ANALYTICS"));
        second.Host.RunFrames(2);
        Assert.Equal(STATE.NOTIFICATION, second.Page!.PageState);
        Assert.Equal(ServiceStatus.SUCCESS, second.Manager!.GetServiceStatus<GDPRManager>());
    }

    [Fact]
    public void Outside_Europe_a_recorded_denial_reads_as_accepted()
    {
        var prefs = StoredPreferences.InMemory();
        using (var run = new PrivacyHost(inEurope: true, prefs))
        {
            var gdpr = run.BootConsent();
            // Records the denial directly, leaving the open pop-up unanswered, because the next
            // run needs only a stored DENIED for ads.
            gdpr.OnUserConsentChanged(TARGET.ADS, CONSENT_TYPE.DENIED);
        }

        using var outside = new PrivacyHost(inEurope: false, prefs);
        outside.Host.RunFrames(1);
        // Created by hand and not started, the manager still has the stored record. Snapshot shows
        // the raw DENIED, while GetUserConsent gives ACCEPTED outside Europe, also for COPPA, for
        // which this test records nothing.
        var manager = new GDPRManager();
        Assert.Equal(CONSENT_TYPE.DENIED, manager.UserData.Snapshot().Single(c => c.ServiceId == "ADS").ConsentType);
        Assert.Equal(CONSENT_TYPE.ACCEPTED, manager.GetUserConsent(TARGET.ADS));
        Assert.Equal(CONSENT_TYPE.ACCEPTED, manager.GetUserConsent("COPPA"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShowPopUp_settings_opens_the_consent_choice_in_Europe_and_does_nothing_outside(bool inEurope)
    {
        var prefs = StoredPreferences.InMemory();
        // In Europe an earlier run has to answer the pop-up, otherwise start-up would open
        // FIRST_OPEN and the settings request would not be tested alone. The inner host is
        // disposed at the end of this block, before the next one is created.
        if (inEurope)
        {
            using var first = new PrivacyHost(inEurope, prefs);
            first.BootConsent();
            first.Click("Accept");
        }

        using var run = new PrivacyHost(inEurope, prefs);
        var gdpr = run.BootConsent();
        run.Settle();
        var before = run.EventsOf(run.Telvane).Count();

        gdpr.ShowPopUp("settings");
        run.Settle();

        var added = run.Telvane.Events.Skip(before).Where(e => !e.Key.StartsWith("is ", StringComparison.Ordinal)).ToList();
        if (inEurope)
        {
            var e = Assert.Single(added);
            Assert.Equal("show popup gdpr", e.Key);
            Assert.Equal((true, "settings"), ((bool)e.Parameters["custom"]!, (string)e.Parameters["location"]!));
            Assert.Equal(STATE.CONSENT_CHOICE, run.Page!.PageState);
            Assert.Contains("shown settings True KORVEL", run.Signals);

            // Answered in an earlier run, so the page offers a way back without changing anything.
            run.Click("Back");
            Assert.Null(run.Page);
        }
        else
        {
            Assert.Empty(added);
            Assert.Null(run.PopUp);
        }
    }

    [Fact]
    public void Recording_an_answer_already_held_changes_nothing_and_sends_nothing()
    {
        using var run = new PrivacyHost(inEurope: true, StoredPreferences.InMemory());
        var gdpr = run.BootConsent();
        run.Click("Accept");
        run.Settle();
        var events = run.EventsOf(run.Telvane).Count();
        var signals = run.Signals.Count;
        // The stored text is kept whole, so that any rewrite of the record with different content
        // shows up, not only a changed consent.
        var saved = run.Preferences.GetString(GDPRManager.CONSENT_CACHE_KEY);

        gdpr.OnUserConsentChanged(TARGET.ADS, CONSENT_TYPE.ACCEPTED);
        run.Settle();

        Assert.Equal(events, run.EventsOf(run.Telvane).Count());
        Assert.Equal(signals, run.Signals.Count);
        Assert.Equal(saved, run.Preferences.GetString(GDPRManager.CONSENT_CACHE_KEY));

        // A different answer on the same path does send and signal, which shows that the silence
        // above comes from the value being equal and not from a call that does nothing.
        gdpr.OnUserConsentChanged(TARGET.ADS, CONSENT_TYPE.DENIED);
        run.Settle();
        Assert.Equal("set consent gdpr ads", run.EventsOf(run.Telvane).Last());
        Assert.Equal("changed ADS ACCEPTED->DENIED", run.Signals.Last());
    }

    [Fact]
    public void Answers_and_requests_from_several_threads_at_once_run_on_the_main_thread_each_change_once()
    {
        using var run = new PrivacyHost(inEurope: true, StoredPreferences.InMemory());
        var gdpr = run.BootConsent();
        run.Click("Accept");
        run.Settle();
        var before = run.EventsOf(run.Telvane).Count();
        var threads = new List<Thread>();
        var onMain = new List<bool>();
        // Notes for each signal whether it was raised on the main thread. The plain list has no
        // lock and depends on just that.
        GDPRManager.OnConsentChanged += (_, _, _) => onMain.Add(run.Host.World.IsMainThread);
        // Each target is denied by four threads, but only the first denial changes anything, so
        // two signals and two consent events are expected from eight calls.
        foreach (var target in new[] { TARGET.ADS, TARGET.ANALYTICS, TARGET.ADS, TARGET.ANALYTICS, TARGET.ADS, TARGET.ANALYTICS, TARGET.ADS, TARGET.ANALYTICS })
        {
            threads.Add(new Thread(() => gdpr.OnUserConsentChanged(target, CONSENT_TYPE.DENIED)));
        }

        threads.Add(new Thread(() => gdpr.ShowPopUp("settings")));
        threads.ForEach(t => t.Start());
        // The main thread is blocked here, so the calls have to return without waiting for it;
        // Settle then runs what they left to be done.
        threads.ForEach(t => t.Join());
        run.Settle();

        Assert.Equal([true, true], onMain);
        Assert.Equal(2, run.EventsOf(run.Telvane).Skip(before).Count(e => e.StartsWith("set consent", StringComparison.Ordinal)));
        Assert.Equal(CONSENT_TYPE.DENIED, gdpr.GetUserConsent(TARGET.ADS));
        Assert.Equal(CONSENT_TYPE.DENIED, gdpr.GetUserConsent(TARGET.ANALYTICS));
        Assert.Equal(STATE.CONSENT_CHOICE, run.Page!.PageState);
    }

    [Fact]
    public void In_Europe_without_a_pop_up_configured_start_up_fails_with_the_error_and_the_run_goes_on()
    {
        using var run = new PrivacyHost(inEurope: true, StoredPreferences.InMemory());
        // The empty configuration has to be in place before BootConsent, which is when the pop-up
        // is looked for.
        GDPRConfig.Instance = new GDPRConfig();
        using var log = Log.Capture();

        run.BootConsent();
        run.Settle();

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "[gdpr]: No GDPR popup selected in the GDPRConfig!");
        Assert.Equal(ServiceStatus.FAILURE, run.Manager!.GetServiceStatus<GDPRManager>());
        // IsInitialized means that the services have finished, not that they succeeded: it is true
        // although the consent service failed.
        Assert.True(run.Manager.IsInitialized);
        Assert.Null(run.PopUp);
        Assert.Empty(run.EventsOf(run.Telvane));
    }

    [Fact]
    public void A_stored_record_that_cannot_be_read_counts_as_none_and_the_person_is_asked()
    {
        var prefs = StoredPreferences.InMemory();
        // This is valid JSON with a string where the list of consents belongs, so it is the shape
        // of the record that fails and not the parsing of the text.
        prefs.SetString(GDPRManager.CONSENT_CACHE_KEY, "{\"value\":{\"_consents\":\"broken\"}}");
        using var run = new PrivacyHost(inEurope: true, prefs);

        var gdpr = run.BootConsent();

        Assert.True(gdpr.IsGDPRNeeded);
        Assert.Equal(STATE.FIRST_OPEN, run.Page!.PageState);
    }

    [Fact]
    public void The_editor_bridge_answers_in_Europe_once_per_run_and_logs_only_when_asked()
    {
        using var run = new PrivacyHost(inEurope: null, StoredPreferences.InMemory());
        run.Host.RunFrames(1);
        GDPRConfig.Instance = new GDPRConfig { EnableLogs = true };
        using var log = Log.Capture();

        // Asked twice on purpose: the second answer comes from the first, so the Europe line
        // appears only once in the log below.
        Assert.True(GDPRBridge.Instance.IsUserInEurope);
        Assert.True(GDPRBridge.Instance.IsUserInEurope);
        Assert.Equal(("EDITOR", "EDITOR"), (GDPRBridge.Instance.GetIsoCode(), GDPRBridge.Instance.GetTimeZone()));

        Assert.Equal(["[Editor] : Maybe in Europe", "[Editor] IsoCode : Don't know bro", "[Editor] TimeZone : Don't know bro"], log.Lines);
    }

    [Fact]
    public void The_native_bridge_is_asked_once_with_the_activity()
    {
        using var run = new PrivacyHost(inEurope: false, StoredPreferences.InMemory());
        run.BootConsent();
        _ = GDPRBridge.Instance.IsUserInEurope;
        // Start-up and the extra read above both need the answer, yet one native call is recorded,
        // because the bridge keeps the first result.
        Assert.Equal(["isInEurope(activity)"], run.Geolocation!.Calls);
    }
}
