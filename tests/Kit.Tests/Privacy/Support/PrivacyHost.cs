using Cellblock.Engine.Storage;
using Cellblock.Kit.Analytics;
using Cellblock.Kit.Composition;
using Cellblock.Kit.Privacy;
using Cellblock.Kit.Services;
using Cellblock.Kit.Shell;
using Cellblock.Kit.Tests.Analytics.Support;
using Cellblock.Kit.Tests.Support;
using Cellblock.Testing;

namespace Cellblock.Kit.Tests.Privacy.Support;

/// <summary>
/// One run of the application for the privacy services: a fresh kit process over a content folder holding the shipped
/// pop-up and consent settings, fake analytics providers, and the given stored preferences (pass the same ones to a
/// second host for a second run of the same install).
/// </summary>
internal sealed class PrivacyHost : IDisposable
{
    private readonly TempFolder _temp = new();

    public PrivacyHost(bool? inEurope = true, StoredPreferences? preferences = null, string? popUp = null)
    {
        ResetStatics();
        WriteContent(popUp);
        Analytics = new AnalyticsHost(_temp.ContentRoot, preferences ?? StoredPreferences.InMemory());
        Providers = new FakeProviderSet("GoogleTelvane", "Facebook");
        if (inEurope is { } europe)
        {
            Geolocation = new FakeGeolocation(europe);
            AndroidGDPRBridge.Library = Geolocation;
        }

        GDPRManager.OnConsentChanged += (k, o, n) => Signals.Add($"changed {k} {o}->{n}");
        GDPRManager.OnGDPRInitialized += () => Signals.Add("initialized");
        GDPRManager.OnPopUpShown += (l, f, p) => Signals.Add($"shown {l} {f} {p}");
        GDPRManager.OnPopUpClosed += () => Signals.Add("closed");
    }

    public AnalyticsHost Analytics { get; }

    public TestHost Host => Analytics.Host;

    public StoredPreferences Preferences => Analytics.Preferences;

    public FakeProviderSet Providers { get; }

    public FakeGeolocation? Geolocation { get; }

    /// <summary>The consent manager's static signals, in order.</summary>
    public List<string> Signals { get; } = [];

    public string ContentRoot => _temp.ContentRoot;

    public ServicesManager? Manager { get; private set; }

    public KorvelGDPRPopUp? PopUp => Host.World.FindFirst<KorvelGDPRPopUp>();

    public GDPRPopUpPage? Page => PopUp?.CurrentPage;

    public FakeProvider Telvane => Providers["GoogleTelvane"];

    /// <summary>Starts the services manager with the consent manager and then the analytics center.</summary>
    public GDPRManager BootConsent()
    {
        Manager = KitBootstrap.AddTo(Host.World, new ServicesManagerSettings().Add<GDPRManager>().Add<AnalyticsCenter>());
        Host.RunFrames(1);
        return Manager.GetService<GDPRManager>()!;
    }

    /// <summary>Runs half a second, enough for the center's start and its deliveries.</summary>
    public void Settle() => Host.Advance(0.5);

    /// <summary>A press and a release over the control named <paramref name="name"/> of the page on screen.</summary>
    public void Click(string name)
    {
        var control = Page!.Controls.Single(c => c.Name == name);
        var centre = control.Button!.GetComponent<Cellblock.Engine.UI.RectTransform>()!.GetScreenRect().Center;
        Host.World.Input.SetPointer(true, centre);
        Host.RunFrames(1);
        Host.World.Input.SetPointer(false, centre);
        Host.RunFrames(1);
    }

    public IEnumerable<string> EventsOf(FakeProvider provider) =>
        provider.EventNames.Where(n => !n.StartsWith("is ", StringComparison.Ordinal) && !n.Contains("session", StringComparison.Ordinal));

    public static void ResetStatics()
    {
        AnalyticsHost.ResetStatics();
        KitHost.ResetStatics();
    }

    public void Dispose()
    {
        ResetStatics();
        Analytics.Dispose();
        _temp.Dispose();
    }

    private void WriteContent(string? popUp)
    {
        var root = _temp.ContentRoot;
        Directory.CreateDirectory(Path.Combine(root, "popup"));
        File.WriteAllText(Path.Combine(root, "popup", "GDPRPopUp.json"), popUp ?? File.ReadAllText(Path.Combine(RepositoryContent.Root, "popup", "GDPRPopUp.json")));
        _temp.WriteSettings("GDPR/GDPRConfig", File.ReadAllText(Path.Combine(RepositoryContent.Root, "settings", "GDPR", "GDPRConfig.json")));
    }
}
