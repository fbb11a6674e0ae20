using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace StreetChain.Game;

/// <summary>
/// The cipher of the two stored entries. A text is enciphered with Rijndael in its 256-bit block form (not AES,
/// whose block is 128 bits; .NET's own classes refuse the larger block, so BouncyCastle's engine does the work),
/// CBC chaining and PKCS#7 padding. The key comes from the pass phrase through PBKDF2-HMAC-SHA1 with a fresh salt.
/// Stored form: Base64 of salt (32 bytes) + vector (32 bytes) + ciphertext (whole 32-byte blocks).
/// </summary>
public static class StringCipher
{
    /// <summary>Key size in bits; also the block size, salt and vector length.</summary>
    public const int Keysize = 256;
    /// <summary>Iterations of the key derivation.</summary>
    public const int DerivationIterations = 1000;

    private const int BlockBytes = Keysize / 8;
    private const int HeaderBytes = 2 * BlockBytes;

    public static string Encrypt(string plainText, string passPhrase)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        CheckPassPhrase(passPhrase);
        var salt = ManagedCrypto.RandomBytes(BlockBytes);
        var iv = ManagedCrypto.RandomBytes(BlockBytes);
        var plain = Encoding.UTF8.GetBytes(plainText);
        var key = DeriveKey(passPhrase, salt);
        var cipher = Run(forEncryption: true, key, iv, plain, 0, plain.Length);

        var result = new byte[HeaderBytes + cipher.Length];
        Buffer.BlockCopy(salt, 0, result, 0, BlockBytes);
        Buffer.BlockCopy(iv, 0, result, BlockBytes, BlockBytes);
        Buffer.BlockCopy(cipher, 0, result, HeaderBytes, cipher.Length);
        return Convert.ToBase64String(result);
    }

    /// <summary>
    /// Deciphers a stored text. Anything that is not a text this cipher made with this pass phrase (not Base64,
    /// too short, not whole blocks, wrong phrase or damaged bytes) raises <see cref="CryptographicException"/>,
    /// so a caller has one kind of failure to handle.
    /// </summary>
    public static string Decrypt(string cipherText, string passPhrase)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        CheckPassPhrase(passPhrase);
        byte[] all;
        try { all = Convert.FromBase64String(cipherText); }
        catch (FormatException e) { throw new CryptographicException("The stored text is not Base64", e); }
        if (all.Length < HeaderBytes + BlockBytes || (all.Length - HeaderBytes) % BlockBytes != 0)
            throw new CryptographicException($"The stored text has {all.Length} bytes; expected 64 + 32·k");

        var salt = all.AsSpan(0, BlockBytes).ToArray();
        var iv = all.AsSpan(BlockBytes, BlockBytes).ToArray();
        var key = DeriveKey(passPhrase, salt);
        byte[] plain;
        try { plain = Run(forEncryption: false, key, iv, all, HeaderBytes, all.Length - HeaderBytes); }
        catch (InvalidCipherTextException e) { throw new CryptographicException("The stored text could not be deciphered", e); }
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain); }
        catch (DecoderFallbackException e) { throw new CryptographicException("The deciphered bytes are not UTF-8 text", e); }
    }

    private static void CheckPassPhrase(string passPhrase)
    {
        if (string.IsNullOrEmpty(passPhrase))
            throw new ArgumentException("The pass phrase of the stored entries is not set", nameof(passPhrase));
    }

    /// <summary>The cipher key of an entry: PBKDF2-HMAC-SHA1 of the pass phrase with the entry's salt.</summary>
    internal static byte[] DeriveKey(string passPhrase, byte[] salt) =>
        ManagedCrypto.Pbkdf2Sha1(Encoding.UTF8.GetBytes(passPhrase), salt, DerivationIterations, BlockBytes);

    private static byte[] Run(bool forEncryption, byte[] key, byte[] iv, byte[] input, int offset, int length)
    {
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(Keysize)), new Pkcs7Padding());
        cipher.Init(forEncryption, new ParametersWithIV(new KeyParameter(key), iv));
        var output = new byte[cipher.GetOutputSize(length)];
        var n = cipher.ProcessBytes(input, offset, length, output, 0);
        n += cipher.DoFinal(output, n);
        return n == output.Length ? output : output.AsSpan(0, n).ToArray();
    }
}
