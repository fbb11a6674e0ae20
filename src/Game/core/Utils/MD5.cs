using System.Text;

namespace Common.Encrypt;

/// <summary>Lower-case hexadecimal MD5 of UTF-8 text: the digest of every signature the game makes or checks.</summary>
public static partial class MD5
{
    public static string Hash(string s) => Convert.ToHexStringLower(Digest(Encoding.UTF8.GetBytes(s)));

    // Each program that shares this file gives the digest its own way (the game's without OpenSSL).
    private static partial byte[] Digest(byte[] data);
}
