/*
 * Checks that the device identifier and the shared store stay switched off: reads give null even
 * after a write, and granting the storage permission changes only the local-storage flag. Each
 * test gets its own KitHost, disposed with the class instance, while SharedData and the identifier
 * manager are reached through static members.
 */
using Cellblock.Engine.Logging;
using Cellblock.Kit.Privacy;
using Cellblock.Kit.Tests.Support;

namespace Cellblock.Kit.Tests.Privacy;

public sealed class DeviceIdentifierTests : IDisposable
{
    private readonly KitHost _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void The_identifier_is_switched_off_and_the_shared_store_keeps_nothing()
    {
        SharedData.SetString("user", "someone");

        Assert.Null(SharedData.GetString("user"));
        Assert.False(DeviceIdentifierManager.CanUseDeviceIdentifier());
        Assert.Null(DeviceIdentifierManager.GetDeviceIdentifier());
        Assert.Null(DeviceIdentifierManager.Instance.StoredIdentifier);
    }

    [Fact]
    public void The_init_line_is_written_once_per_process()
    {
        using var capture = Log.Capture();

        _ = DeviceIdentifierManager.Instance;
        DeviceIdentifierManager.Instance.Init();
        SharedData.Init();
        // With the two calls above this makes ten Init calls, eight of them racing, so a second
        // line written from any thread would fail Assert.Single.
        Parallel.For(0, 8, _ => SharedData.Init());

        var line = Assert.Single(capture.Entries);
        Assert.Equal((LogLevel.Info, "Shared data won't work since we want to avoid to display a popup to the users"), (line.Level, line.Message));
        Assert.True(SharedData.alreadyInit);
    }

    [Fact]
    public void Local_storage_follows_the_permission_and_changes_nothing_else()
    {
        Assert.False(DeviceIdentifierManager.Instance.CanUseLocalStorage);

        SharedData.Permissions = new Granted();

        Assert.True(DeviceIdentifierManager.Instance.CanUseLocalStorage);
        Assert.False(DeviceIdentifierManager.CanUseDeviceIdentifier());
        // The permission is granted by now, so the null read back shows that it does not switch
        // the store on.
        SharedData.SetString("k", "v");
        Assert.Null(SharedData.GetString("k"));
    }

    private sealed class Granted : IStoragePermission
    {
        public bool IsGranted(string permission) => permission == SharedData.StoragePermission;
    }
}
