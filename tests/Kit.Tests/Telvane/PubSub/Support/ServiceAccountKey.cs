/*
 * Gives tests an RSA private key as a PKCS #12 file on disk, and its public half to check
 * signatures with. The key is generated once per process and shared; each instance writes the same
 * bytes into its own temporary folder, and owns that folder and its PublicKey until Dispose.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

using Cellblock.Kit.Tests.Support;

namespace Cellblock.Kit.Tests.Telvane.PubSub.Support;

/// <summary>A throw-away service-account key: an RSA pair in a password-protected PKCS #12 file in a temporary folder.</summary>
internal sealed class ServiceAccountKey : IDisposable
{
    public const string Password = "test-key-password";
    public const string Issuer = "telvane-test@korvel-api.iam.gserviceaccount.com";

    /// <summary>
    /// Lazy runs Create once even when tests first ask in parallel, so a signature made with one
    /// instance's file verifies with another's PublicKey.
    /// </summary>
    private static readonly Lazy<byte[]> Pkcs12 = new(Create);
    private readonly TempFolder _folder = new();

    public ServiceAccountKey()
    {
        FilePath = Path.Combine(_folder.Path, "service-account.p12");
        File.WriteAllBytes(FilePath, Pkcs12.Value);
        using var certificate = X509CertificateLoader.LoadPkcs12(Pkcs12.Value, Password);
        // This RSA object is separate from the certificate, so it stays usable after the
        // certificate is disposed here.
        PublicKey = certificate.GetRSAPublicKey()!;
    }

    public string FilePath { get; }

    /// <summary>The public half, which the token endpoint verifies assertions with.</summary>
    public RSA PublicKey { get; }

    public static X509Certificate2 LoadCertificate() =>
        X509CertificateLoader.LoadPkcs12(Pkcs12.Value, Password, X509KeyStorageFlags.Exportable | X509KeyStorageFlags.EphemeralKeySet);

    public void Dispose()
    {
        PublicKey.Dispose();
        _folder.Dispose();
    }

    private static byte[] Create()
    {
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=" + Issuer, rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(1));
        return certificate.Export(X509ContentType.Pkcs12, Password);
    }
}
