using System.Buffers.Binary;
using System.IO.Compression;

namespace StreetChain.Tests.Support;

/// <summary>
/// Small PNG files made by hand for the picture readers' tests: a signature, a header, an optional palette, one
/// compressed data chunk and the end chunk. The checksums are left as zeros (the readers do not check them).
/// Shared as source by the test projects that read pictures.
/// </summary>
internal static class TestPng
{
    /// <summary>
    /// A picture of one row per entry of <paramref name="rows"/> (each row written with filter byte 0), whose header
    /// announces <paramref name="width"/>, which may differ from the rows' pixels on purpose.
    /// </summary>
    public static byte[] Build(int width, byte colourType, byte[][] rows, byte[]? palette = null, byte depth = 8, byte interlace = 0)
    {
        using var file = new MemoryStream();
        file.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        void Chunk(string type, byte[] data)
        {
            var len = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            file.Write(len);
            file.Write(System.Text.Encoding.ASCII.GetBytes(type));
            file.Write(data);
            file.Write(new byte[4]);
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), rows.Length);
        header[8] = depth;
        header[9] = colourType;
        header[12] = interlace;
        Chunk("IHDR", header);
        if (palette != null) Chunk("PLTE", palette);
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            foreach (var r in rows) { z.WriteByte(0); z.Write(r); }
        Chunk("IDAT", raw.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    /// <summary>An RGBA picture of the size in one colour; the header may announce another width than the pixels.</summary>
    public static byte[] Flat(int width, int height, int? announcedWidth = null) =>
        Build(announcedWidth ?? width, 6, Enumerable.Range(0, height).Select(_ => Enumerable.Repeat((byte)200, width * 4).ToArray()).ToArray());
}
