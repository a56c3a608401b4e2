using Cellblock.Engine.Storage;
using Cellblock.Kit.Shell;
using Cellblock.Kit.Shell.Backoffice;
using Cellblock.Kit.Tests.Support;

namespace Cellblock.Kit.Tests.Shell.Backoffice.Support;

/// <summary>
/// A kit "process" over the real SQLite store whose workspace points at a <see cref="BackofficeStandIn"/>
/// (environment LOCAL, 127.0.0.1 and the stand-in's port). <see cref="Restart"/> starts a new process over the same file.
/// </summary>
internal sealed class BackofficeHost : IDisposable
{
    private readonly TempFolder _temp = new();

    public BackofficeHost(int requestTimeout = 5000)
    {
        _temp.WriteSettings("WorkspaceSettings", $$"""{"Environment":"LOCAL","LocalIP":"127.0.0.1","LocalPort":{{Server.Port}},"RequestTimeout":{{requestTimeout}}}""");
        Kit = Start();
    }

    public BackofficeStandIn Server { get; } = new();

    public KitHost Kit { get; private set; }

    public StoredPreferences Preferences => Kit.Preferences;

    public string DataDir => _temp.DataDir;

    /// <summary>Writes a settings record into this host's content folder (read when the record is first used).</summary>
    public void WriteSettings(string name, string json) => _temp.WriteSettings(name, json);

    /// <summary>Selects application <paramref name="slug"/> of organisation <paramref name="org"/>.</summary>
    public void SelectApplication(string slug, string org, string version = "2.3.4") => WriteSettings("ApplicationSettings", $$$"""
        {"SelectedSlug":"{{{slug}}}","Applications":{"{{{slug}}}":"{\"slug\":\"{{{slug}}}\",\"OrganizationSlug\":\"{{{org}}}\",\"versionNumber\":\"{{{version}}}\",\"buildNumber\":7}"}}
        """);

    /// <summary>Steps frames (with the clock) until <paramref name="promise"/> settles; real requests take real time.</summary>
    public IPromise<T> Settle<T>(IPromise<T> promise, double seconds = 10)
    {
        RunUntil("the promise to settle", () => promise.CurState != PromiseState.Pending, seconds);
        return promise;
    }

    /// <summary>Steps frames, pausing a millisecond between them, until <paramref name="condition"/> (<paramref name="description"/>) holds.</summary>
    public void RunUntil(string description, Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Waited {seconds} s for {description}; it did not happen.");
            }

            Kit.Host.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    public T Value<T>(IPromise<T> promise) => Settle(promise).AsTask().GetAwaiter().GetResult();

    public Exception Failure<T>(IPromise<T> promise)
    {
        Settle(promise);
        Assert.Equal(PromiseState.Rejected, promise.CurState);
        return Assert.ThrowsAny<Exception>(() => promise.AsTask().GetAwaiter().GetResult());
    }

    /// <summary>Logs in as a member; the stand-in answers with <paramref name="token"/> under <paramref name="scope"/>.</summary>
    public void Login(string token = "tok-1", string password = "secret-pw", string scope = "api")
    {
        Server.Answer("/" + scope + MemberController.LoginRoute, $$$"""{"status":1,"data":{"token":"{{{token}}}","deviceId":"dev-9"}}""");
        Value(MemberController.Login("member@example.com", password));
        Assert.True(MemberController.IsSessionOpen());
    }

    /// <summary>A new process over the same preferences file; the file is closed without saving, as when a process ends.</summary>
    public void Restart()
    {
        Kit.Dispose();
        Kit.Preferences.Dispose();
        Kit = Start();
    }

    public void Dispose()
    {
        Kit.Dispose();
        Kit.Preferences.Dispose();
        Server.Dispose();
        _temp.Dispose();
    }

    private KitHost Start()
    {
        var kit = new KitHost(_temp.ContentRoot, StoredPreferences.Open(_temp.DataDir));
        MainThreadExecutor.initOrbThread(true);
        KitHost.ShowAllSources();
        return kit;
    }
}
