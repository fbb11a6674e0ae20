using System.Security.Cryptography;
using System.Text;

namespace StreetChain.Game;

/// <summary>
/// The form of a stored entry: the cipher text of <see cref="StringCipher"/> with an HMAC-SHA256 tag over its
/// bytes, so that a flipped bit or an edit is found before anything is deciphered. Stored text:
/// "m1:" + Base64(salt + vector + ciphertext) + ":" + Base64(tag). The tag's key comes from the pass phrase: the
/// cipher key (PBKDF2 of the phrase and the entry's own salt) expanded with HKDF-SHA256 for this one use.
/// Entries of the earlier form (the bare cipher text, no tag) are still read, and so are entries made with an
/// earlier pass phrase; <see cref="Open"/> says when an entry should be written again in the current form.
/// </summary>
public static class StoredEntry
{
    public const string Prefix = "m1:";
    private const int TagBytes = 32;
    private static readonly byte[] MacInfo = Encoding.ASCII.GetBytes("StreetChain stored entry MAC v1");

    /// <summary>Enciphers and tags a text with the current pass phrase.</summary>
    public static string Seal(string plainText, string passPhrase)
    {
        var cipherText = StringCipher.Encrypt(plainText, passPhrase);
        var bytes = Convert.FromBase64String(cipherText);
        return Prefix + cipherText + ":" + Convert.ToBase64String(Tag(bytes, passPhrase));
    }

    /// <summary>
    /// Checks and deciphers a stored text with the first of the phrases that opens it (the current one first).
    /// Raises <see cref="CryptographicException"/> when none does or the tag does not match.
    /// <paramref name="rewrite"/> is true when the entry is of the earlier form or was made with an earlier phrase.
    /// </summary>
    public static string Open(string stored, IReadOnlyList<string> passPhrases, out bool rewrite)
    {
        ArgumentNullException.ThrowIfNull(stored);
        if (passPhrases.Count == 0) throw new ArgumentException("No pass phrase for the stored entries", nameof(passPhrases));
        CryptographicException? last = null;
        for (var i = 0; i < passPhrases.Count; i++)
        {
            try
            {
                var text = stored.StartsWith(Prefix, StringComparison.Ordinal)
                    ? OpenTagged(stored, passPhrases[i])
                    : StringCipher.Decrypt(stored, passPhrases[i]);
                rewrite = i > 0 || !stored.StartsWith(Prefix, StringComparison.Ordinal);
                return text;
            }
            catch (CryptographicException e) { last = e; }
        }
        throw last!;
    }

    private static string OpenTagged(string stored, string passPhrase)
    {
        var body = stored.AsSpan(Prefix.Length);
        var colon = body.IndexOf(':');
        if (colon < 0) throw new CryptographicException("The stored entry has no tag");
        var cipherText = body[..colon].ToString();
        byte[] bytes, tag;
        try
        {
            bytes = Convert.FromBase64String(cipherText);
            tag = Convert.FromBase64String(body[(colon + 1)..].ToString());
        }
        catch (FormatException e) { throw new CryptographicException("The stored entry is not Base64", e); }
        if (bytes.Length < 64 || tag.Length != TagBytes) throw new CryptographicException("The stored entry is too short");
        // BouncyCastle's fixed-time comparison: the one in .NET's cryptography library would load that library (about
        // 1 MiB) for this single call.
        if (!Org.BouncyCastle.Utilities.Arrays.FixedTimeEquals(tag, Tag(bytes, passPhrase)))
            throw new CryptographicException("The stored entry's tag does not match: it was changed or damaged");
        return StringCipher.Decrypt(cipherText, passPhrase);
    }

    private static byte[] Tag(byte[] cipherBytes, string passPhrase)
    {
        var salt = cipherBytes.AsSpan(0, StringCipher.Keysize / 8).ToArray();
        var cipherKey = StringCipher.DeriveKey(passPhrase, salt);
        var macKey = ManagedCrypto.HkdfSha256(cipherKey, salt, MacInfo, 32);
        return ManagedCrypto.HmacSha256(macKey, cipherBytes);
    }
}
