using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace Cellblock.Kit.Shell;

/// <summary>
/// Self-contained text encryption: Base64(salt ‖ iv ‖ cipher text), 32 bytes each of fresh random salt and iv,
/// key = PBKDF2-HMAC-SHA1(pass phrase, salt, 1000, 32 bytes), Rijndael with a 256-bit block in CBC mode with PKCS #7 padding.
/// Any thread.
/// </summary>
public static class KorvelEncryption
{
    /// <summary>Key and block size in bits.</summary>
    public const int Keysize = 256;

    public const int DerivationIterations = 1000;

    private const int BlockBytes = Keysize / 8;

    /// <summary>Encrypts <paramref name="plainText"/>; failures are logged (message only) and passed on.</summary>
    public static string Encrypt(string plainText)
    {
        try
        {
            return Encrypt(plainText, Generate256BitsOfRandomEntropy(), Generate256BitsOfRandomEntropy(), PassPhrase());
        }
        catch (Exception e)
        {
            ShellLog.LogError(e);
            throw;
        }
    }

    /// <summary>Decrypts a text made by <see cref="Encrypt(string)"/> with the same pass phrase; failures are logged (message only) and passed on.</summary>
    public static string Decrypt(string cipherText)
    {
        try
        {
            var bytes = Convert.FromBase64String(cipherText);
            if (bytes.Length < 2 * BlockBytes)
            {
                throw new CryptographicException("The encrypted text is too short to hold its salt and vector.");
            }

            // Padding always makes at least one whole block, so anything else is a text cut short or damaged.
            var cipherBytes = bytes.Length - (2 * BlockBytes);
            if (cipherBytes == 0 || cipherBytes % BlockBytes != 0)
            {
                throw new CryptographicException("The encrypted text holds no whole cipher block after its salt and vector.");
            }

            var salt = bytes.AsSpan(0, BlockBytes).ToArray();
            var iv = bytes.AsSpan(BlockBytes, BlockBytes).ToArray();
            var cipher = Cipher(false, DeriveKey(PassPhrase(), salt), iv);
            var plain = cipher.DoFinal(bytes, 2 * BlockBytes, bytes.Length - (2 * BlockBytes));
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e)
        {
            ShellLog.LogError(e);
            throw;
        }
    }

    /// <summary>32 bytes from a cryptographic random source.</summary>
    public static byte[] Generate256BitsOfRandomEntropy() => RandomNumberGenerator.GetBytes(BlockBytes);

    /// <summary>Encryption with a given salt and vector, for known-answer checks.</summary>
    internal static string Encrypt(string plainText, byte[] salt, byte[] iv, string passPhrase)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        var data = Encoding.UTF8.GetBytes(plainText);
        var cipher = Cipher(true, DeriveKey(passPhrase, salt), iv);
        var encrypted = cipher.DoFinal(data);
        var result = new byte[salt.Length + iv.Length + encrypted.Length];
        salt.CopyTo(result, 0);
        iv.CopyTo(result, salt.Length);
        encrypted.CopyTo(result, salt.Length + iv.Length);
        return Convert.ToBase64String(result);
    }

    private static string PassPhrase() => EncryptionSettings.Instance.PassPhrase;

    private static byte[] DeriveKey(string passPhrase, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(passPhrase), salt, DerivationIterations, HashAlgorithmName.SHA1, BlockBytes);

    private static PaddedBufferedBlockCipher Cipher(bool forEncryption, byte[] key, byte[] iv)
    {
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(Keysize)), new Pkcs7Padding());
        cipher.Init(forEncryption, new ParametersWithIV(new KeyParameter(key), iv));
        return cipher;
    }
}
