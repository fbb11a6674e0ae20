using System.Buffers.Binary;
using System.IO.Compression;
using Raylib_cs;
using StreetChain.Engine;

namespace StreetChain.Engine.Tests;

public class PngPictureTests
{
    /// <summary>A PNG of one row per entry of rows (filter byte 0), with an optional palette.</summary>
    private static byte[] Png(int width, byte colourType, byte[][] rows, byte[]? palette = null, byte depth = 8, byte interlace = 0)
    {
        var file = new MemoryStream();
        file.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        void Chunk(string type, byte[] data)
        {
            var len = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            file.Write(len);
            file.Write(System.Text.Encoding.ASCII.GetBytes(type));
            file.Write(data);
            file.Write(new byte[4]); // the CRC is not checked
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), rows.Length);
        header[8] = depth; header[9] = colourType; header[12] = interlace;
        Chunk("IHDR", header);
        if (palette != null) Chunk("PLTE", palette);
        var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            foreach (var r in rows) { z.WriteByte(0); z.Write(r); }
        Chunk("IDAT", raw.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    [Fact]
    public void A_flat_picture_has_one_colour_and_a_palette_picture_its_own()
    {
        var flat = PngPicture.Read(Png(3, 2, new[] { new byte[] { 9, 9, 9, 9, 9, 9, 9, 9, 9 }, new byte[] { 9, 9, 9, 9, 9, 9, 9, 9, 9 } }));
        Assert.Equal((3, 2, 1), (flat.Width, flat.Height, flat.CountColours()));
        var indexed = PngPicture.Read(Png(4, 3, new[] { new byte[] { 0, 1, 1, 0 } }, palette: new byte[] { 255, 0, 0, 0, 0, 255 }));
        Assert.Equal(2, indexed.CountColours());
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, indexed.Rgba[4..8]);
        var grey = PngPicture.Read(Png(2, 4, new[] { new byte[] { 7, 200, 7, 0 } }));
        Assert.Equal(new byte[] { 7, 7, 7, 200, 7, 7, 7, 0 }, grey.Rgba);
    }

    [Fact]
    public void Committed_art_reads_pixel_for_pixel_as_the_window_library_reads_it()
    {
        foreach (var path in new[] { "Sprites/Backgrounds/Load.png", "Sprites/UI/Panel.png" })
        {
            var file = FolderContentSource.FindDefault().ResolveFile(path)!;
            var ours = PngPicture.Load(file);
            var image = Raylib.LoadImage(file);
            try
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                Assert.Equal((image.Width, image.Height), (ours.Width, ours.Height));
                unsafe { Assert.True(new ReadOnlySpan<byte>(image.Data, ours.Rgba.Length).SequenceEqual(ours.Rgba), path); }
            }
            finally { Raylib.UnloadImage(image); }
            Assert.True(ours.CountColours() > 1);
        }
    }

    public static TheoryData<byte[], string> Broken => new()
    {
        { System.Text.Encoding.ASCII.GetBytes("not a picture"), "not a PNG" },
        { Png(2, 2, new[] { new byte[] { 1, 2, 3, 4, 5, 6 } })[..50], "cut off" },
        { Png(2, 2, new[] { new byte[] { 1, 2, 3, 4, 5, 6 } })[..38], "ends early" },
        { Png(2, 2, new[] { new byte[] { 1, 2, 3, 4, 5, 6 } }, depth: 16), "bit depth" },
        { Png(2, 2, new[] { new byte[] { 1, 2, 3, 4, 5, 6 } }, interlace: 1), "interlaced" },
        { Png(4, 2, new[] { new byte[] { 1, 2, 3 } }), "damaged or short" },
        { Png(1, 3, new[] { new byte[] { 5 } }, palette: new byte[] { 1, 2, 3 }), "past the palette" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_refused_with_the_reason(byte[] file, string reason) =>
        Assert.Contains(reason, Assert.Throws<InvalidDataException>(() => PngPicture.Read(file)).Message);
}
