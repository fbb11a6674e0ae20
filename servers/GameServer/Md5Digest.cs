namespace Common.Encrypt;

// The server's half of the signature digest shared with the game (see src/Game/core/Utils/MD5.cs): .NET's own.
public static partial class MD5
{
    private static partial byte[] Digest(byte[] data) => System.Security.Cryptography.MD5.HashData(data);
}
