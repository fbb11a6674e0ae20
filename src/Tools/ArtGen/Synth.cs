namespace StreetChain.Tools.ArtGen;

/// <summary>
/// A tiny additive/subtractive synthesiser: oscillators, envelopes, a one-pole filter and noise from a fixed-seed
/// source, rendering into float buffers at 22050 Hz that are written as 16-bit mono PCM WAV files.
/// </summary>
public static class Synth
{
    public const int Rate = 22050;

    public enum Wave { Sine, Square, Saw, Triangle, Noise }

    public static float[] Buffer(float seconds) => new float[(int)MathF.Ceiling(seconds * Rate)];

    public static float Midi(float note) => 440f * MathF.Pow(2, (note - 69) / 12f);

    static float Osc(Wave w, double phase, Rng rng)
    {
        var p = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Sine => (float)Math.Sin(p * 2 * Math.PI),
            Wave.Square => p < 0.5 ? 0.7f : -0.7f,
            Wave.Saw => (float)(2 * p - 1) * 0.7f,
            Wave.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            _ => rng.Value() * 2 - 1
        };
    }

    /// <summary>
    /// One voice: a wave whose pitch glides from f0 to f1 (exponentially), with attack and exponential decay, an optional
    /// vibrato and a low-pass cut-off; mixed into buf at start.
    /// </summary>
    public static void Tone(float[] buf, float start, float dur, Wave w, float f0, float f1, float vol,
        float attack = 0.005f, float decay = 0f, float cutoff = 0, float vibrato = 0, float vibRate = 6, ulong seed = 1, bool wrap = false, float release = 0.02f)
    {
        var rng = new Rng(seed);
        var n = (int)(dur * Rate);
        var s0 = (int)(start * Rate);
        double phase = 0;
        float lp = 0;
        var alpha = cutoff > 0 ? 1 - MathF.Exp(-2 * MathF.PI * cutoff / Rate) : 1;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var k = t / dur;
            var f = f0 * MathF.Pow(f1 / f0, k);
            if (vibrato > 0) f *= 1 + vibrato * MathF.Sin(2 * MathF.PI * vibRate * t);
            phase += f / Rate;
            var v = Osc(w, phase, rng);
            lp += alpha * (v - lp);
            var env = t < attack ? t / attack : 1f;
            if (decay > 0) env *= MathF.Exp(-(t - MathF.Min(t, attack)) / decay);
            var rel = dur - t;
            if (rel < release) env *= rel / release;
            var idx = s0 + i;
            if (wrap) idx %= buf.Length;
            if (idx >= 0 && idx < buf.Length) buf[idx] += lp * env * vol;
        }
    }

    /// <summary>A plucked or bell-like note: fundamental plus a few decaying partials.</summary>
    public static void Bell(float[] buf, float start, float note, float vol, float dur = 0.6f, float bright = 1, bool wrap = false)
    {
        var f = Midi(note);
        Tone(buf, start, dur, Wave.Sine, f, f, vol, 0.002f, dur * 0.35f, wrap: wrap);
        Tone(buf, start, dur * 0.7f, Wave.Sine, f * 2, f * 2, vol * 0.35f * bright, 0.002f, dur * 0.18f, wrap: wrap);
        Tone(buf, start, dur * 0.4f, Wave.Sine, f * 3.01f, f * 3.01f, vol * 0.15f * bright, 0.001f, dur * 0.08f, wrap: wrap);
    }

    public static void Noise(float[] buf, float start, float dur, float vol, float cutoff0, float cutoff1, float decay, ulong seed, bool wrap = false, bool highpass = false)
    {
        var rng = new Rng(seed);
        var n = (int)(dur * Rate);
        var s0 = (int)(start * Rate);
        float lp = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var cut = cutoff0 * MathF.Pow(cutoff1 / cutoff0, t / dur);
            var alpha = 1 - MathF.Exp(-2 * MathF.PI * cut / Rate);
            var v = rng.Value() * 2 - 1;
            lp += alpha * (v - lp);
            var outV = highpass ? v - lp : lp;
            var env = MathF.Exp(-t / decay) * MathF.Min(1, t / 0.002f);
            var rel = dur - t; if (rel < 0.01f) env *= rel / 0.01f;
            var idx = s0 + i;
            if (wrap) idx %= buf.Length;
            if (idx >= 0 && idx < buf.Length) buf[idx] += outV * env * vol;
        }
    }

    // ---- drums ----

    public static void Kick(float[] buf, float t, float vol, bool wrap = true)
    {
        Tone(buf, t, 0.32f, Wave.Sine, 150, 42, vol, 0.001f, 0.12f, wrap: wrap);
        Noise(buf, t, 0.02f, vol * 0.25f, 3000, 1000, 0.006f, 11, wrap);
    }

    public static void Snare(float[] buf, float t, float vol, bool wrap = true, ulong seed = 7)
    {
        Tone(buf, t, 0.12f, Wave.Triangle, 240, 170, vol * 0.45f, 0.001f, 0.05f, wrap: wrap);
        Noise(buf, t, 0.22f, vol, 6000, 2500, 0.06f, seed, wrap);
    }

    public static void Clap(float[] buf, float t, float vol, bool wrap = true)
    {
        for (var k = 0; k < 3; k++) Noise(buf, t + k * 0.011f, 0.05f, vol * 0.6f, 2600, 1600, 0.012f, (ulong)(21 + k), wrap, highpass: true);
        Noise(buf, t + 0.03f, 0.2f, vol * 0.8f, 2400, 1400, 0.06f, 29, wrap, highpass: true);
    }

    public static void Hat(float[] buf, float t, float vol, bool open = false, bool wrap = true, ulong seed = 5)
        => Noise(buf, t, open ? 0.22f : 0.05f, vol, 9000, 9000, open ? 0.07f : 0.015f, seed, wrap, highpass: true);

    // ---- output ----

    /// <summary>Scales the buffer so its peak sits at the given level, with a soft clip for safety.</summary>
    public static void Normalize(float[] buf, float peak = 0.85f, float maxRms = 0.25f)
    {
        var max = 0f; double sum = 0;
        foreach (var v in buf) { max = MathF.Max(max, MathF.Abs(v)); sum += v * v; }
        if (max < 1e-6f) return;
        var rms = (float)Math.Sqrt(sum / buf.Length);
        // loud, dense sounds (buzzers, held notes) are brought down to the level of the rest
        var g = MathF.Min(peak / max, maxRms / rms);
        for (var i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * g * 1.1f) / MathF.Tanh(1.1f);
    }

    /// <summary>Fades the first and last few milliseconds of a one-shot so it never clicks.</summary>
    public static void Edges(float[] buf, float ms = 3)
    {
        var n = Math.Min(buf.Length / 2, (int)(ms / 1000 * Rate));
        for (var i = 0; i < n; i++) { var g = i / (float)n; buf[i] *= g; buf[^(i + 1)] *= g; }
    }

    public static byte[] Wav(float[] buf)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        var dataBytes = buf.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var v in buf) w.Write((short)Math.Clamp((int)MathF.Round(v * 32767), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}
