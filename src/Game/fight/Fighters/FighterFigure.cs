using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// A fighter's animated figure: one pose picture at a time ("Sprites/Fighters/&lt;figure&gt;_&lt;pose&gt;") on a
/// child "Body", moved, stretched and faded by the animation engine. Poses play on one track like a skeletal
/// animation's: <see cref="Play"/> cuts in at once, <see cref="AddAnimation"/> queues a pose after the previous
/// one (or a given time after the previous one starts), and a looping pose runs until the next one starts.
/// </summary>
public class FighterFigure : MonoBehaviour
{
    public const string Idle = "Idle";
    public const string Stunned = "Stunned";
    public const string Strike = "Strike";
    public const string Kick = "Kick";
    public const string Hit = "Hit";
    public const string Skill = "Skill";
    public const string Death = "Death";
    public const string BodyName = "Body";
    public const int SortingOrder = 5;

    /// <summary>Seconds of one play of each pose at normal speed.</summary>
    public static readonly IReadOnlyDictionary<string, float> PoseLength = new Dictionary<string, float>
    {
        [Idle] = 1.6f, [Stunned] = 2f, [Strike] = 1f, [Kick] = 2f, [Hit] = 0.6f, [Skill] = 1.4f, [Death] = 0.8f,
    };

    /// <summary>The figure's name in the pictures: "Hero" or an enemy type.</summary>
    public string figureName = "Hero";
    /// <summary>+1 when the figure faces right (the hero), −1 when it faces left (the enemy).</summary>
    public float facing = 1f;
    /// <summary>How far a strike lunges towards the opponent, in world units.</summary>
    public float lunge = 0.7f;

    private sealed class Entry
    {
        public required string Pose;
        public bool Loop;
        public double Start;
        public float Length;
    }

    private readonly List<Entry> queue = new();
    private Entry? current;
    private readonly Dictionary<string, Sprite?> sprites = new();
    private SpriteRenderer? body;
    private AnimatedObject? motion;
    private readonly List<string> history = new();

    /// <summary>The pose showing now (null before the first one).</summary>
    public string? CurrentPose => current?.Pose;
    /// <summary>The last poses started, oldest first (at most 32).</summary>
    public IReadOnlyList<string> History => history;
    public SpriteRenderer? BodyRenderer => EnsureBody();

    protected override void Awake() => EnsureBody();

    private SpriteRenderer EnsureBody()
    {
        if (body.IsAlive()) return body!;
        var child = transform.Find(BodyName)?.gameObject;
        if (child == null)
        {
            child = new GameObject(BodyName);
            child.transform.SetParent(transform, false);
        }
        body = child.GetComponent<SpriteRenderer>() ?? child.AddComponent<SpriteRenderer>();
        body.sortingOrder = SortingOrder;
        motion = child.GetComponent<AnimatedObject>() ?? child.AddComponent<AnimatedObject>();
        return body;
    }

    /// <summary>Plays a pose now, dropping whatever was queued.</summary>
    public void Play(string pose, bool loop, float timeScale = 1f)
    {
        queue.Clear();
        Begin(new Entry { Pose = pose, Loop = loop, Start = Time.timeAsDouble, Length = LengthOf(pose, timeScale) });
    }

    /// <summary>
    /// Queues a pose: delay above 0 starts it that many seconds after the previous pose starts; otherwise it
    /// follows when the previous pose has played once.
    /// </summary>
    public void AddAnimation(string pose, bool loop, float delay = 0f, float timeScale = 1f)
    {
        var previous = queue.Count > 0 ? queue[^1] : current;
        var now = Time.timeAsDouble;
        var start = previous == null ? now : delay > 0f ? previous.Start + delay : previous.Start + previous.Length;
        queue.Add(new Entry { Pose = pose, Loop = loop, Start = Math.Max(start, now), Length = LengthOf(pose, timeScale) });
        if (previous == null) Update();
    }

    private static float LengthOf(string pose, float timeScale) =>
        (PoseLength.TryGetValue(pose, out var l) ? l : 1f) / (timeScale > 0f ? timeScale : 1f);

    protected override void Update()
    {
        var now = Time.timeAsDouble;
        while (queue.Count > 0 && queue[0].Start <= now + 1e-6)
        {
            var next = queue[0];
            queue.RemoveAt(0);
            Begin(next);
        }
    }

    /// <summary>Shows or hides the figure's picture (the invulnerability blink).</summary>
    public void SetVisible(bool visible)
    {
        EnsureBody().enabled = visible;
    }

    /// <summary>Tints the picture (darkened on the opponent's PvP turn).</summary>
    public void SetTint(Color color)
    {
        var r = EnsureBody();
        r.color = new Color(color.r, color.g, color.b, r.color.a);
    }

    private void Begin(Entry e)
    {
        current = e;
        history.Add(e.Pose);
        if (history.Count > 32) history.RemoveAt(0);
        var r = EnsureBody();
        r.sprite = SpriteOf(e.Pose);
        var go = r.gameObject;
        motion!.ClearAnimations();
        motion.Stop();
        go.transform.localPosition = Vector3.Zero;
        go.transform.localScale = Vector3.One;
        r.color = new Color(r.color.r, r.color.g, r.color.b, 1f);
        BuildMotion(e, go.transform.position);
        motion.Run();
    }

    // How each pose moves: idle breathing, a lunge for a strike, a double lunge for the long kick, a knock-back
    // for a hit, a swell for a skill card, a fall and fade for death.
    private void BuildMotion(Entry e, Vector3 rest)
    {
        var d = e.Length;
        var forward = new Vector3(facing * lunge, 0f, 0f);
        var m = motion!;
        switch (e.Pose)
        {
            case Idle:
            case Stunned:
                var breath = e.Pose == Idle ? 1.035f : 1.015f;
                m.AddResize(Vector3.One, new Vector3(1f, breath, 1f), d / 2).Build()
                 .AddResize(new Vector3(1f, breath, 1f), Vector3.One, d / 2).Build();
                m.Loop(e.Loop);
                break;
            case Strike:
                m.AddMoveByTime(rest, rest + forward, 0.3f * d).Build().AddIdle(0.3f * d).Build()
                 .AddMoveByTime(rest + forward, rest, 0.4f * d).Build();
                m.Loop(false);
                break;
            case Kick:
                m.AddMoveByTime(rest, rest + forward, 0.15f * d).Build().AddMoveByTime(rest + forward, rest, 0.15f * d).Build()
                 .AddMoveByTime(rest, rest + forward * 1.3f, 0.15f * d).Build().AddIdle(0.15f * d).Build()
                 .AddMoveByTime(rest + forward * 1.3f, rest, 0.4f * d).Build();
                m.Loop(false);
                break;
            case Hit:
                m.AddMoveByTime(rest, rest - forward * 0.4f, 0.3f * d).Build().AddMoveByTime(rest - forward * 0.4f, rest, 0.7f * d).Build();
                m.Loop(false);
                break;
            case Skill:
                m.AddResize(Vector3.One, new Vector3(1.12f, 1.12f, 1f), 0.4f * d).Build().AddIdle(0.2f * d).Build()
                 .AddResize(new Vector3(1.12f, 1.12f, 1f), Vector3.One, 0.4f * d).Build();
                m.Loop(false);
                break;
            case Death:
                m.AddMoveByTime(rest, rest + new Vector3(-facing * 0.3f, -0.4f, 0f), d).AddFade(1f, 0f, d).Build();
                m.Loop(false);
                break;
            default:
                m.AddIdle(d).Build();
                m.Loop(e.Loop);
                break;
        }
    }

    private Sprite? SpriteOf(string pose)
    {
        if (!sprites.TryGetValue(pose, out var s))
        {
            var name = "Fighters/" + figureName + "_" + pose;
            var catalogue = SpriteCatalogue.Current;
            s = catalogue.Contains(name) ? catalogue.Get(name) : null;
            if (s == null && pose != Idle) s = SpriteOf(Idle);
            sprites[pose] = s;
        }
        return s;
    }

    /// <summary>Plays a sound of the fight after a delay.</summary>
    public void PlaySound(string slot, float volume, float delay) => FightAudio.Play(this, slot, volume, delay);
}
