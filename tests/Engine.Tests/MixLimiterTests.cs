using StreetChain.Engine;

namespace StreetChain.Engine.Tests;

public class MixLimiterTests
{
    private const int Rate = 48000;

    // A stereo tone of the given amplitude, `seconds` long.
    private static float[] Tone(float amplitude, float seconds)
    {
        var frames = (int)(seconds * Rate);
        var s = new float[frames * 2];
        for (var i = 0; i < frames; i++) s[2 * i] = s[2 * i + 1] = amplitude * MathF.Sin(2 * MathF.PI * 440 * i / Rate);
        return s;
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.96f)]
    public void AMixBelowTheCeilingPassesUnchanged(float amplitude)
    {
        var limiter = new MixLimiter(Rate);
        var mix = Tone(amplitude, 0.1f);
        var before = (float[])mix.Clone();
        limiter.Process(mix, 2);
        Assert.Equal(before, mix);
        Assert.Equal(1f, limiter.Gain);
    }

    [Fact]
    public void ALoudMomentIsTurnedDownBelowFullScaleAndTheGainComesBackAfterIt()
    {
        var limiter = new MixLimiter(Rate);
        // An effect at three times its recording over the music, as an asset gain plays it.
        var loud = Tone(2.6f, 0.3f);
        limiter.Process(loud, 2);
        // (within a float's rounding of the ceiling, itself under full scale)
        const float bound = MixLimiter.Ceiling * 1.0001f;
        Assert.All(loud, v => Assert.InRange(v, -bound, bound));
        // Most of the loud tone still comes through near the ceiling: the mix is turned down, not cut off.
        Assert.True(loud.Max() > 0.9f * MixLimiter.Ceiling);
        Assert.InRange(limiter.Gain, 0.3f, 0.5f);

        var quiet = Tone(0.3f, 4 * MixLimiter.ReleaseSeconds);
        limiter.Process(quiet, 2);
        Assert.True(limiter.Gain > 0.95f, $"gain {limiter.Gain} after the release time");
        Assert.All(quiet, v => Assert.InRange(v, -0.3f, 0.3f));
    }

    [Fact]
    public void ABrokenSampleIsSilencedAndLeavesTheGainAsItWas()
    {
        var limiter = new MixLimiter(Rate);
        var mix = new[] { 0.2f, 0.2f, float.NaN, 0.5f, float.PositiveInfinity, 0f, 0.1f, -0.1f, 0.3f };
        limiter.Process(mix, 2);
        // Frames are whole pairs; the odd sample at the end is left alone.
        Assert.Equal(new[] { 0.2f, 0.2f, 0f, 0f, 0f, 0f, 0.1f, -0.1f, 0.3f }, mix);
        Assert.Equal(1f, limiter.Gain);
    }
}
