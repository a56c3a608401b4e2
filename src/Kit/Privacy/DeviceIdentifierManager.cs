namespace Cellblock.Kit.Privacy;

/// <summary>The kit's device identifier, switched off in this product: it may not be used and none is given.</summary>
public sealed class DeviceIdentifierManager
{
    private static readonly Lazy<DeviceIdentifierManager> Lazy = new(Create);

#pragma warning disable CS0649, IDE0044 // never set in this product
    private string? _korvelDeviceId;
#pragma warning restore CS0649, IDE0044

    private DeviceIdentifierManager()
    {
    }

    /// <summary>The manager; the first read creates it and runs <see cref="Init"/>.</summary>
    public static DeviceIdentifierManager Instance => Lazy.Value;

    public bool CanUseLocalStorage => SharedData.CanShareData();

    public static bool CanUseDeviceIdentifier() => false;

    public static string? GetDeviceIdentifier() => null;

    public void Init() => SharedData.Init();

    internal string? StoredIdentifier => _korvelDeviceId;

    private static DeviceIdentifierManager Create()
    {
        var manager = new DeviceIdentifierManager();
        manager.Init();
        return manager;
    }
}
