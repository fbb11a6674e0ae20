namespace StreetChain.Engine;

/// <summary>
/// Keeps the mixed output of the sound device below full scale. Effects overlap freely and some play louder than
/// their recording (asset gains at three times), so the sum can pass full scale, where the device would cut the
/// waves flat (a harsh crackle). Instead the whole mix is turned down at once by as much as the loudest sample
/// needs and comes back up smoothly over a fraction of a second; a mix that stays below the ceiling passes
/// unchanged.
/// </summary>
public sealed class MixLimiter
{
    /// <summary>The loudest sample let through (just under full scale).</summary>
    public const float Ceiling = 0.97f;
    /// <summary>How long the gain takes to come most of the way back after a loud moment.</summary>
    public const float ReleaseSeconds = 0.15f;

    private readonly float release;

    /// <summary>The gain applied to the last frame (1: untouched).</summary>
    public float Gain { get; private set; } = 1f;

    public MixLimiter(int sampleRate) => release = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));

    /// <summary>Limits interleaved samples in place, frame by frame (a frame is one sample per channel).</summary>
    public void Process(Span<float> samples, int channels)
    {
        if (channels < 1) return;
        var gain = Gain;
        for (var i = 0; i + channels <= samples.Length; i += channels)
        {
            var peak = 0f;
            for (var c = 0; c < channels; c++) peak = MathF.Max(peak, MathF.Abs(samples[i + c]));
            // NaN or infinity from a broken stream would stick in the gain: such a frame is silenced.
            if (!float.IsFinite(peak)) { samples.Slice(i, channels).Clear(); continue; }
            var needed = peak > Ceiling ? Ceiling / peak : 1f;
            gain = MathF.Min(needed, gain + (1f - gain) * release);
            if (gain >= 1f) continue;
            for (var c = 0; c < channels; c++) samples[i + c] *= gain;
        }
        Gain = gain;
    }
}
