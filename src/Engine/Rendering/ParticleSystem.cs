using System.Numerics;

namespace StreetChain.Engine;

/// <summary>
/// Simple particle bursts: on <see cref="Play"/> it throws <see cref="burstCount"/> particles from its position in
/// random directions (and keeps emitting <see cref="rateOverTime"/> per second while it runs), each flying at the
/// start speed under gravity, shrinking and fading to <see cref="endColor"/> over its life. Particles live in world
/// space, so moving the object does not drag those already thrown. Randomness is its own, so effects never change
/// the game's random sequence.
/// </summary>
public class ParticleSystem : Renderer
{
    private struct Particle
    {
        public Vector3 position, velocity;
        public float age, life, size, spin, angle;
    }

    private List<Particle> particles = new();
    private System.Random rng = new();
    private bool playing;
    private float time;
    private float emitDebt;

    public float duration = 1f;
    public bool loop;
    public bool playOnAwake = true;
    public float startLifetime = 1f;
    public float startLifetimeRandom = 0.3f;
    public float startSpeed = 3f;
    public float startSpeedRandom = 1f;
    /// <summary>Particle size in world units.</summary>
    public float startSize = 0.2f;
    public float endSizeMultiplier = 0.3f;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    public float gravityModifier;
    /// <summary>Particles start anywhere within this radius of the object.</summary>
    public float shapeRadius;
    /// <summary>Directions are spread over this angle (degrees) round <see cref="direction"/>; 360 throws all round.</summary>
    public float spreadAngle = 360f;
    public Vector2 direction = Vector2.UnitY;
    public int burstCount = 20;
    public float rateOverTime;
    public int maxParticles = 500;
    public bool useUnscaledTime;
    /// <summary>The particle picture; without one particles are round dots.</summary>
    public Sprite? sprite;

    public bool isStopped => !playing && particles.Count == 0;
    public int particleCount => particles.Count;

    protected override void Start()
    {
        if (playOnAwake && !playing && particles.Count == 0) Play();
    }

    public void Play()
    {
        playing = true;
        time = 0;
        emitDebt = 0;
        Emit(burstCount);
    }

    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) particles.Clear();
    }

    public void Clear() => particles.Clear();

    /// <summary>Throws the given number of particles at once.</summary>
    public void Emit(int count)
    {
        var origin = transform.position;
        for (var i = 0; i < count && particles.Count < maxParticles; i++)
        {
            var baseAngle = MathF.Atan2(direction.Y, direction.X);
            var a = baseAngle + (float)(rng.NextDouble() - 0.5) * spreadAngle * Mathf.Deg2Rad;
            var speed = startSpeed + (float)(rng.NextDouble() * 2 - 1) * startSpeedRandom;
            var r = shapeRadius * MathF.Sqrt((float)rng.NextDouble());
            var ra = (float)(rng.NextDouble() * Math.PI * 2);
            particles.Add(new Particle
            {
                position = origin + new Vector3(MathF.Cos(ra) * r, MathF.Sin(ra) * r, 0),
                velocity = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * speed,
                life = MathF.Max(0.05f, startLifetime + (float)(rng.NextDouble() * 2 - 1) * startLifetimeRandom),
                size = startSize,
                spin = (float)(rng.NextDouble() * 2 - 1) * 180f,
            });
        }
    }

    protected override void Update()
    {
        var dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (dt <= 0) return;
        if (playing)
        {
            time += dt;
            if (rateOverTime > 0)
            {
                emitDebt += rateOverTime * dt;
                var n = (int)emitDebt;
                emitDebt -= n;
                Emit(n);
            }
            if (time >= duration)
            {
                if (loop) { time -= duration; Emit(burstCount); }
                else playing = false;
            }
        }
        var g = new Vector3(0, -9.81f * gravityModifier, 0);
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.life) { particles.RemoveAt(i); continue; }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            p.angle += p.spin * dt;
            particles[i] = p;
        }
    }

    public override Bounds bounds
    {
        get
        {
            if (particles.Count == 0) return new Bounds(transform.position, Vector3.Zero);
            var min = particles[0].position; var max = min;
            foreach (var p in particles) { min = Vector3.Min(min, p.position); max = Vector3.Max(max, p.position); }
            return new Bounds((min + max) / 2, max - min + new Vector3(startSize, startSize, 0));
        }
    }

    protected internal override void Populate(DrawList list, Camera2D camera)
    {
        var tint = MaterialTint;
        foreach (var p in particles)
        {
            var t = p.life <= 0 ? 1 : p.age / p.life;
            var c = Color.Lerp(startColor, endColor, t) * tint;
            if (c.a <= 0) continue;
            var size = p.size * Mathf.LerpUnclamped(1f, endSizeMultiplier, t);
            var m = Matrix4x4.CreateRotationZ(p.angle * Mathf.Deg2Rad) * Matrix4x4.CreateTranslation(p.position);
            var f = QuadFrame.From(new Rect(-size / 2, -size / 2, size, size), m, camera);
            if (sprite != null) Geometry.Simple(list, sprite, f, c, this);
            else Geometry.Ring(list, null, f, 0, 1, c, this, 12);
        }
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        particles = new List<Particle>();
        rng = new System.Random();
        playing = false;
    }
}
