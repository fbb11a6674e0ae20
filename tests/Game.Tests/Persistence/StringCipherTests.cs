using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto.Digests;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Generators;
using Org.BouncyCastle.Crypto.Parameters;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Persistence;

public class StringCipherTests
{
    private const string Phrase = "test-phrase:21-chars!";

    [Theory]
    [InlineData("")]
    [InlineData("{\"Version\":3}")]
    [InlineData("Братан, обломчик — ещё 31 символ для блока!")]
    public void EncryptingTwiceGivesDifferentTextsThatBothDecrypt(string plain)
    {
        var a = StringCipher.Encrypt(plain, Phrase);
        var b = StringCipher.Encrypt(plain, Phrase);
        Assert.NotEqual(a, b);
        Assert.Equal(plain, StringCipher.Decrypt(a, Phrase));
        Assert.Equal(plain, StringCipher.Decrypt(b, Phrase));
    }

    [Fact]
    public void SavesInARowEachTakeAFreshSaltWhoseKeyIsMadeAheadAndStillTheStandardOne()
    {
        // The salt and key of the next encryption are made on a pool thread after each one; taken ready or not,
        // every text has a salt of its own and the key PBKDF2 gives for it, which an independent set-up checks.
        const string phrase = "ahead-phrase:" + nameof(SavesInARowEachTakeAFreshSaltWhoseKeyIsMadeAheadAndStillTheStandardOne);
        var salts = new HashSet<string>();
        for (var i = 0; i < 6; i++)
        {
            var text = StringCipher.Encrypt("{\"Version\":" + i + "}", phrase);
            // Every other save waits for the key made ahead, the others come at once after the last one.
            if (i % 2 == 0) Assert.True(SpinWait.SpinUntil(() => StringCipher.IsPrepared(phrase), TimeSpan.FromSeconds(30)));
            var bytes = Convert.FromBase64String(text);
            Assert.True(salts.Add(Convert.ToBase64String(bytes, 0, 32)), "a salt served two encryptions");
            Assert.Equal("{\"Version\":" + i + "}", DecryptIndependently(bytes, phrase));
        }
    }

    [Fact]
    public void EachPhraseGetsItsOwnKeyMadeAheadWhileAnothersIsStillBeingMade()
    {
        // Two stores (or the start-up warm-up and a save) enciphering one after the other: the second phrase's key
        // used to be skipped while the first one's was being made, and a finished one replaced the other's.
        var phrases = new[] { "first:" + nameof(EachPhraseGetsItsOwnKeyMadeAheadWhileAnothersIsStillBeingMade), "second:" + nameof(EachPhraseGetsItsOwnKeyMadeAheadWhileAnothersIsStillBeingMade) };
        foreach (var phrase in phrases) StringCipher.Encrypt("{}", phrase);
        foreach (var phrase in phrases) Assert.True(SpinWait.SpinUntil(() => StringCipher.IsPrepared(phrase), TimeSpan.FromSeconds(30)), phrase);
    }

    private static string DecryptIndependently(byte[] bytes, string phrase)
    {
        var gen = new Pkcs5S2ParametersGenerator(new Sha1Digest());
        gen.Init(Encoding.UTF8.GetBytes(phrase), bytes[..32], 1000);
        var key = ((KeyParameter)gen.GenerateDerivedMacParameters(256)).GetKey();
        var cipher = new Org.BouncyCastle.Crypto.Paddings.PaddedBufferedBlockCipher(
            new Org.BouncyCastle.Crypto.Modes.CbcBlockCipher(new RijndaelEngine(256)), new Org.BouncyCastle.Crypto.Paddings.Pkcs7Padding());
        cipher.Init(false, new ParametersWithIV(new KeyParameter(key), bytes[32..64]));
        return Encoding.UTF8.GetString(cipher.DoFinal(bytes, 64, bytes.Length - 64));
    }

    [Theory]
    [InlineData(0, 96)]
    [InlineData(31, 96)]
    [InlineData(32, 128)]
    [InlineData(100, 192)]
    public void DecodedLengthIsHeaderPlusWholeBlocks(int chars, int expectedBytes)
    {
        var bytes = Convert.FromBase64String(StringCipher.Encrypt(new string('x', chars), Phrase));
        Assert.Equal(expectedBytes, bytes.Length);
        Assert.Equal(0, (bytes.Length - 64) % 32);
    }

    [Fact]
    public void TextEncipheredByAnIndependentRijndael256SetUpDecrypts()
    {
        // Built from BouncyCastle's lower-level building blocks: its own PBKDF2 generator, the bare 256-bit block engine,
        // CBC chaining and PKCS#7 padding written out here.
        const string plain = "{\"Level\":7,\"Nick\":\"Вася\"}";
        var salt = RandomNumberGenerator.GetBytes(32);
        var iv = RandomNumberGenerator.GetBytes(32);
        var gen = new Pkcs5S2ParametersGenerator(new Sha1Digest());
        gen.Init(Encoding.UTF8.GetBytes(Phrase), salt, 1000);
        var key = ((KeyParameter)gen.GenerateDerivedMacParameters(256)).GetKey();

        var data = Encoding.UTF8.GetBytes(plain);
        var pad = 32 - data.Length % 32;
        var padded = data.Concat(Enumerable.Repeat((byte)pad, pad)).ToArray();
        var engine = new RijndaelEngine(256);
        engine.Init(true, new KeyParameter(key));
        var cipher = new byte[padded.Length];
        var prev = iv;
        for (var off = 0; off < padded.Length; off += 32)
        {
            var block = new byte[32];
            for (var i = 0; i < 32; i++) block[i] = (byte)(padded[off + i] ^ prev[i]);
            engine.ProcessBlock(block, 0, cipher, off);
            prev = cipher.AsSpan(off, 32).ToArray();
        }
        var text = Convert.ToBase64String(salt.Concat(iv).Concat(cipher).ToArray());

        Assert.Equal(plain, StringCipher.Decrypt(text, Phrase));
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")]
    [InlineData("")]
    public void MalformedTextIsRefusedWithOneKindOfError(string text) =>
        Assert.Throws<CryptographicException>(() => StringCipher.Decrypt(text, Phrase));

    [Fact]
    public void WrongPhraseOrDamagedBytesAreRefused()
    {
        var good = StringCipher.Encrypt("{\"Version\":3,\"Level\":1}", Phrase);
        var bytes = Convert.FromBase64String(good);
        bytes[^1] ^= 0x5A;
        var damaged = Convert.ToBase64String(bytes);
        // A wrong key almost always breaks the padding; when it happens not to, the text is garbage, never the original.
        var wrong = Record.Exception(() => StringCipher.Decrypt(good, "another-phrase-21chr!"));
        Assert.True(wrong is CryptographicException || wrong == null);
        Assert.Throws<CryptographicException>(() => StringCipher.Decrypt(damaged, Phrase));
    }

    [Fact]
    public void EmptyPassPhraseIsRefused() =>
        Assert.Throws<ArgumentException>(() => StringCipher.Encrypt("x", ""));

    [Fact]
    public void ATaggedEntryOpensOnlyWithItsOwnTagAndTellsWhenItShouldBeWrittenAgain()
    {
        const string earlier = "Earlier-Phrase.0000001";
        var a = StoredEntry.Seal("{\"Version\":3}", Phrase);
        var b = StoredEntry.Seal("{\"Version\":4}", Phrase);
        Assert.Equal("{\"Version\":3}", StoredEntry.Open(a, new[] { Phrase }, out var rewrite));
        Assert.False(rewrite);
        // A tag moved from another entry, a wrong phrase and a bare tag-less body of a tagged entry are refused.
        var moved = a[..a.LastIndexOf(':')] + b[b.LastIndexOf(':')..];
        Assert.Throws<CryptographicException>(() => StoredEntry.Open(moved, new[] { Phrase }, out _));
        Assert.Throws<CryptographicException>(() => StoredEntry.Open(a, new[] { earlier }, out _));
        Assert.Throws<CryptographicException>(() => StoredEntry.Open(a[..a.LastIndexOf(':')], new[] { Phrase }, out _));
        // The earlier form and an earlier phrase still open, and ask to be written again.
        Assert.Equal("x", StoredEntry.Open(StringCipher.Encrypt("x", Phrase), new[] { Phrase }, out rewrite));
        Assert.True(rewrite);
        Assert.Equal("y", StoredEntry.Open(StoredEntry.Seal("y", earlier), new[] { Phrase, earlier }, out rewrite));
        Assert.True(rewrite);
    }
}
