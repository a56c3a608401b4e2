using Cellblock.Engine.Logging;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Privacy;

/// <summary>
/// The encrypted key-value store on external storage behind the device identifier. Switched off in this product so
/// that no permission dialog is shown: values are encrypted and dropped, and reads find nothing.
/// </summary>
public static class SharedData
{
    public const string prefix = "SharedData_";
    public const string AndroidFileName = "/Android/data/SharedData.tqrx";
    public const string StoragePermission = "android.permission.WRITE_EXTERNAL_STORAGE";

    private static int _alreadyInit;

    /// <summary>The platform's permission check; the desktop form never grants it.</summary>
    public static IStoragePermission Permissions { get; set; } = new DesktopStoragePermission();

#pragma warning disable IDE1006 // the kit's callers know it by this name
    public static bool alreadyInit => Volatile.Read(ref _alreadyInit) == 1;
#pragma warning restore IDE1006

    /// <summary>The first call only writes why the store does not work. Any thread.</summary>
    public static void Init()
    {
        if (Interlocked.Exchange(ref _alreadyInit, 1) == 0)
        {
            Log.Info("Shared data won't work since we want to avoid to display a popup to the users");
        }
    }

    /// <summary>Whether the storage permission is granted (nothing is asked).</summary>
    public static bool CanShareData() => Permissions.IsGranted(StoragePermission);

    /// <summary>Encrypts the value and drops it: nothing is stored.</summary>
    public static void SetString(string key, string value)
    {
        var encrypted = KorvelEncryption.Encrypt(value);
        SaveDataAndroid(encrypted, prefix + key);
    }

    /// <summary>Always null here: the store holds nothing.</summary>
    public static string? GetString(string key)
    {
        var stored = GetDataAndroid(prefix + key);
        return string.IsNullOrEmpty(stored) ? null : KorvelEncryption.Decrypt(stored);
    }

    public static void SaveDataAndroid(string text, string key)
    {
    }

    public static string GetDataAndroid(string key) => string.Empty;

    /// <summary>Back to the state of a new process. Tests only.</summary>
    internal static void ResetStatics()
    {
        Interlocked.Exchange(ref _alreadyInit, 0);
        Permissions = new DesktopStoragePermission();
    }
}
