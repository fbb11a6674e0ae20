/*
 * Turns the bytes of a PNG into a flat RGBA array. Read walks the chunks once, gathering the
 * header values, the palette and the compressed pixel data, and only after the end chunk inflates
 * that data. Unfilter then rebuilds the true bytes of each row, and ToRgba widens them to four
 * bytes per pixel. The constructor is private, so a picture exists only once all these steps have
 * succeeded. CountColours works on the finished pixels alone.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace StreetChain.Engine;

/// <summary>
/// A PNG file read into 8-bit RGBA pixels, for checking screenshots without outside tools: non-interlaced
/// pictures of bit depth 8 in grey, grey with alpha, RGB, RGBA or a palette (what screenshots and the
/// generated art use). Anything else, or a damaged file, is refused with <see cref="InvalidDataException"/>.
/// </summary>
public sealed class PngPicture
{
    private static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public int Width { get; }
    public int Height { get; }
    /// <summary>Row after row from the top, four bytes (R, G, B, A) per pixel.</summary>
    public byte[] Rgba { get; }

    private PngPicture(int width, int height, byte[] rgba) { Width = width; Height = height; Rgba = rgba; }

    public static PngPicture Load(string path) => Read(File.ReadAllBytes(path));

    public static PngPicture Read(ReadOnlySpan<byte> file)
    {
        // The length is tested first, since slicing eight bytes from a shorter span would throw a
        // different exception.
        if (file.Length < 8 || !file[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, colourType = -1;
        byte[]? palette = null;
        using var idat = new MemoryStream();
        var pos = 8;
        var ended = false;
        while (!ended)
        {
            // A file without an end chunk also stops here, once the chunks run out.
            if (pos + 8 > file.Length) throw new InvalidDataException("the PNG file ends early");
            var length = BinaryPrimitives.ReadInt32BigEndian(file[pos..]);
            var type = System.Text.Encoding.ASCII.GetString(file.Slice(pos + 4, 4));
            // The length is read as signed, so one above int.MaxValue comes out negative. The 12L
            // makes the sum a long, so a huge length cannot overflow past the check.
            if (length < 0 || pos + 12L + length > file.Length) throw new InvalidDataException($"the PNG chunk {type} is cut off");
            var data = file.Slice(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    if (length < 13) throw new InvalidDataException("the PNG header is too short");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    colourType = data[9];
                    // The cap of 67,108,864 pixels keeps later int arithmetic in range: at four
                    // bytes each that is 268,435,456 bytes.
                    if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
                        throw new InvalidDataException($"the PNG size {width} x {height} is not usable");
                    if (data[8] != 8) throw new InvalidDataException($"PNG bit depth {data[8]} is not read (only 8)");
                    if (data[12] != 0) throw new InvalidDataException("interlaced PNG files are not read");
                    if (colourType is not (0 or 2 or 3 or 4 or 6)) throw new InvalidDataException($"PNG colour type {colourType} is not known");
                    break;
                case "PLTE": palette = data.ToArray(); break;
                // One zlib stream may be split over several of these chunks, at any byte, so the
                // pieces are joined before inflating.
                case "IDAT": idat.Write(data); break;
                case "IEND": ended = true; break;
            }
            // The 12 covers the length, type and checksum fields, four bytes each. Chunk types
            // without a case are stepped over here.
            pos += 12 + length;
        }
        if (colourType < 0) throw new InvalidDataException("the PNG file has no header");
        if (colourType == 3 && palette == null) throw new InvalidDataException("the PNG file has no palette");
        // Bytes per pixel as stored; a palette pixel is a single index byte.
        var channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var stride = width * channels;
        // Each row is preceded by one filter byte: an RGB picture 2 pixels wide has a stride of 6
        // and takes 7 bytes per row.
        var raw = new byte[(long)(stride + 1) * height];
        // Writing left the position at the end, where the inflater would find nothing to read.
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            z.ReadExactly(raw);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            throw new InvalidDataException("the PNG pixel data is damaged or short", e);
        }
        var pixels = Unfilter(raw, stride, height, channels);
        return new PngPicture(width, height, ToRgba(pixels, width * height, colourType, palette));
    }

    /// <summary>
    /// Predictions use bytes already rebuilt in rows, not the raw ones, so rows must go top to
    /// bottom and bytes left to right.
    /// </summary>
    private static byte[] Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        var rows = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = y * (stride + 1) + 1;
            var row = y * stride;
            var up = row - stride;
            for (var x = 0; x < stride; x++)
            {
                // The neighbour to the left is a whole pixel back, so it belongs to the same
                // channel. Neighbours outside the picture count as 0.
                int a = x >= bpp ? rows[row + x - bpp] : 0;
                int b = y > 0 ? rows[up + x] : 0;
                int c = x >= bpp && y > 0 ? rows[up + x - bpp] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG row filter {filter} is not known"),
                };
                // The sum wraps at 256: raw 200 with predictor 100 gives 300, stored as 44.
                rows[row + x] = (byte)(raw[src + x] + predictor);
            }
        }
        return rows;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b. With a = 10, b = 20,
        // c = 15 the estimate is 15, the distances are 5, 5 and 0, and c is returned.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] ToRgba(byte[] px, int count, int colourType, byte[]? palette)
    {
        var rgba = new byte[count * 4];
        for (var i = 0; i < count; i++)
        {
            // Alpha stays 255 for the colour types that store none per pixel.
            byte r, g, b, a = 255;
            switch (colourType)
            {
                case 0: r = g = b = px[i]; break;
                case 4: r = g = b = px[i * 2]; a = px[i * 2 + 1]; break;
                case 2: r = px[i * 3]; g = px[i * 3 + 1]; b = px[i * 3 + 2]; break;
                case 3:
                    var k = px[i] * 3;
                    // Index 5 needs palette bytes 15 to 17, so a palette of 15 bytes is refused.
                    if (k + 2 >= palette!.Length) throw new InvalidDataException("a PNG pixel points past the palette");
                    r = palette[k]; g = palette[k + 1]; b = palette[k + 2];
                    break;
                default: r = px[i * 4]; g = px[i * 4 + 1]; b = px[i * 4 + 2]; a = px[i * 4 + 3]; break;
            }
            rgba[i * 4] = r; rgba[i * 4 + 1] = g; rgba[i * 4 + 2] = b; rgba[i * 4 + 3] = a;
        }
        return rgba;
    }

    /// <summary>How many different colours (with their alpha) the picture has, counted up to <paramref name="atMost"/>.</summary>
    public int CountColours(int atMost = int.MaxValue)
    {
        var seen = new HashSet<uint>();
        // Stops as soon as the limit is reached, so a limit of 2 cheaply tells whether the picture
        // is one flat colour; a limit of 0 or less gives 0.
        for (var i = 0; i < Rgba.Length && seen.Count < atMost; i += 4)
            seen.Add(BinaryPrimitives.ReadUInt32LittleEndian(Rgba.AsSpan(i)));
        return seen.Count;
    }
}
