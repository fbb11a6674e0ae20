using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>Flying debris: moves off in a random direction, spinning, and is destroyed after <see cref="TimeToLive"/>.</summary>
public class MoveAway : MonoBehaviour
{
    public float Speed = 0.2f;
    public float TimeToLive = 1f;
    public bool RunOsStart;
    private bool running;
    private float turn;
    private Vector3 direction;

    protected override void Start()
    {
        if (RunOsStart) Run();
    }

    public void Run()
    {
        turn = Engine.Random.Range(1f, 4f);
        var deg = Engine.Random.Range(1, 361);
        direction = new Vector3(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180), 0);
        running = true;
        Destroy(gameObject, TimeToLive);
    }

    // Per frame, not per second: the debris is a short burst whatever the frame rate.
    protected override void Update()
    {
        if (!running) return;
        transform.position += direction * Speed;
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(e.X, e.Y, e.Z + turn);
    }
}
