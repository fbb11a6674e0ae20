namespace StreetChain.Game;

/// <summary>
/// One countdown: a period, an optional delay before the first period and an optional number of ticks after
/// which it stops. <see cref="Update"/> advances it by a frame's time and says how many periods ended. The setters
/// return the timer so that calls can be chained.
/// </summary>
public sealed class Timer
{
    private float period;
    private float delay;
    private uint? count;
    private int curCount;
    private float curVal;
    private bool start;

    public Timer SetPeriod(float period)
    {
        if (!(period > 0f) || float.IsInfinity(period))
            throw new ArgumentOutOfRangeException(nameof(period), period, "A timer's period must be a positive number of seconds");
        this.period = period;
        curVal = period;
        return this;
    }

    public float GetPeriod() => period;

    public Timer SetDelay(float delay)
    {
        if (float.IsNaN(delay)) throw new ArgumentOutOfRangeException(nameof(delay), "A timer's delay must be a number");
        this.delay = delay;
        return this;
    }

    public float GetDelay() => delay;

    public Timer SetCount(uint? val)
    {
        count = val;
        if (val.HasValue) curCount = (int)Math.Min(val.Value, int.MaxValue);
        return this;
    }

    public uint? GetCount() => count;
    public int GetCurCount() => curCount;
    public Timer SetCurCount(int val) { curCount = val; return this; }

    /// <summary>Time left in the current period.</summary>
    public float GetCurVal() => curVal;

    /// <summary>Runs the timer; a counted timer gets its full count back, the time left in the period is kept.</summary>
    public Timer Start()
    {
        if (!(period > 0f)) throw new InvalidOperationException("A timer must be given a period greater than 0 before it is started");
        if (count.HasValue) curCount = (int)Math.Min(count.Value, int.MaxValue);
        start = true;
        return this;
    }

    /// <summary>Stops the timer and returns the time left in the current period.</summary>
    public float Stop()
    {
        start = false;
        return curVal;
    }

    public bool IsStarted() => start;

    /// <summary>Advances the timer by <paramref name="delta"/> seconds and returns the number of ticks that fell due.</summary>
    public int Update(float delta)
    {
        if (!start || !(delta > 0f)) return 0;
        if (delay > 0f)
        {
            delay -= delta;
            if (delay >= 0f) return 0;
            delta = -delay;
            delay = 0f;
        }

        curVal -= delta;
        if (curVal > 0f) return 0;

        // Every whole period inside the overshoot is one more tick; what is left of the last one carries over,
        // so an update that ends exactly on a period boundary counts that period and starts a full new one.
        var over = -curVal;
        var whole = Math.Floor(over / period);
        var n = whole >= int.MaxValue ? int.MaxValue : (int)whole + 1;
        curVal = period - (over - period * (float)whole);
        if (curVal > period || curVal <= 0f) curVal = period;

        if (count.HasValue)
        {
            var before = curCount;
            curCount -= n;
            if (curCount < 0)
            {
                n = Math.Max(0, before);
                curCount = 0;
            }
            if (curCount == 0)
            {
                start = false;
                curVal = 0f;
            }
        }
        return n;
    }
}
