/*
 * Supplies the digest bytes that Hash writes as hexadecimal, through ManagedCrypto.
 */
namespace Common.Encrypt;

public static partial class MD5
{
    private static partial byte[] Digest(byte[] data) => StreetChain.Game.ManagedCrypto.Md5(data);
}
