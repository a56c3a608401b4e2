/*
 * Checks three kinds of singleton: a component found or created in the scene, a settings record
 * loaded from an asset, and a plain object created on first use. The scene tests build a KitHost,
 * reset the statics of their type, read Instance and then compare log lines and scene objects.
 * Those statics belong to each closed generic type, so the tests use separate nested types and the
 * quit state of one does not reach another.
 */
using Cellblock.Engine.Logging;
using Cellblock.Kit.Shell;
using Cellblock.Kit.Tests.Support;

namespace Cellblock.Kit.Tests.Shell;

public sealed class SingletonTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        KitHost.ResetStatics();
        _temp.Dispose();
    }

    [Fact]
    public void The_first_read_creates_one_named_object_and_later_reads_answer_it_silently()
    {
        using var kit = new KitHost();
        OnDemand.ResetStatics();
        using var capture = Log.Capture();

        var first = OnDemand.Instance;
        var second = OnDemand.Instance;

        Assert.NotNull(first);
        Assert.Same(first, second);
        // FullName joins a nested type to its outer one with a plus sign, so the object's name
        // ends in "SingletonTests+OnDemand".
        var name = "~" + typeof(OnDemand).FullName;
        Assert.Single(kit.World.RootObjects, o => o.Name == name);
        // Two reads and one entry: the creation is logged, and the second read adds nothing.
        var line = Assert.Single(capture.Entries);
        Assert.Equal(
            (LogLevel.Info, "[OrbSingleton] An instance of " + typeof(OnDemand).FullName + " is needed in the scene, so '" + name + "' was created with DontDestroyOnLoad."),
            (line.Level, line.Message));
    }

    [Fact]
    public void A_placed_component_is_used_and_two_of_them_are_an_error()
    {
        using var kit = new KitHost();
        Placed.ResetStatics();
        // The component is in the scene before the first read, so Instance adopts it and logs the
        // name of its object, "first".
        var a = kit.World.Create("first").AddComponent<Placed>();
        using var capture = Log.Capture();

        Assert.Same(a, Placed.Instance);
        Assert.Equal("[OrbSingleton] Using instance already created: first", Assert.Single(capture.Entries).Message);

        // Clearing the cached instance forces a new search. Without it the next read would answer
        // from the cache and never notice the second component.
        Placed.Instance = null;
        kit.World.Create("second").AddComponent<Placed>();
        Assert.Same(a, Placed.Instance);

        var error = Assert.Single(capture.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("[OrbSingleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.", error.Message);
        Assert.Equal(2, kit.World.FindAll<Placed>().Count); // nothing is destroyed
    }

    [Fact]
    public void Once_the_application_quits_no_instance_is_created_again()
    {
        using var kit = new KitHost();
        Quitting.ResetStatics();
        // The instance exists before the quit, so the null that follows comes from quitting and
        // not from a failed creation.
        Assert.NotNull(Quitting.Instance);
        kit.World.Quit();
        using var capture = Log.Capture();

        Assert.Null(Quitting.Instance);

        var warning = Assert.Single(capture.Entries);
        Assert.Equal(
            (LogLevel.Warning, "[OrbSingleton] Instance '" + typeof(Quitting).FullName + "' already destroyed on application quit. Won't create again - returning null."),
            (warning.Level, warning.Message));
    }

    [Fact]
    public void Destroying_the_kept_singleton_counts_as_the_end_of_the_run()
    {
        using var kit = new KitHost();
        Destroyed.ResetStatics();
        Destroyed.Instance!.GameObject.Destroy();
        // The frame lets the destruction take effect before Instance is read again. The read must
        // then answer null and leave the scene without a replacement.
        kit.Host.RunFrames(1);

        Assert.Null(Destroyed.Instance);
        Assert.Empty(kit.World.FindAll<Destroyed>());
    }

    [Theory]
    [InlineData("ProbeSettings", "from main")]
    [InlineData("ShellData/ProbeSettings", "from shell data")]
    [InlineData(null, "default")]
    public void An_asset_singleton_loads_by_its_type_name_then_from_shell_data_then_starts_empty(string? file, string expected)
    {
        // The expected text is also what goes into the file, so it shows which location was read.
        // Without a file it has to equal the record's own default text.
        var content = file is null ? _temp.ContentRoot : _temp.WriteSettings(file, $$"""{"Text":"{{expected}}"}""");
        using var kit = new KitHost(content);
        ProbeSettings.ResetStatics();

        Assert.Equal("ProbeSettings.asset", ProbeSettings.GetFilename());
        Assert.Equal(expected, ProbeSettings.Instance.Text);
        Assert.Same(ProbeSettings.Instance, ProbeSettings.Instance);
        // Instance has been read several times by now, so a count of 1 shows that initialisation
        // belongs to the load and not to the read.
        Assert.Equal(1, ProbeSettings.Instance.Inits);
    }

    [Fact]
    public void A_plain_singleton_is_created_once_on_first_use()
    {
        Assert.Same(Plain.Instance, Plain.Instance);
    }

    public sealed class OnDemand : OrbSingleton<OnDemand>;

    public sealed class Placed : OrbSingleton<Placed>;

    public sealed class Quitting : OrbSingleton<Quitting>;

    public sealed class Destroyed : OrbSingleton<Destroyed>;

    public sealed class Plain : Singleton<Plain>;
}
