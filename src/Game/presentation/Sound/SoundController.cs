using System.Collections;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Plays the short sound effects: one named clip slot per effect, each played once with a volume and an optional
/// delay; effects overlap freely. Obeys the sound switch of the device settings. Until the player of the
/// interface wakes, <see cref="Instance"/> is a silent stand-in, so early requests are dropped.
/// </summary>
public class SoundController : MonoBehaviour
{
    public const int COINS_VOLUME = 3;
    public const int KASSA_VOLUME = 3;
    public const int STAT_VOLUME = 3;
    public const int EXPERIENCE_VOLUME = 3;

    /// <summary>Content folder of the effects: "Sounds/&lt;slot&gt;".</summary>
    public const string Folder = "Sounds/";
    /// <summary>The rising collect sounds: "Sounds/TileItemCollect0" and on, as many as the content holds.</summary>
    public const string TileItemCollectPrefix = "TileItemCollect";
    /// <summary>How many collect sounds are taken when the content cannot list its files.</summary>
    public const int TileItemCollectCount = 10;

    private static readonly RunInstance<SoundController> current = new();
    private static readonly SoundController placeholder = new() { enable = false };

    public static SoundController Instance => current.Get() ?? placeholder;

    /// <summary>Whether the interface's sound player is awake (before that, <see cref="Instance"/> is silent).</summary>
    public static bool IsReady => current.Get() != null;

    private bool? switchedOn;

    /// <summary>Whether effects play: the device setting, read when first asked (the first frame reads no
    /// settings), until <see cref="Enable"/> sets it.</summary>
    public bool enable
    {
        get => switchedOn ??= DeviceSwitch(l => l.SoundOn);
        set => switchedOn = value;
    }

    public List<AudioClip>? TileItemCollect;
    public AudioClip? ComboCollect;
    public AudioClip? CollectTileItem;
    public AudioClip? BombExplosion;
    public AudioClip? Coins;
    public AudioClip? Cash;
    public AudioClip? Eater;
    public AudioClip? Stat;
    public AudioClip? Experience;
    public AudioClip? Kassa;
    public AudioClip? Toggle;
    public AudioClip? FortunaRotate;
    public AudioClip? FaltAction;
    public AudioClip? EnamySkill;
    public AudioClip? Strike1;
    public AudioClip? Strike2;
    public AudioClip? Strike3;
    public AudioClip? Strike4;
    public AudioClip? HeroSkill;
    public AudioClip? WindowOpen;
    public AudioClip? WindowClose;
    public AudioClip? LevelSuccess;
    public AudioClip? LevelFailure;
    public AudioClip? FortunaJackpot;

    private IAudioBackend? source;
    private readonly Dictionary<string, AudioClip> extra = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        current.Set(this);
    }

    protected override void Start() => source = World.Current.Audio;

    protected override void OnDestroy() => current.Clear(this);

    /// <summary>
    /// Fills every slot with the packaged effect of its name ("Sounds/Coins" …) and the collect list with the
    /// rising series. A file that is missing is the audio device's to report; the slot keeps its path.
    /// </summary>
    public void UseDefaultClips()
    {
        foreach (var f in ClipSlots()) f.SetValue(this, new AudioClip(Folder + f.Name));
        // The series is numbered from 0 ("TileItemCollect0" … "TileItemCollect9"), in the order of its numbers.
        var series = new List<string>();
        foreach (var p in World.Current.Content.List(Folder.TrimEnd('/')))
            if (CollectNumber(p) >= 0) series.Add(p);
        series.Sort((a, b) => CollectNumber(a).CompareTo(CollectNumber(b)));
        if (series.Count == 0)
            series = Enumerable.Range(0, TileItemCollectCount).Select(i => Folder + TileItemCollectPrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        TileItemCollect = series.Select(p => new AudioClip(p)).ToList();
    }

    private static IEnumerable<System.Reflection.FieldInfo> ClipSlots() =>
        typeof(SoundController).GetFields().Where(f => f.FieldType == typeof(AudioClip));

    /// <summary>The packaged effects the slots play ("Sounds/Coins" …), which an installation must hold.</summary>
    public static IEnumerable<string> SlotPaths() => ClipSlots().Select(f => Folder + f.Name);

    private static int CollectNumber(string path)
    {
        var head = Folder + TileItemCollectPrefix;
        return path.StartsWith(head, StringComparison.Ordinal) && path.Length > head.Length
               && int.TryParse(path.AsSpan(head.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n : -1;
    }

    /// <summary>
    /// The clip of a slot by its name ("Coins", "WindowOpen" …); "TileItemCollect" followed by a number is that
    /// entry of the collect list, clamped to its last. Another name is the packaged effect of that name
    /// ("Sounds/Hit"), so a scene may play an effect that has no slot of its own.
    /// </summary>
    public AudioClip? Clip(string slot)
    {
        const string collect = nameof(TileItemCollect);
        if (slot.StartsWith(collect, StringComparison.Ordinal) && slot.Length > collect.Length
            && int.TryParse(slot.AsSpan(collect.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i))
            return TileItemCollect is { Count: > 0 } list ? list[Math.Min(i, list.Count - 1)] : null;
        var field = typeof(SoundController).GetField(slot);
        if (field != null && field.FieldType == typeof(AudioClip)) return field.GetValue(this) as AudioClip;
        if (!extra.TryGetValue(slot, out var clip)) extra[slot] = clip = new AudioClip(Folder + slot);
        return clip;
    }

    /// <summary>Plays a clip of the player; a missing clip is ignored.</summary>
    public static void Play(AudioClip? clip, float volume = 1f, float delay = 0f)
    {
        if (clip == null) return;
        Instance.PlayClip(clip, volume, delay);
    }

    /// <summary>
    /// Nothing while sound is off. A delayed effect checks the switch now, when it is asked for, and sounds after
    /// its delay even when sound was switched off meanwhile.
    /// </summary>
    public void PlayClip(AudioClip clip, float volume, float delay)
    {
        if (!enable || ReferenceEquals(this, placeholder)) return;
        if (delay > 0f) StartCoroutine(PlayLater(clip, volume, delay));
        else PlayNow(clip, volume);
    }

    private IEnumerator PlayLater(AudioClip clip, float volume, float delay)
    {
        yield return new WaitForSeconds(delay);
        PlayNow(clip, volume);
    }

    private void PlayNow(AudioClip clip, float volume) => (source ?? World.Current.Audio).PlayOneShot(clip, volume);

    /// <summary>The collect sound of a chain of that length; a length beyond the list plays its last clip.</summary>
    public void PlayTileItemCollect(int index)
    {
        if (TileItemCollect == null || TileItemCollect.Count == 0) return;
        PlayClip(TileItemCollect[Math.Clamp(index, 0, TileItemCollect.Count - 1)], 0.7f, 0f);
    }

    public void Enable(bool value) => enable = value;

    /// <summary>A switch of the device settings; on when the settings cannot be read (start-up reports that).</summary>
    internal static bool DeviceSwitch(Func<LocalData, bool> read)
    {
        try { return read(GameResources.Instance.GetLocalData()); }
        catch (Exception e) when (e is GameConfigException or InvalidOperationException) { return true; }
    }
}
