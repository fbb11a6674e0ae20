namespace StreetChain.Engine;

/// <summary>A sound by its content path ("Sounds/Click"); the backend loads it on first use.</summary>
public sealed class AudioClip
{
    public AudioClip(string path, float length = 0f) { this.path = path; this.length = length; }
    public string path { get; }
    public string name => path[(path.LastIndexOf('/') + 1)..];
    public float length { get; }
    public override string ToString() => path;
}

/// <summary>What the game asks of the sound device. A backend without a device plays nothing and says so once.</summary>
public interface IAudioBackend
{
    void PlayOneShot(AudioClip clip, float volume);
    void PlayMusic(AudioClip clip, bool loop, float volume);
    void StopMusic();
    void SetMusicVolume(float volume);
    AudioClip? CurrentMusic { get; }
    /// <summary>
    /// While the application is away (its window minimised or without the focus) nothing sounds: the music and
    /// the effects that were sounding hold where they are and go on when it is back, and effects asked for
    /// meanwhile are dropped.
    /// </summary>
    bool Paused { get; set; }
    /// <summary>Called once a frame (streams are refilled here).</summary>
    void Update();
}

/// <summary>Records what would be played, for the headless host.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public List<(string Clip, float Volume, int Frame)> Played { get; } = new();
    public AudioClip? CurrentMusic { get; private set; }
    public float MusicVolume { get; private set; } = 1f;
    public bool MusicLoop { get; private set; }
    public List<string> MusicHistory { get; } = new();

    public bool Paused { get; set; }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (!Paused) Played.Add((clip.path, volume, World.HasCurrent ? World.Current.Clock.FrameCount : 0));
    }
    public void PlayMusic(AudioClip clip, bool loop, float volume) { CurrentMusic = clip; MusicLoop = loop; MusicVolume = volume; MusicHistory.Add(clip.path); }
    public void StopMusic() => CurrentMusic = null;
    public void SetMusicVolume(float volume) => MusicVolume = volume;
    public void Update() { }
}
