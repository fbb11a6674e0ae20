/*
 * Builds a small PNG by hand from an account id, with no imaging library. Png hashes the id, takes
 * the colour and the pattern from separate hash bytes, paints raw RGB rows, and wraps them in PNG
 * chunks through Chunk, which relies on BigEndian and Crc32. Nothing random or stored is involved,
 * so the same id gives the same picture.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace StreetChain.GameServer;

/// <summary>A generated avatar: a symmetric 5 × 5 pattern in one colour, drawn from the account id's hash,
/// as a 130 × 130 PNG (the size the friends list asks for).</summary>
public static class Avatar
{
    public const int Size = 130;
    /// <summary>
    /// Size must stay five times Cell: a sixth column would make the mirrored index below negative.
    /// </summary>
    private const int Cell = 26;

    public static byte[] Png(string id)
    {
        var h = SHA256.HashData(Encoding.UTF8.GetBytes(id));
        // Each channel falls between 64 and 223, so a coloured cell is always darker than the 236
        // grey around it.
        byte r = (byte)(64 + h[0] % 160), g = (byte)(64 + h[1] % 160), b = (byte)(64 + h[2] % 160);
        // Each row is 391 bytes: a leading filter byte, left at 0 for no filtering, then 130
        // pixels of 3 bytes.
        var raw = new byte[Size * (1 + Size * 3)];
        for (var y = 0; y < Size; y++)
        {
            var row = y * (1 + Size * 3);
            for (var x = 0; x < Size; x++)
            {
                // Columns 0 to 4 map to 0, 1, 2, 1, 0, which mirrors the left half onto the right.
                int cx = x / Cell, cy = y / Cell, col = cx < 3 ? cx : 4 - cx;
                // The index runs from 3 to 17, past the colour bytes and within the 32-byte hash;
                // an odd byte fills the cell.
                var on = (h[3 + cy * 3 + col] & 1) == 1;
                var p = row + 1 + x * 3;
                raw[p] = on ? r : (byte)236; raw[p + 1] = on ? g : (byte)236; raw[p + 2] = on ? b : (byte)236;
            }
        }
        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var header = new byte[13];
        BigEndian(header, 0, Size); BigEndian(header, 4, Size);
        header[8] = 8; header[9] = 2; // 8 bits per channel, RGB
        Chunk(png, "IHDR", header);
        using (var z = new MemoryStream())
        {
            // The compressor must be disposed before ToArray, as that writes the end of the
            // stream; the true argument keeps z open for reading.
            using (var deflate = new ZLibStream(z, CompressionLevel.Optimal, true)) deflate.Write(raw);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// The length counts only the data, while the checksum covers the type and the data.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, data.Length);
        Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        BigEndian(crc, 0, (int)Crc32(head.AsSpan(4), data));
        s.Write(crc);
    }

    private static void BigEndian(byte[] a, int at, int v)
    {
        a[at] = (byte)(v >> 24); a[at + 1] = (byte)(v >> 16); a[at + 2] = (byte)(v >> 8); a[at + 3] = (byte)v;
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG requires, carried across both parts as if they were one run of bytes.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var part in new[] { type.ToArray(), data.ToArray() })
            foreach (var x in part)
            {
                c ^= x;
                for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        return ~c;
    }
}
