using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;

namespace Cellblock.Collector;

/// <summary>
/// The collector's own throw-away service account: an RSA key in a password-protected PKCS #12 file, made on first
/// start and kept in the data folder (owner-only on Unix). Only its public half is needed to verify assertions.
/// </summary>
public sealed class ServiceAccount : IDisposable
{
    public const string KeyFileName = "service-account.p12";
    private const string AccountFileName = "service-account.json";

    private readonly X509Certificate2 _certificate;

    private ServiceAccount(string issuer, string keyFile, string password, X509Certificate2 certificate)
    {
        Issuer = issuer;
        KeyFile = keyFile;
        Password = password;
        _certificate = certificate;
        PublicKey = certificate.GetRSAPublicKey() ?? throw new InvalidDataException($"{keyFile} holds no RSA key");
    }

    /// <summary>The account's e-mail address, the only issuer whose assertions are accepted.</summary>
    public string Issuer { get; }

    public string KeyFile { get; }

    /// <summary>The key file's password; handed to the game in the settings file it writes, never logged.</summary>
    public string Password { get; }

    public RSA PublicKey { get; }

    /// <summary>Loads the account kept in <paramref name="dataDir"/>, or makes one there.</summary>
    public static ServiceAccount LoadOrCreate(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var keyFile = Path.Combine(dataDir, KeyFileName);
        var accountFile = Path.Combine(dataDir, AccountFileName);
        if (File.Exists(keyFile) && File.Exists(accountFile))
        {
            var stored = JsonSerializer.Deserialize<StoredAccount>(File.ReadAllText(accountFile))
                ?? throw new InvalidDataException($"{accountFile} is empty");
            var loaded = X509CertificateLoader.LoadPkcs12FromFile(keyFile, stored.Password);
            return new ServiceAccount(stored.Issuer, keyFile, stored.Password, loaded);
        }

        var issuer = "cellblock-collector@korvel-api.iam.gserviceaccount.com";
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest($"CN={issuer}", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var now = DateTimeOffset.UtcNow;
        using var created = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(10));
        WriteOwnerOnly(keyFile, created.Export(X509ContentType.Pkcs12, password));
        WriteOwnerOnly(accountFile, JsonSerializer.SerializeToUtf8Bytes(new StoredAccount(issuer, password)));
        return new ServiceAccount(issuer, keyFile, password, X509CertificateLoader.LoadPkcs12FromFile(keyFile, password));
    }

    public void Dispose()
    {
        PublicKey.Dispose();
        _certificate.Dispose();
    }

    private static void WriteOwnerOnly(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        File.Move(temp, path, overwrite: true);
    }

    private sealed record StoredAccount(string Issuer, string Password);
}
