using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace StreetChain.Engine.RaylibBackend;

/// <summary>
/// Sounds and music through the sound device. One-shot sounds may overlap: each sound keeps a few aliases that
/// share its samples and plays the first one that is free. Music is one stream, refilled every frame. Without a
/// sound device (or without a file) the game runs silent, saying so once. A sound is decoded when it is first
/// played and given back when a scene has been replaced since it last played, or when it has not played for half
/// a minute, never while it sounds; it is loaded again when it is next played. The mixed output goes through a
/// limiter, so loud effects over the music never clip; while the game is paused everything that sounds holds.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private const int MaxVoicesPerSound = 8;
    /// <summary>Frames of each half of a music stream's buffer (a third of a second of the 22.05 kHz loops).</summary>
    private const int MusicBufferFrames = 7350;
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
    private bool paused;
    /// <summary>The effects that were sounding when the game was paused, to go on when it is back.</summary>
    private readonly List<Sound> held = new();

    /// <summary>The device's mix, limited on the device's own thread (raylib mixes at 44.1 or 48 kHz; the
    /// release time need not be exact).</summary>
    private static readonly MixLimiter limiter = new(48000);
    private bool limiting;

    /// <param name="resolve">Turns a content path ("Sounds/Click") into a file on disk, or null.</param>
    public RaylibAudio(Func<string, string?> resolve)
    {
        this.resolve = resolve;
        playing = path => sounds.TryGet(path, out var v) && IsPlaying((Voices)v);
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        // The music stream is refilled once a frame: raylib's own buffer (a fifteenth of a second, twice) ran dry
        // whenever a frame took longer, and the music dropped out. A third of a second, twice, rides out a slow
        // frame, a scene's building or a busy machine.
        Raylib.SetAudioStreamBufferSizeDefault(MusicBufferFrames);
        if (!Ready) StreetChain.Engine.Debug.LogWarning("No sound device: the game runs silent");
        else
        {
            unsafe { Raylib.AttachAudioMixedProcessor(&LimitMix); }
            limiting = true;
        }
    }

    // Called by the sound device's thread with the mixed frames (32-bit float, two channels); it must not throw.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void LimitMix(void* buffer, uint frames)
    {
        try { limiter.Process(new Span<float>(buffer, checked((int)frames * 2)), 2); }
        catch (Exception) { /* a frame left as mixed is better than a crash on the device thread */ }
    }

    public bool Paused
    {
        get => paused;
        set
        {
            if (value == paused) return;
            paused = value;
            if (!Ready) return;
            if (value) Hold();
            else Resume();
        }
    }

    private void Hold()
    {
        foreach (var mark in sounds.Marks)
        {
            var v = (Voices)mark;
            foreach (var s in v.Aliases.Prepend(v.Source))
                if (Raylib.IsSoundPlaying(s)) { Raylib.PauseSound(s); held.Add(s); }
        }
        if (hasMusic) Raylib.PauseMusicStream(music);
    }

    private void Resume()
    {
        foreach (var s in held) Raylib.ResumeSound(s);
        held.Clear();
        if (hasMusic) Raylib.ResumeMusicStream(music);
    }

    public bool Ready { get; }
    public AudioClip? CurrentMusic { get; private set; }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (!Ready || clip == null || paused) return;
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
        // Music that starts while the game is away waits for it to come back.
        if (paused) Raylib.PauseMusicStream(music);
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
        var replacements = World.HasCurrent ? World.Current.Scenes.ReplaceCount : 0;
        ++frames;
        // A held effect counts as silent to the device: nothing is given back until the game is back.
        if (!paused && (frames % 60 == 0 || sounds.SceneLeft(replacements))) ReleaseUnused(replacements);
        if (!hasMusic) return;
        Raylib.UpdateMusicStream(music);
        // A clip that does not loop has finished when the stream stops (a held one only waits).
        if (!music.Looping && !paused && !Raylib.IsMusicStreamPlaying(music)) StopMusic();
    }

    private void ReleaseUnused(int sceneReplacements)
    {
        // The frame's own count has moved on: a sound played in this frame's scripts counts as played now.
        var sceneChanged = sounds.SceneLeft(sceneReplacements);
        var given = sounds.Release(frames - 1, sceneReplacements, playing);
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
        held.Clear();
        if (limiting) { unsafe { Raylib.DetachAudioMixedProcessor(&LimitMix); } limiting = false; }
        if (Ready) CloseDevice();
    }

    /// <summary>How long quitting waits for the sound device to close.</summary>
    public static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(2);

    // Closing the device waits for its thread, and a sound server that went away while the game ran (PulseAudio
    // stopped or restarted) leaves that thread waiting for the server for ever: the game would never quit. The
    // close runs aside and is given up after a while; the process's end takes the device's thread with it.
    private static void CloseDevice()
    {
        var closing = new Thread(Raylib.CloseAudioDevice) { IsBackground = true, Name = "Sound device close" };
        closing.Start();
        if (!closing.Join(CloseTimeout))
            StreetChain.Engine.Debug.LogWarning("The sound device did not close (its sound server may have gone away); quitting without it");
    }
}
