using Org.BouncyCastle.Crypto.Digests;
using Org.BouncyCastle.Crypto.Generators;
using Org.BouncyCastle.Crypto.Macs;
using Org.BouncyCastle.Crypto.Parameters;

namespace StreetChain.Game;

/// <summary>
/// The hashes, key derivations and random bytes of the stored entries and the signatures, without the system's
/// OpenSSL. .NET's own classes hand these to OpenSSL on Linux, and loading its libraries costs the desktop
/// program about 5 MB of memory and time at start-up for a few small hashes. The hashes are BouncyCastle's
/// managed code, whose bytes are the standard ones (the tests compare them with .NET's); the random bytes come
/// from the kernel's generator, /dev/urandom, which is what OpenSSL seeds itself from (elsewhere, or when it
/// cannot be read, from .NET's generator).
/// </summary>
public static class ManagedCrypto
{
    private const string KernelRandom = "/dev/urandom";

    /// <summary><paramref name="count"/> bytes from a cryptographically secure generator.</summary>
    public static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        if (OperatingSystem.IsLinux())
        {
            try
            {
                using var source = new FileStream(KernelRandom, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
                source.ReadExactly(bytes);
                return bytes;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        System.Security.Cryptography.RandomNumberGenerator.Fill(bytes);
        return bytes;
    }

    /// <summary>A secure random number from 0 up to <paramref name="bound"/> (excluded), every one as likely.</summary>
    public static int RandomBelow(int bound)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bound);
        // Values of the top partial range are drawn again, so that none is more likely than another.
        var limit = uint.MaxValue - uint.MaxValue % (uint)bound;
        while (true)
        {
            var v = BitConverter.ToUInt32(RandomBytes(4));
            if (v < limit) return (int)(v % (uint)bound);
        }
    }

    /// <summary>PBKDF2 with HMAC-SHA1 (RFC 8018), <paramref name="length"/> bytes.</summary>
    public static byte[] Pbkdf2Sha1(byte[] password, byte[] salt, int iterations, int length)
    {
        var generator = new Pkcs5S2ParametersGenerator(new Sha1Digest());
        generator.Init(password, salt, iterations);
        return ((KeyParameter)generator.GenerateDerivedMacParameters(length * 8)).GetKey();
    }

    /// <summary>HKDF with SHA-256 (RFC 5869): extract from the key material and salt, expand with info.</summary>
    public static byte[] HkdfSha256(byte[] keyMaterial, byte[] salt, byte[] info, int length)
    {
        var generator = new HkdfBytesGenerator(new Sha256Digest());
        generator.Init(new HkdfParameters(keyMaterial, salt, info));
        var output = new byte[length];
        generator.GenerateBytes(output, 0, length);
        return output;
    }

    /// <summary>HMAC-SHA256 of the data under the key.</summary>
    public static byte[] HmacSha256(byte[] key, byte[] data)
    {
        var mac = new HMac(new Sha256Digest());
        mac.Init(new KeyParameter(key));
        mac.BlockUpdate(data, 0, data.Length);
        var output = new byte[mac.GetMacSize()];
        mac.DoFinal(output, 0);
        return output;
    }

    /// <summary>The MD5 digest of the data.</summary>
    public static byte[] Md5(byte[] data)
    {
        var digest = new MD5Digest();
        digest.BlockUpdate(data, 0, data.Length);
        var output = new byte[digest.GetDigestSize()];
        digest.DoFinal(output, 0);
        return output;
    }
}
