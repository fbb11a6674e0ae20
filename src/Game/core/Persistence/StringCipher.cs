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
/// CBC chaining and PKCS#7 padding. The key comes from the pass phrase through PBKDF2-HMAC-SHA1 with a fresh salt
/// for every encryption (drawn, and its key derived, ahead of the save that uses it: see <see cref="PrepareNext"/>).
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
        var (salt, key) = TakePrepared(passPhrase) ?? NewSaltAndKey(passPhrase);
        var iv = ManagedCrypto.RandomBytes(BlockBytes);
        var plain = Encoding.UTF8.GetBytes(plainText);
        var cipher = Run(forEncryption: true, key, iv, plain, 0, plain.Length);
        PrepareNext(passPhrase);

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

    /// <summary>The cipher key of an entry: PBKDF2-HMAC-SHA1 of the pass phrase with the entry's salt. The keys of
    /// the last few salts are remembered, so the tag of an entry just enciphered, or read back, derives no key again.</summary>
    internal static byte[] DeriveKey(string passPhrase, byte[] salt)
    {
        lock (keysGate)
            foreach (var (phrase, knownSalt, knownKey) in recentKeys)
                if (phrase == passPhrase && knownSalt.AsSpan().SequenceEqual(salt)) return (byte[])knownKey.Clone();
        var key = Derive(passPhrase, salt);
        Remember(passPhrase, salt, key);
        return (byte[])key.Clone();
    }

    private static byte[] Derive(string passPhrase, byte[] salt) =>
        ManagedCrypto.Pbkdf2Sha1(Encoding.UTF8.GetBytes(passPhrase), salt, DerivationIterations, BlockBytes);

    // A derivation takes some milliseconds of the managed hash (more on a slow machine), and every save enciphers
    // an entry: so after each encryption the next one's salt is drawn and its key derived on a pool thread, and the
    // next save with the same phrase takes them ready. Each prepared salt is fresh from the secure generator and
    // serves one encryption only; a save that comes before it is ready draws and derives its own.
    // Kept per phrase, so that one phrase's preparation (the start-up warm-up's, another store's) neither holds up
    // nor replaces another's. The game uses one or two phrases; a few more are let go.
    private static readonly object keysGate = new();
    private static readonly Dictionary<string, (byte[] Salt, byte[] Key)> prepared = new(StringComparer.Ordinal);
    private static readonly HashSet<string> preparing = new(StringComparer.Ordinal);
    // The phrases of `prepared`, oldest first.
    private static readonly List<string> preparedOrder = new();
    private const int PreparedPhraseCount = 4;
    private const int RecentKeyCount = 4;
    private static readonly List<(string Phrase, byte[] Salt, byte[] Key)> recentKeys = new();

    private static (byte[] Salt, byte[] Key) NewSaltAndKey(string passPhrase)
    {
        var salt = ManagedCrypto.RandomBytes(BlockBytes);
        return (salt, DeriveKey(passPhrase, salt));
    }

    private static (byte[] Salt, byte[] Key)? TakePrepared(string passPhrase)
    {
        lock (keysGate)
        {
            if (!prepared.Remove(passPhrase, out var ready)) return null;
            preparedOrder.Remove(passPhrase);
            return ready;
        }
    }

    private static void PrepareNext(string passPhrase)
    {
        lock (keysGate)
        {
            if (preparing.Contains(passPhrase) || prepared.ContainsKey(passPhrase)) return;
            preparing.Add(passPhrase);
        }
        Task.Run(() =>
        {
            try
            {
                var salt = ManagedCrypto.RandomBytes(BlockBytes);
                var key = Derive(passPhrase, salt);
                Remember(passPhrase, salt, key);
                lock (keysGate)
                {
                    // Past the few phrases kept, the one prepared longest ago goes (not every other one).
                    preparedOrder.Remove(passPhrase);
                    if (preparedOrder.Count >= PreparedPhraseCount)
                    {
                        prepared.Remove(preparedOrder[0]);
                        preparedOrder.RemoveAt(0);
                    }
                    prepared[passPhrase] = (salt, key);
                    preparedOrder.Add(passPhrase);
                }
            }
            finally { lock (keysGate) preparing.Remove(passPhrase); }
        });
    }

    private static void Remember(string passPhrase, byte[] salt, byte[] key)
    {
        lock (keysGate)
        {
            if (recentKeys.Count == RecentKeyCount) recentKeys.RemoveAt(0);
            recentKeys.Add((passPhrase, salt, key));
        }
    }

    /// <summary>Whether a salt and key are ready for the next encryption with the phrase (for the tests).</summary>
    internal static bool IsPrepared(string passPhrase)
    {
        lock (keysGate) return prepared.ContainsKey(passPhrase);
    }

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
