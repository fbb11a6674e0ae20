using System.Text;

namespace Common.Encrypt;

/// <summary>Lower-case hexadecimal MD5 of UTF-8 text: the digest of every signature the game makes or checks.</summary>
public static class MD5
{
    public static string Hash(string s) =>
        Convert.ToHexStringLower(StreetChain.Game.ManagedCrypto.Md5(Encoding.UTF8.GetBytes(s)));
}
