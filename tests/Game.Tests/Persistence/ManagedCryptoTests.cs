/*
 * Checks ManagedCrypto against .NET's own classes on the same inputs, so neither side's expected
 * bytes are written out by hand. One test compares each derivation and hash directly, and another
 * builds a stored entry with .NET's key and tag and has StoredEntry open it. The last covers the
 * random helpers, which have no reference output and are judged by length, range and spread.
 */
using System.Security.Cryptography;
using System.Text;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Persistence;

/// <summary>The managed hashes give .NET's own bytes, so stored entries and signatures read and check as before.</summary>
public class ManagedCryptoTests
{
    /// <summary>
    /// The empty pair tests zero-length input, and the 200-byte key is longer than the 64-byte
    /// block of SHA-1 and SHA-256, so HMAC must hash it first.
    /// </summary>
    public static IEnumerable<object[]> Inputs() => new[]
    {
        new object[] { "", "" },
        new object[] { "test-phrase:21-chars!", "salt" },
        new object[] { "Братан, обломчик — ещё 31 символ", new string('s', 32) },
        new object[] { new string('k', 200), "соль со словами длиннее блока хэша, чтобы сжималась: 0123456789abcdef" },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Every_hash_and_derivation_gives_the_same_bytes_as_dotnet_s(string secret, string other)
    {
        var key = Encoding.UTF8.GetBytes(secret);
        var data = Encoding.UTF8.GetBytes(other);
        // SHA-1 yields 20 bytes a block, so 20 is one exact block, 32 cuts the second to 12 bytes
        // and 45 cuts the third to 5.
        foreach (var (iterations, length) in new[] { (1, 20), (1000, 32), (3, 45) })
            Assert.Equal(Rfc2898DeriveBytes.Pbkdf2(key, data, iterations, HashAlgorithmName.SHA1, length),
                ManagedCrypto.Pbkdf2Sha1(key, data, iterations, length));
        var info = Encoding.ASCII.GetBytes("StreetChain stored entry MAC v1");
        Assert.Equal(HKDF.DeriveKey(HashAlgorithmName.SHA256, key, 32, data, info), ManagedCrypto.HkdfSha256(key, data, info, 32));
        Assert.Equal(HMACSHA256.HashData(key, data), ManagedCrypto.HmacSha256(key, data));
        Assert.Equal(MD5.HashData(data), ManagedCrypto.Md5(data));
    }

    [Fact]
    public void An_entry_sealed_by_the_dotnet_derivations_opens()
    {
        // An entry as the store wrote it before: the key and tag made with .NET's classes.
        const string phrase = "test-phrase:21-chars!";
        var body = Convert.FromBase64String(StringCipher.Encrypt("{\"Version\":3}", phrase));
        // The first 32 bytes of the body salt both the PBKDF2 and the HKDF step.
        var salt = body.AsSpan(0, 32).ToArray();
        var cipherKey = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(phrase), salt, StringCipher.DerivationIterations, HashAlgorithmName.SHA1, 32);
        var macKey = HKDF.Expand(HashAlgorithmName.SHA256, HKDF.Extract(HashAlgorithmName.SHA256, cipherKey, salt), 32,
            Encoding.ASCII.GetBytes("StreetChain stored entry MAC v1"));
        // The tag covers the whole body, salt included.
        var stored = StoredEntry.Prefix + Convert.ToBase64String(body) + ":" + Convert.ToBase64String(HMACSHA256.HashData(macKey, body));
        Assert.Equal("{\"Version\":3}", StoredEntry.Open(stored, new[] { phrase }, out var rewrite));
        Assert.False(rewrite);
    }

    [Fact]
    public void Random_bytes_differ_and_random_numbers_stay_below_their_bound_and_reach_every_value()
    {
        Assert.NotEqual(ManagedCrypto.RandomBytes(32), ManagedCrypto.RandomBytes(32));
        Assert.Equal(32, ManagedCrypto.RandomBytes(32).Length);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var v = ManagedCrypto.RandomBelow(36);
            Assert.InRange(v, 0, 35);
            seen.Add(v);
        }
        // With even draws, 2000 tries miss some value about once in 10^23 runs.
        Assert.Equal(36, seen.Count);
        Assert.Equal(0, ManagedCrypto.RandomBelow(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => ManagedCrypto.RandomBelow(0));
    }
}
