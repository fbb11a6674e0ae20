using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Whether every picture of the sprite catalogue and every sound and music file the game plays is there and whole
/// at its ends (<see cref="ContentFileCheck"/>): a missing or damaged one was otherwise only met in play, drawn as a
/// plain square or left silent, with a warning in the log. Start-up refuses such an installation with the other
/// broken files. Opening some five hundred files costs the start a few milliseconds, so the desktop start-up has
/// it made on another core while the window opens (<see cref="StartAhead"/>) and takes the answer when the loading
/// scene checks the installation.
/// </summary>
public static class PictureAndSoundCheck
{
    private sealed record Ahead(IContentSource Content, Task<string?> Result);
    private static Ahead? ahead;

    /// <summary>Starts the check of this content on a pool thread.</summary>
    public static void StartAhead(IContentSource content) =>
        Interlocked.Exchange(ref ahead, new Ahead(content, Task.Run(() => Problem(content))));

    /// <summary>The problem found, or null: the answer of the check started ahead for this content when there is
    /// one (waited for if need be), else the check made now. A check started ahead is taken once.</summary>
    public static string? Take(IContentSource content)
    {
        var started = Interlocked.Exchange(ref ahead, null);
        return started is { } s && ReferenceEquals(s.Content, content) ? s.Result.GetAwaiter().GetResult() : Problem(content);
    }

    /// <summary>The first file that cannot be used, said with its content path; null when all can.</summary>
    public static string? Problem(IContentSource content)
    {
        var pictures = ContentFileCheck.CataloguePictures(content);
        if (pictures == null) return "the sprite catalogue Sprites/catalogue is missing or cannot be read";
        foreach (var picture in pictures)
            if (ContentFileCheck.PictureProblem(content, picture) is { } problem) return problem;
        foreach (var sound in Sounds(content))
            if (ContentFileCheck.SoundProblem(content, sound) is { } problem) return problem;
        return null;
    }

    /// <summary>The sounds checked: the ones the game names, and every sound file of the two sound folders (the
    /// fight plays some by a name made in play). Another file lying there (a file manager's notes) is never played,
    /// so it is no damage.</summary>
    internal static SortedSet<string> Sounds(IContentSource content)
    {
        var sounds = new SortedSet<string>(SoundController.SlotPaths(), StringComparer.Ordinal)
            { MusicController.Folder + MusicController.DefaultName, MusicController.Folder + MusicController.FightName };
        foreach (var folder in new[] { SoundController.Folder, MusicController.Folder })
            foreach (var path in content.List(folder.TrimEnd('/')))
                if (content.ResolveFile(path) is not { } file || ContentFileCheck.IsSoundFileName(file)) sounds.Add(path);
        return sounds;
    }
}
