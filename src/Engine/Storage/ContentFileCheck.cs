using System.Buffers.Binary;

namespace StreetChain.Engine;

/// <summary>
/// Cheap checks of the packaged pictures and sounds, for finding a damaged installation at start rather than in
/// the middle of play (where a picture that does not load is drawn as a plain square and a sound is silent). Only
/// the ends of each file are read: a picture must start with the PNG header of the size the sprite catalogue
/// gives and end with the PNG's closing chunk, a WAV sound must be as long as its header says (another sound
/// format is known by its start only). A file cut
/// short, replaced by another or overwritten is found; a damaged byte in a file's middle is not.
/// </summary>
public static class ContentFileCheck
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static ReadOnlySpan<byte> PngEnd => [0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82];
    private const int HeadLength = 24, TailLength = 12;

    /// <summary>A sprite the catalogue lists: its content path ("Sprites/UI/Button") and its size in pixels.</summary>
    public readonly record struct Picture(string Path, int Width, int Height);

    /// <summary>The pictures "Sprites/catalogue" lists, from the engine's one reading of it (<see cref="SpriteCatalogue"/>);
    /// null when the catalogue is missing or cannot be read (that reading is then empty).</summary>
    public static List<Picture>? CataloguePictures(IContentSource content)
    {
        var entries = SpriteCatalogue.Entries(content);
        if (entries.Count == 0) return null;
        return entries.Select(e => new Picture("Sprites/" + e.Key, e.Value.Width, e.Value.Height)).ToList();
    }

    /// <summary>Why the picture cannot be used, or null when its ends are those of a PNG of its size.</summary>
    public static string? PictureProblem(IContentSource content, Picture picture)
    {
        if (!ReadEnds(content, picture.Path, out var head, out var tail, out var length)) return picture.Path + " is missing or cannot be read";
        if (length < HeadLength + TailLength || !head.AsSpan(0, 8).SequenceEqual(PngSignature) || head[12] != 'I' || head[13] != 'H' || head[14] != 'D' || head[15] != 'R')
            return picture.Path + " is not a PNG picture";
        int w = BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), h = BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20));
        if (w != picture.Width || h != picture.Height) return $"{picture.Path} is {w} x {h} pixels instead of {picture.Width} x {picture.Height}";
        if (!tail.AsSpan().SequenceEqual(PngEnd)) return picture.Path + " is cut short or damaged";
        return null;
    }

    /// <summary>Why the sound cannot be used, or null when it is a sound the game plays: a WAV file that holds all its
    /// header says it does (bytes after its end, as some tools leave, are no harm; nor is a last pad byte left
    /// off), or an Ogg Vorbis, MP3 or QOA file, of which only the start is known.</summary>
    public static string? SoundProblem(IContentSource content, string path)
    {
        if (!ReadEnds(content, path, out var head, out _, out var length)) return path + " is missing or cannot be read";
        var start = head.AsSpan(0, (int)Math.Min(HeadLength, length));
        if (start.Length >= 12 && start[..4].SequenceEqual("RIFF"u8) && start[8..12].SequenceEqual("WAVE"u8))
            return BinaryPrimitives.ReadUInt32LittleEndian(start[4..]) + 8L > length + 1 ? path + " is cut short or damaged" : null;
        if (start.StartsWith("OggS"u8) || start.StartsWith("ID3"u8) || start.StartsWith("qoaf"u8)
            || (start.Length >= 2 && start[0] == 0xFF && (start[1] & 0xE0) == 0xE0)) return null;
        return path + " is not a sound the game can play";
    }

    /// <summary>The file endings of the sounds the game can play; a file in a sound folder with another ending (a
    /// file manager's own notes, say) is never played.</summary>
    public static bool IsSoundFileName(string file) =>
        Path.GetExtension(file).ToLowerInvariant() is ".wav" or ".ogg" or ".mp3" or ".qoa";

    // The first and last bytes of a content file and its length: read from the file on disk when it is one, so
    // that the check reads a few dozen bytes of each file instead of the whole of it.
    private static bool ReadEnds(IContentSource content, string path, out byte[] head, out byte[] tail, out long length)
    {
        head = new byte[HeadLength];
        tail = new byte[TailLength];
        length = 0;
        if (content.ResolveFile(path) is { } file)
        {
            try
            {
                using var handle = File.OpenHandle(file);
                length = RandomAccess.GetLength(handle);
                RandomAccess.Read(handle, head, 0);
                if (length >= TailLength) RandomAccess.Read(handle, tail, length - TailLength);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
        if (content.LoadBytes(path) is not { } bytes) return false;
        length = bytes.Length;
        bytes.AsSpan(0, (int)Math.Min(HeadLength, length)).CopyTo(head);
        if (length >= TailLength) bytes.AsSpan(bytes.Length - TailLength).CopyTo(tail);
        return true;
    }
}
