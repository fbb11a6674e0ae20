/*
 * Checks the engine's PNG reader in three ways: on tiny pictures built in memory with known
 * pixels, on two committed images compared with Raylib's decoding, and on damaged files that must
 * be refused. Whatever the source format, the reader's pixels are compared as four bytes each, in
 * red, green, blue, alpha order.
 */
using Raylib_cs;
using StreetChain.Engine;
using static StreetChain.Tests.Support.TestPng;

namespace StreetChain.Engine.Tests;

public class PngPictureTests
{
    [Fact]
    public void A_flat_picture_has_one_colour_and_a_palette_picture_its_own()
    {
        var flat = PngPicture.Read(Build(3, 2, new[] { new byte[] { 9, 9, 9, 9, 9, 9, 9, 9, 9 }, new byte[] { 9, 9, 9, 9, 9, 9, 9, 9, 9 } }));
        Assert.Equal((3, 2, 1), (flat.Width, flat.Height, flat.CountColours()));
        // The row holds palette indices. Its second pixel has index 1, the blue entry, and with no
        // transparency given it comes out with alpha 255.
        var indexed = PngPicture.Read(Build(4, 3, new[] { new byte[] { 0, 1, 1, 0 } }, palette: new byte[] { 255, 0, 0, 0, 0, 255 }));
        Assert.Equal(2, indexed.CountColours());
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, indexed.Rgba[4..8]);
        var grey = PngPicture.Read(Build(2, 4, new[] { new byte[] { 7, 200, 7, 0 } }));
        // Each pair is grey and alpha: 7, 200 spreads to 7, 7, 7, 200.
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
                // Raylib keeps the file's own pixel format on loading, so the image is converted
                // before its bytes can be compared.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                Assert.Equal((image.Width, image.Height), (ours.Width, ours.Height));
                // The span takes its length from our pixels, so the size check above has to come
                // first.
                unsafe { Assert.True(new ReadOnlySpan<byte>(image.Data, ours.Rgba.Length).SequenceEqual(ours.Rgba), path); }
            }
            finally { Raylib.UnloadImage(image); }
            // Guards against a match between two blank pictures.
            Assert.True(ours.CountColours() > 1);
        }
    }

    public static TheoryData<byte[], string> Broken => new()
    {
        { System.Text.Encoding.ASCII.GetBytes("not a picture"), "not a PNG" },
        { Build(2, 2, new[] { new byte[] { 1, 2, 3, 4, 5, 6 } })[..50], "cut off" },
        { Build(2, 2, new[] { new byte[] { 1, 2, 3, 4, 5, 6 } })[..38], "ends early" },
        { Build(2, 2, new[] { new byte[] { 1, 2, 3, 4, 5, 6 } }, depth: 16), "bit depth" },
        { Build(2, 2, new[] { new byte[] { 1, 2, 3, 4, 5, 6 } }, interlace: 1), "interlaced" },
        { Build(4, 2, new[] { new byte[] { 1, 2, 3 } }), "damaged or short" },
        { Build(1, 3, new[] { new byte[] { 5 } }, palette: new byte[] { 1, 2, 3 }), "past the palette" },
    };

    /// <summary>
    /// Assert.Throws wants exactly InvalidDataException, and the message must contain the reason,
    /// so a file refused on other grounds fails the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_refused_with_the_reason(byte[] file, string reason) =>
        Assert.Contains(reason, Assert.Throws<InvalidDataException>(() => PngPicture.Read(file)).Message);
}
