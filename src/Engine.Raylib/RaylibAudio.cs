using Raylib_cs;

namespace StreetChain.Engine.RaylibBackend;

/// <summary>
/// Sounds and music through the sound device. One-shot sounds may overlap: each sound keeps a few aliases that
/// share its samples and plays the first one that is free. Music is one stream, refilled every frame. Without a
/// sound device (or without a file) the game runs silent, saying so once. A sound is decoded when it is first
/// played and given back when a scene has been replaced since it last played, or when it has not played for half
/// a minute, never while it sounds; it is loaded again when it is next played.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private const int MaxVoicesPerSound = 8;
    /// <summary>A loaded sound, its aliases, and (as its mark in the release rule) the frame it last played in.</summary>
    private sealed class Voices : Residency<string>.Mark { public Sound Source; public readonly List<Sound> Aliases = new(); public int Next; }
    /// <summary>Frames a sound may go unplayed before it is given back (30 seconds at 60 frames per second).</summary>
    public const int UnusedFrames = 1800;
    private long frames;
    /// <summary>The loaded sounds by content path: the release rule's own table holds them as its marks.</summary>
    private readonly Residency<string> sounds = new(UnusedFrames, StringComparer.Ordinal);
    /// <summary>Sounds that were not found or could not be loaded: not tried again.</summary>
    private readonly HashSet<string> unavailable = new(StringComparer.Ordinal);
    private readonly Func<string, bool> playing;
    private bool heapChanged;

    private readonly Func<string, string?> resolve;
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private Music music;
    private bool hasMusic;
    private float musicVolume = 1f;

    /// <param name="resolve">Turns a content path ("Sounds/Click") into a file on disk, or null.</param>
    public RaylibAudio(Func<string, string?> resolve)
    {
        this.resolve = resolve;
        playing = path => sounds.TryGet(path, out var v) && IsPlaying((Voices)v);
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) StreetChain.Engine.Debug.LogWarning("No sound device: the game runs silent");
    }

    public bool Ready { get; }
    public AudioClip? CurrentMusic { get; private set; }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (!Ready || clip == null) return;
        var v = Load(clip.path);
        if (v == null) return;
        v.Frame = frames;
        Sound voice;
        var free = v.Aliases.FindIndex(a => !Raylib.IsSoundPlaying(a));
        if (free >= 0) voice = v.Aliases[free];
        else if (v.Aliases.Count < MaxVoicesPerSound) { voice = Raylib.LoadSoundAlias(v.Source); v.Aliases.Add(voice); }
        else { voice = v.Aliases[v.Next]; v.Next = (v.Next + 1) % v.Aliases.Count; Raylib.StopSound(voice); }
        // Volumes above 1 (asset gains play at 3) amplify, as in the engine the game was made for; kept within reason.
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 4f));
        Raylib.PlaySound(voice);
    }

    private Voices? Load(string path)
    {
        if (sounds.TryGet(path, out var known)) return (Voices)known;
        if (unavailable.Contains(path)) return null;
        var file = resolve(path);
        Voices? v = null;
        if (file == null) WarnOnce(path, $"Sound '{path}' was not found in the content");
        else
        {
            var s = Raylib.LoadSound(file);
            heapChanged = true;
            if (Raylib.IsSoundValid(s)) { v = new Voices { Source = s }; SoundsLoaded++; }
            else WarnOnce(path, $"Sound '{path}' could not be loaded");
        }
        if (v != null) sounds.Use(path, v, frames);
        else unavailable.Add(path);
        return v;
    }

    private void WarnOnce(string key, string message)
    {
        if (warned.Add(key)) StreetChain.Engine.Debug.LogWarning(message);
    }

    public void PlayMusic(AudioClip clip, bool loop, float volume)
    {
        StopMusic();
        CurrentMusic = clip;
        musicVolume = volume;
        if (!Ready) return;
        var file = resolve(clip.path);
        if (file == null) { WarnOnce(clip.path, $"Music '{clip.path}' was not found in the content"); return; }
        var m = Raylib.LoadMusicStream(file);
        if (!Raylib.IsMusicValid(m)) { WarnOnce(clip.path, $"Music '{clip.path}' could not be loaded"); return; }
        m.Looping = loop;
        music = m;
        hasMusic = true;
        Raylib.SetMusicVolume(music, Math.Clamp(volume, 0f, 1f));
        Raylib.PlayMusicStream(music);
    }

    public void StopMusic()
    {
        CurrentMusic = null;
        if (!hasMusic) return;
        Raylib.StopMusicStream(music);
        Raylib.UnloadMusicStream(music);
        hasMusic = false;
    }

    public void SetMusicVolume(float volume)
    {
        musicVolume = volume;
        if (hasMusic) Raylib.SetMusicVolume(music, Math.Clamp(volume, 0f, 1f));
    }

    public void Update()
    {
        var unloads = World.HasCurrent ? World.Current.Scenes.ReplaceCount : 0;
        if (++frames % 60 == 0 || sounds.SceneLeft(unloads)) ReleaseUnused(unloads);
        if (!hasMusic) return;
        Raylib.UpdateMusicStream(music);
        // A clip that does not loop has finished when the stream stops.
        if (!music.Looping && !Raylib.IsMusicStreamPlaying(music)) StopMusic();
    }

    private void ReleaseUnused(int sceneUnloads)
    {
        // The frame's own count has moved on: a sound played in this frame's scripts counts as played now.
        var sceneChanged = sounds.SceneLeft(sceneUnloads);
        var given = sounds.Release(frames - 1, sceneUnloads, playing);
        foreach (var v in sounds.ReleasedMarks)
        {
            Unload((Voices)v);
            heapChanged = true;
        }
        if (sceneChanged && Ready) StreetChain.Engine.Debug.Log($"Sounds after a scene change: {given.Count} given back, {sounds.Count} kept");
        // Decoding leaves the file's and the work buffers' pages free in the C heap: handed back here.
        if (heapChanged) NativeHeap.GiveBackFreePages();
        heapChanged = false;
    }

    private static bool IsPlaying(Voices v) => Raylib.IsSoundPlaying(v.Source) || v.Aliases.Exists(a => Raylib.IsSoundPlaying(a));

    private static void Unload(Voices v)
    {
        foreach (var a in v.Aliases) Raylib.UnloadSoundAlias(a);
        Raylib.UnloadSound(v.Source);
    }

    /// <summary>Sounds decoded since the start (one given back and played again counts again).</summary>
    public int SoundsLoaded { get; private set; }

    /// <summary>Sounds held now.</summary>
    public int LoadedSounds => sounds.Count;

    public void Dispose()
    {
        StopMusic();
        foreach (var v in sounds.Marks) Unload((Voices)v);
        sounds.Clear();
        if (Ready) Raylib.CloseAudioDevice();
    }
}
