using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Plays one background clip at a time, looping, and remembers it, so that switching the music back on plays
/// the clip of the current scene from its start. Obeys the music switch of the device settings. Until the player
/// of the interface wakes, <see cref="Instance"/> is a silent stand-in.
/// </summary>
public class MusicController : MonoBehaviour
{
    public const string Folder = "Music/";
    /// <summary>The music of the map and the windows, and of the fight: "Music/&lt;name&gt;".</summary>
    public const string DefaultName = "Default", FightName = "GameScene";
    /// <summary>Music plays under the effects.</summary>
    public const float Volume = 0.6f;

    private static readonly RunInstance<MusicController> current = new();
    private static readonly MusicController placeholder = new() { enable = false };

    public static MusicController Instance => current.Get() ?? placeholder;

    private bool? switchedOn;

    /// <summary>Whether music plays: the device setting, read when first asked, until <see cref="Enable"/> sets it.</summary>
    public bool enable
    {
        get => switchedOn ??= SoundController.DeviceSwitch(l => l.MusicOn);
        set => switchedOn = value;
    }
    /// <summary>The menu and map music.</summary>
    public AudioClip? Default;
    /// <summary>The fight music.</summary>
    public AudioClip? GameScene;
    /// <summary>The clip that plays, or would play with the music on.</summary>
    public AudioClip? currentClip;

    private IAudioBackend? source;

    protected override void Awake()
    {
        current.Set(this);
    }

    protected override void Start()
    {
        source = World.Current.Audio;
        currentClip = Default;
    }

    protected override void OnDestroy() => current.Clear(this);

    public void UseDefaultClips()
    {
        Default = new AudioClip(Folder + DefaultName);
        GameScene = new AudioClip(Folder + FightName);
    }

    private IAudioBackend Source => source ?? World.Current.Audio;

    /// <summary>Plays a clip of the player; a missing clip is ignored.</summary>
    public static void Play(AudioClip? clip)
    {
        if (clip == null) return;
        Instance.PlayClip(clip);
    }

    /// <summary>
    /// Plays a clip unless it already sounds (or, with the music off, is already the current one): a map opened
    /// from the other map or from the start-up keeps the menu music going instead of starting it over.
    /// </summary>
    public static void Continue(AudioClip? clip)
    {
        if (clip == null) return;
        var player = Instance;
        if (ReferenceEquals(player.currentClip, clip) && (!player.enable || ReferenceEquals(player.Source.CurrentMusic, clip))) return;
        player.PlayClip(clip);
    }

    /// <summary>Makes the clip current; with the music on it plays from its start.</summary>
    public void PlayClip(AudioClip clip)
    {
        currentClip = clip;
        if (enable && !ReferenceEquals(this, placeholder)) Source.PlayMusic(clip, true, Volume);
    }

    /// <summary>Off stops the music; on plays the current clip from its start (also when it already plays).</summary>
    public void Enable(bool value)
    {
        enable = value;
        if (ReferenceEquals(this, placeholder)) return;
        if (!value) Source.StopMusic();
        else if (currentClip != null) Source.PlayMusic(currentClip, true, Volume);
    }
}
