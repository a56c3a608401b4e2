using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Tests.Support;

/// <summary>A settings record that counts its OnInit calls.</summary>
public sealed class ProbeSettings : AssetSingleton<ProbeSettings>, IAssetSingleton
{
    public string Text = "default";

    public int Inits;

    public void OnInit() => Inits++;
}
