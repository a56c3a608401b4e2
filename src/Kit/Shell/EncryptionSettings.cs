namespace Cellblock.Kit.Shell;

/// <summary>
/// The pass phrase of <see cref="KorvelEncryption"/>, authored as content/settings/EncryptionSettings.json.
/// It must equal the pass phrase of whatever wrote the data to be read; without a record the kit's historical one applies.
/// </summary>
public sealed class EncryptionSettings : AssetSingleton<EncryptionSettings>, IAssetSingleton
{
    internal const string DefaultPassPhrase = "Qm7&vTz!4Lp@8Rw#2Nx%6Hs^0Kd*3Fge";

    public string PassPhrase = DefaultPassPhrase;

    public void OnInit()
    {
    }

    /// <summary>Never shows the pass phrase.</summary>
    public override string ToString() => nameof(EncryptionSettings);
}
