namespace StreetChain.Tests.Support;

/// <summary>
/// The frame steps of screens and machines of every pace, for tests that check that something takes the same
/// time and ends in the same place at any of them: a 240 Hz, a 144 Hz, a 60 Hz and a 30 Hz screen, and an
/// uneven machine (seeded frames of 1 to 50 ms, now and then a frame as long as the engine lets one be).
/// </summary>
internal sealed class FramePace
{
    public static readonly string[] Names = { "240Hz", "144Hz", "60Hz", "30Hz", "uneven" };

    /// <summary>Every pace, as theory data.</summary>
    public static TheoryData<string> All
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var n in Names) data.Add(n);
            return data;
        }
    }

    private readonly float fixedStep;
    private readonly System.Random? random;

    public FramePace(string name)
    {
        Name = name;
        fixedStep = name switch
        {
            "240Hz" => 1f / 240f,
            "144Hz" => 1f / 144f,
            "60Hz" => 1f / 60f,
            "30Hz" => 1f / 30f,
            "uneven" => 0f,
            _ => throw new ArgumentException("No frame pace named " + name, nameof(name)),
        };
        if (fixedStep == 0f) random = new System.Random(2026);
    }

    public string Name { get; }

    /// <summary>The longest frame this pace takes.</summary>
    public float Longest => random == null ? fixedStep : 1f / 3f;

    /// <summary>The next frame's step in seconds.</summary>
    public float Next()
    {
        if (random == null) return fixedStep;
        var roll = random.NextDouble();
        if (roll < 0.02) return 1f / 3f;
        if (roll < 0.5) return 0.001f;
        return (float)(0.001 + random.NextDouble() * 0.049);
    }

    /// <summary>Steps the host's frames at this pace for the seconds, the last frame cut to end on them exactly.</summary>
    public void Run(StreetChain.Engine.HeadlessHost host, float seconds)
    {
        var left = (double)seconds;
        while (left > 1e-6)
        {
            var dt = (float)Math.Min(Next(), left);
            host.Step(dt);
            left -= dt;
        }
    }
}
