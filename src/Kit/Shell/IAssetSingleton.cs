namespace Cellblock.Kit.Shell;

/// <summary>A settings record kept as a single instance; <see cref="OnInit"/> runs once when the instance is obtained.</summary>
public interface IAssetSingleton
{
    void OnInit();
}
