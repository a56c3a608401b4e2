/*
 * Checks the text format of KorvelEncryption and how it fails. Encrypted text is Base64 over 32
 * bytes of salt, 32 bytes of vector and the cipher text in blocks of 32 bytes, so Decrypt needs
 * only that text and the pass phrase in EncryptionSettings. The short Encrypt overload draws salt
 * and vector itself, while the long one takes them and gives repeatable results. A failed Decrypt
 * logs one line and passes the exception on.
 */
using System.Security.Cryptography;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Shell;
using Cellblock.Kit.Tests.Support;

namespace Cellblock.Kit.Tests.Shell;

public sealed class KorvelEncryptionTests : IDisposable
{
    private const string DefaultPassPhrase = "Qm7&vTz!4Lp@8Rw#2Nx%6Hs^0Kd*3Fge";
    /// <summary>
    /// Fixed bytes, 0 to 31 here and 32 to 63 in Vector, make an encryption repeatable.
    /// </summary>
    private static readonly byte[] Salt = [.. Enumerable.Range(0, 32).Select(i => (byte)i)];
    private static readonly byte[] Vector = [.. Enumerable.Range(32, 32).Select(i => (byte)i)];

    private readonly KitHost _kit = new();

    public KorvelEncryptionTests() => KitHost.ShowAllSources();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Every_encryption_draws_a_fresh_salt_and_vector_and_both_results_decrypt()
    {
        var a = KorvelEncryption.Encrypt("same text");
        var b = KorvelEncryption.Encrypt("same text");

        var rawA = Convert.FromBase64String(a);
        var rawB = Convert.FromBase64String(b);
        // Salt and vector are compared separately, so that a repeat of just one of them fails the
        // test.
        Assert.NotEqual(rawA[..32], rawB[..32]);
        Assert.NotEqual(rawA[32..64], rawB[32..64]);
        Assert.Equal("same text", KorvelEncryption.Decrypt(a));
        Assert.Equal("same text", KorvelEncryption.Decrypt(b));
    }

    /// <summary>
    /// The total is 32 + 32 + the padded text. Padding is added even to full blocks: 31 bytes fit
    /// one block and give 96, 32 bytes need a second and give 128, and empty text still takes one.
    /// </summary>
    [Theory]
    [InlineData(0, 96)]
    [InlineData(31, 96)]
    [InlineData(32, 128)]
    [InlineData(33, 128)]
    public void The_cipher_text_is_whole_blocks_with_one_to_thirty_two_bytes_of_padding(int textBytes, int totalBytes)
    {
        var text = new string('a', textBytes);

        var encrypted = KorvelEncryption.Encrypt(text);

        Assert.Equal(totalBytes, Convert.FromBase64String(encrypted).Length);
        Assert.Equal(text, KorvelEncryption.Decrypt(encrypted));
        if (textBytes == 0)
        {
            // 96 bytes are 32 groups of three, each written as four Base64 characters.
            Assert.Equal(128, encrypted.Length);
        }
    }

    [Fact]
    public void A_known_text_salt_vector_and_pass_phrase_give_the_known_cipher_text()
    {
        // Computed once by Reference/rijndael256_reference.py: a textbook Rijndael written for this check (self-tested
        // against the FIPS-197 AES-256 vector, then run with a 256-bit block) and PBKDF2-HMAC-SHA1 from Python's hashlib.
        const string Expected = "AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh8gISIjJCUmJygpKissLS4vMDEyMzQ1Njc4OTo7PD0+P7/N4Sp6JCqLJW1wlpS5TvMFDNWrcBr/PhRvh09NxQjQx8QcQchV0xiVp1lYMjFapKXBdhVMRBmq4trC84WeRuM=";

        // The text is exactly 32 bytes long, so the expected result also covers a block made only
        // of padding.
        var encrypted = KorvelEncryption.Encrypt("Cellblock known text: 0123456789", Salt, Vector, DefaultPassPhrase);

        Assert.Equal(Expected, encrypted);
        Assert.Equal("Cellblock known text: 0123456789", KorvelEncryption.Decrypt(Expected));
    }

    [Fact]
    public void A_wrong_pass_phrase_fails_with_one_line_that_holds_neither_input_nor_secret()
    {
        // With salt and vector fixed, the wrong key gives the same bytes at each run, so the
        // failure does not depend on chance.
        var encrypted = KorvelEncryption.Encrypt("secret value", Salt, Vector, DefaultPassPhrase);
        const string Other = "another pass phrase of 32 chars!";
        EncryptionSettings.Instance.PassPhrase = Other;
        using var capture = Log.Capture();

        var e = Assert.ThrowsAny<Exception>(() => KorvelEncryption.Decrypt(encrypted));

        var line = Assert.Single(capture.Entries);
        // The log line is the exception's message behind a prefix, so that message must itself be
        // free of input and pass phrases.
        Assert.Equal("[shell]: " + e.Message, line.Message);
        Assert.DoesNotContain(encrypted, line.Message);
        Assert.DoesNotContain(Other, line.Message);
        Assert.DoesNotContain(DefaultPassPhrase, line.Message);
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAECAwQF")]
    [InlineData("")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA==")] // salt and vector only
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=")] // a cipher text cut inside its block
    public void Damaged_text_fails_with_one_line_and_the_failure_passed_on(string damaged)
    {
        using var capture = Log.Capture();

        var e = Assert.ThrowsAny<Exception>(() => KorvelEncryption.Decrypt(damaged));

        // The inputs fail at different stages: decoding Base64 throws the first type, the checks
        // and decryption after it the second.
        Assert.True(e is FormatException or CryptographicException, e.GetType().Name);
        Assert.Equal("[shell]: " + e.Message, Assert.Single(capture.Entries).Message);
    }

    [Fact]
    public void A_damaged_block_breaks_the_padding()
    {
        var raw = Convert.FromBase64String(KorvelEncryption.Encrypt("x", Salt, Vector, DefaultPassPhrase));
        // The text "x" fills a single cipher block, which also holds the padding, so changing its
        // last byte spoils what the padding check reads.
        raw[^1] ^= 0x5A;
        using var capture = Log.Capture();

        Assert.ThrowsAny<Exception>(() => KorvelEncryption.Decrypt(Convert.ToBase64String(raw)));
        Assert.Single(capture.Entries);
    }

    [Fact]
    public void The_pass_phrase_comes_from_the_settings_record()
    {
        var content = new TempFolder();
        using (new KitHost(content.WriteSettings("EncryptionSettings", """{"PassPhrase":"a different phrase for this build"}""")))
        {
            var encrypted = KorvelEncryption.Encrypt("value");
            Assert.Equal("value", KorvelEncryption.Decrypt(encrypted));
            // Text, salt and vector are the same on both sides, so only the pass phrase from the
            // settings file can make the results differ.
            Assert.NotEqual(KorvelEncryption.Encrypt("value", Salt, Vector, DefaultPassPhrase),
                KorvelEncryption.Encrypt("value", Salt, Vector, EncryptionSettings.Instance.PassPhrase));
        }

        content.Dispose();
        Assert.Equal(DefaultPassPhrase, new EncryptionSettings().PassPhrase);
    }
}
