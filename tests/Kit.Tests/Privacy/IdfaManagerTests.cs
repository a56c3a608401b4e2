/*
 * Checks how IdfaManager gets the advertising id and records the answer about tracking. Boot
 * places a library in the static field of the Android bridge, starts the manager together with the
 * analytics and settles the host; a null library selects the desktop answers. Each PrivacyHost is
 * one run, and preferences shared between hosts carry the cached id and the answer to the next. A
 * stored answer keeps later starts silent, while an id cached without an answer is reported as
 * skipped at each start.
 */
using System.Text.Json.Nodes;
using Cellblock.Engine.Logging;
using Cellblock.Engine.Storage;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Composition;
using Cellblock.Kit.Privacy;
using Cellblock.Kit.Services;
using Cellblock.Kit.Shell;
using Cellblock.Kit.Tests.Privacy.Support;

namespace Cellblock.Kit.Tests.Privacy;

/// <summary>The advertising id and its once-per-install tracking-consent answer over runs of one install.</summary>
public sealed class IdfaManagerTests
{
    /// <summary>
    /// The library is set before the services are added, because start-up is what asks it for the
    /// id. The analytics service is added too, so that the idfa events reach the provider the tests
    /// read.
    /// </summary>
    private static (IdfaManager Idfa, ServicesManager Manager) Boot(PrivacyHost run, IAdvertisingIdLibrary? library)
    {
        IdfaAndroidBridge.Library = library;
        var manager = KitBootstrap.AddTo(run.Host.World, new ServicesManagerSettings().Add<IdfaManager>().Add<AnalyticsCenter>());
        run.Settle();
        return (manager.GetService<IdfaManager>()!, manager);
    }

    private static JsonNode? Cached(string key) => DataCache.GetValue(key, null, false, WorkspaceSettings.ENVIRONMENT.PRODUCTION);

    private static IEnumerable<string> Idfa(PrivacyHost run) => run.EventsOf(run.Telvane).Where(e => e.StartsWith("idfa", StringComparison.Ordinal));

    /// <summary>
    /// A non-empty id counts as Authorized. An empty one and null both count as Denied; GetIdfa
    /// then gives an empty string and no id is cached.
    /// </summary>
    [Theory]
    [InlineData("38400000-8cf0-11bd-b23e-10b96e40000d", "Authorized")]
    [InlineData("", "Denied")]
    [InlineData(null, "Denied")]
    public void The_first_start_asks_once_and_the_second_start_is_silent(string? id, string answer)
    {
        var prefs = StoredPreferences.InMemory();
        using (var run = new PrivacyHost(inEurope: false, prefs))
        {
            var (idfa, manager) = Boot(run, new FakeAdvertisingId(id));

            Assert.Equal(ServiceStatus.SUCCESS, manager.GetServiceStatus<IdfaManager>());
            Assert.Equal(["idfa consent shown", "idfa consent response"], Idfa(run));
            Assert.Equal(answer, run.Telvane.Events.Single(e => e.Key == "idfa consent response").Parameters["consent"]);
            Assert.Contains(("idfa consent", (object)answer), run.Telvane.Properties);
            // The answer is cached as the enum's number, so reordering USER_CONSENT would change
            // the meaning of answers already stored.
            Assert.Equal((int)Enum.Parse<USER_CONSENT>(answer), (int)Cached(IdfaManager.CONSENT_KEY)!);
            Assert.Equal(id ?? string.Empty, idfa.GetIdfa());
            Assert.Equal(!string.IsNullOrEmpty(id), prefs.HasKey(IdfaAndroidBridge.CONSENT_CACHE_KEY));
        }

        using var second = new PrivacyHost(inEurope: false, prefs);
        // This library would return another id, so zero calls together with the old id show that
        // the second start relies on the cache. After a denial it is the stored answer alone that
        // prevents a new question.
        var library = new FakeAdvertisingId("other");
        var (again, secondManager) = Boot(second, library);
        Assert.Equal(ServiceStatus.SUCCESS, secondManager.GetServiceStatus<IdfaManager>());
        Assert.Empty(Idfa(second));
        Assert.Equal(0, library.Calls);
        Assert.Equal(id ?? string.Empty, again.GetIdfa());
    }

    [Fact]
    public void An_id_cached_without_an_answer_is_skipped_at_every_start_and_nothing_is_recorded()
    {
        var prefs = StoredPreferences.InMemory();
        // Neither start records an answer, so the second has to behave exactly like the first.
        for (var start = 0; start < 2; start++)
        {
            using var run = new PrivacyHost(inEurope: false, prefs);
            run.Host.RunFrames(1);
            // Only the first start plants the id; the second finds it in the shared preferences.
            // It is stored for PRODUCTION, the environment that Cached also reads.
            if (start == 0)
            {
                DataCache.CacheValue(IdfaAndroidBridge.CONSENT_CACHE_KEY, JsonValue.Create("cached-id"), environment: WorkspaceSettings.ENVIRONMENT.PRODUCTION);
            }

            var library = new FakeAdvertisingId("fresh-id");
            var (idfa, manager) = Boot(run, library);

            Assert.Equal(["idfa consent skipped"], Idfa(run));
            Assert.Equal("NotSubmitted", run.Telvane.Events.Single(e => e.Key == "idfa consent skipped").Parameters["consent"]);
            Assert.Equal(0, library.Calls);
            Assert.False(prefs.HasKey(IdfaManager.CONSENT_KEY));
            Assert.Equal("cached-id", idfa.GetIdfa());
            Assert.Equal(ServiceStatus.SUCCESS, manager.GetServiceStatus<IdfaManager>());
        }
    }

    [Fact]
    public void A_library_failure_is_logged_and_recorded_as_not_determined()
    {
        using var run = new PrivacyHost(inEurope: false);
        run.Host.AllowExceptions = true;
        using var log = Log.Capture();

        var (idfa, manager) = Boot(run, new FakeAdvertisingId("x", fail: true));

        Assert.Equal(ServiceStatus.SUCCESS, manager.GetServiceStatus<IdfaManager>());
        Assert.Equal("NotDetermined", run.Telvane.Events.Single(e => e.Key == "idfa consent response").Parameters["consent"]);
        // A failing library still leaves a stored answer and a successful service, so the error
        // costs only the id, which reads as an empty string.
        Assert.Equal((int)USER_CONSENT.NotDetermined, (int)Cached(IdfaManager.CONSENT_KEY)!);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no play services", StringComparison.Ordinal));
        Assert.Equal(string.Empty, idfa.GetIdfa());
    }

    [Fact]
    public void On_the_desktop_the_editor_answers_apply()
    {
        using var run = new PrivacyHost(inEurope: false);

        var (idfa, _) = Boot(run, null);

        Assert.Equal("EDITOR-IDFA", idfa.GetIdfa());
        Assert.Equal(USER_CONSENT.NotSubmitted, idfa.GetUserConsent());
        Assert.Equal(["idfa consent skipped"], Idfa(run));

        var answers = new List<USER_CONSENT>();
        // Start-up has already sent the one "skipped" event. The unforced call adds no event and
        // the forced one adds "idfa consent show", yet both callbacks receive NotSubmitted.
        idfa.AskUserConsentIfNeeded(answers.Add, force: false);
        idfa.AskUserConsentIfNeeded(answers.Add, force: true);
        run.Settle();
        Assert.Equal([USER_CONSENT.NotSubmitted, USER_CONSENT.NotSubmitted], answers);
        Assert.Equal(["idfa consent skipped", "idfa consent show"], Idfa(run));
    }

    [Fact]
    public void The_id_is_read_from_several_threads_at_once()
    {
        using var run = new PrivacyHost(inEurope: false);
        var (idfa, _) = Boot(run, new FakeAdvertisingId("id-1"));

        // Eight threads add at the same time, which a plain list does not support; the count of
        // eight then shows that each read returned.
        var seen = new System.Collections.Concurrent.ConcurrentBag<string>();
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() => seen.Add(idfa.GetIdfa()))).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(8, seen.Count);
        Assert.All(seen, s => Assert.Equal("id-1", s));
    }
}
