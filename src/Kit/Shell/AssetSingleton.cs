namespace Cellblock.Kit.Shell;

/// <summary>
/// A settings record loaded by name from content/settings (the type's name, then "ShellData/" + that name),
/// created with its defaults when no record exists. Main thread.
/// </summary>
public abstract class AssetSingleton<T> where T : AssetSingleton<T>, IAssetSingleton, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            _instance ??= CreateOrFetchAsset();
            return _instance;
        }

        set => _instance = value;
    }

    /// <summary>The record's file name: the type's name plus ".asset".</summary>
    public static string GetFilename() => typeof(T).FullName!.Split('.')[^1] + ".asset";

    public static void CreateCurrentInstance() => _ = Instance;

    /// <summary>Editor-only persistence; nothing to do in the running game.</summary>
    public virtual void SaveInstance()
    {
    }

    /// <summary>Editor-only persistence; nothing to do in the running game.</summary>
    public virtual void SaveAssets()
    {
    }

    /// <summary>Forgets the instance so that the next read loads it again. Tests only.</summary>
    internal static void ResetStatics() => _instance = null;

    private static T CreateOrFetchAsset()
    {
        var name = GetFilename().Split('.')[0];
        var asset = KitSettings.Load<T>(name) ?? KitSettings.Load<T>("ShellData/" + name);
        if (asset is null)
        {
            asset = new T();
            asset.SaveInstance();
        }

        asset.OnInit();
        return asset;
    }
}
