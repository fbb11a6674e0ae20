/*
 * Synthesises effects and music loops from oscillators and noise and writes them as WAV files
 * under a content folder. Generate drives the run: it renders the collect series, runs the recipes
 * that Effects pairs with names, renders the loops, and passes each buffer to its local Save for
 * levelling and writing. A recipe mixes its voices by adding them into one buffer, so their
 * relative volumes matter. One-shots drop what runs past the buffer's end, while the loops wrap it
 * round to the start. Once the writing is done, Generate deletes the WAV files it did not produce.
 */
using static StreetChain.Tools.ArtGen.Synth;

namespace StreetChain.Tools.ArtGen;

/// <summary>
/// The game's sound effects (Sounds/&lt;slot&gt;.wav, one per sound slot; the chain collect sounds are the rising series
/// TileItemCollect0..9, by chain position) and the two music loops (Music/Default.wav for menus and maps, Music/GameScene.wav for fights).
/// </summary>
public static class Sounds
{
    /// <summary>
    /// Sets how many TileItemCollect files are written; if it is lowered, the next run deletes the
    /// files beyond it.
    /// </summary>
    public const int CollectSteps = 10;

    /// <summary>The loudest a one-shot is written (after the soft knee of <see cref="Synth.Normalize"/>).</summary>
    public const float EffectPeak = 0.88f;
    /// <summary>The loudest an effect may reach as the game plays it: a little over full scale, which the sound
    /// device's limiter takes down by at most a few decibels.</summary>
    public const float MixPeak = 1.3f;

    /// <summary>
    /// Effects the game plays louder than 1 (asset gains and purchases at 3, a fight's award coins at 4) or many
    /// at once (each item of a collected chain, 0.04 s apart, about three sounding together), by the loudest
    /// they are played at. They are written quieter, so that at that volume they stand out from the window and
    /// fight sounds without passing full scale by much.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, float> LoudestVolume = new Dictionary<string, float>
    {
        ["Coins"] = 4f, ["Kassa"] = 3f, ["Stat"] = 3f, ["Experience"] = 3f, ["BombExplosion"] = 3f, ["CollectTileItem"] = 2.5f,
    };

    /// <summary>
    /// Returns the number of sounds rendered, counted once per Save whatever WriteIfChanged did
    /// with the bytes.
    /// </summary>
    public static int Generate(string contentRoot)
    {
        var sounds = Path.Combine(contentRoot, "Sounds");
        var music = Path.Combine(contentRoot, "Music");
        Directory.CreateDirectory(sounds);
        Directory.CreateDirectory(music);
        var count = 0;
        // Holds the full paths of this run's files. The clean-up at the end deletes any other .wav
        // directly inside the two folders, so one placed there by hand does not survive a run.
        var written = new HashSet<string>();
        // Changes buf in place before writing it. The name is both the file name and the key into
        // LoudestVolume, so an effect renamed in only one of the two places loses its lower level.
        void Save(string dir, string name, float[] buf, bool oneShot = true)
        {
            written.Add(Path.GetFullPath(Path.Combine(dir, name + ".wav")));
            // A target of 0.8 leaves the soft clip as tanh(0.88) / tanh(1.1), about 0.88, which is
            // EffectPeak; change one and the other must follow. Dense sounds can end lower, as
            // Normalize also limits the RMS.
            Normalize(buf, oneShot ? 0.8f : 0.7f);
            // Loops skip the fade, since a dip to silence at both ends would be heard at each
            // repeat.
            if (oneShot) Edges(buf);
            if (LoudestVolume.TryGetValue(name, out var loudest))
            {
                // For Coins this is 1.3 / (0.88 * 4), about 0.37, so a peak of 0.88 is stored near
                // 0.33 and reaches 1.3 when played at 4. It has to follow Normalize, which would
                // otherwise undo it.
                var level = MixPeak / (EffectPeak * loudest);
                for (var i = 0; i < buf.Length; i++) buf[i] *= level;
            }
            SpriteWriter.WriteIfChanged(Path.Combine(dir, name + ".wav"), Wav(buf));
            count++;
        }

        // the chain grows: one bright pluck per length, climbing a major pentatonic scale
        int[] pent = { 0, 2, 4, 7, 9 };
        for (var i = 0; i < CollectSteps; i++)
        {
            // Five scale steps, then the same five an octave up: i = 7 gives 72 + 4 + 12 = 88, and
            // the last, i = 9, gives 93.
            var note = 72 + pent[i % 5] + 12 * (i / 5);
            var b = Buffer(0.22f);
            Bell(b, 0, note, 0.8f, 0.22f);
            Tone(b, 0, 0.05f, Wave.Triangle, Midi(note + 12), Midi(note + 12), 0.25f, 0.001f, 0.02f);
            Save(sounds, "TileItemCollect" + i, b);
        }
        foreach (var (name, make) in Effects()) Save(sounds, name, make());
        Save(music, "Default", DefaultLoop(), false);
        Save(music, "GameScene", FightLoop(), false);
        // sounds renamed or dropped since the last run go too
        foreach (var dir in new[] { sounds, music })
            foreach (var f in Directory.EnumerateFiles(dir, "*.wav"))
                if (!written.Contains(Path.GetFullPath(f))) File.Delete(f);
        return count;
    }

    /// <summary>
    /// Pairs a slot name with a recipe that renders only when called, so Generate makes the buffers
    /// one by one. Names must be unique, as a second use would overwrite the first file. Noise runs
    /// from fixed seeds, so a recipe gives the same samples on each run.
    /// </summary>
    static IEnumerable<(string, Func<float[]>)> Effects()
    {
        yield return ("ComboCollect", () =>
        {
            // The length must cover the last voice, as samples past the end are dropped: the
            // fourth bell starts at 0.18 s and lasts 0.4 s, ending at 0.58 s.
            var b = Buffer(0.6f);
            foreach (var (t, n) in new[] { (0f, 79f), (0.06f, 83f), (0.12f, 86f), (0.18f, 91f) }) Bell(b, t, n, 0.6f, 0.4f);
            Noise(b, 0.15f, 0.4f, 0.08f, 8000, 8000, 0.15f, 3, highpass: true);
            return b;
        });
        yield return ("CollectTileItem", () =>
        {
            var b = Buffer(0.14f);
            // The pitch falls from 950 to 320 Hz; the figures after the volume are the attack and
            // decay times in seconds.
            Tone(b, 0, 0.09f, Wave.Sine, 950, 320, 0.9f, 0.001f, 0.05f);
            Noise(b, 0, 0.02f, 0.25f, 5000, 2000, 0.005f, 4);
            return b;
        });
        yield return ("BombExplosion", () =>
        {
            var b = Buffer(0.9f);
            // The sinking sine gives the body, noise whose low-pass closes from 4000 to 180 Hz the
            // rumble, and a short high-passed burst the crack.
            Tone(b, 0, 0.6f, Wave.Sine, 110, 35, 1f, 0.002f, 0.25f);
            Noise(b, 0, 0.85f, 0.9f, 4000, 180, 0.22f, 5);
            Noise(b, 0.02f, 0.3f, 0.4f, 9000, 3000, 0.05f, 6, highpass: true);
            return b;
        });
        yield return ("Coins", () =>
        {
            var b = Buffer(0.45f);
            // Two strikes a fifth apart; the sine at 1.5 times the pitch adds 1980 Hz to the first
            // and 2970 Hz to the second.
            foreach (var (t, f) in new[] { (0f, 1320f), (0.09f, 1980f) })
            {
                Tone(b, t, 0.3f, Wave.Square, f, f, 0.25f, 0.001f, 0.09f, cutoff: 6000);
                Tone(b, t, 0.3f, Wave.Sine, f * 1.5f, f * 1.5f, 0.3f, 0.001f, 0.07f);
            }
            return b;
        });
        yield return ("Cash", () =>
        {
            var b = Buffer(0.7f);
            Noise(b, 0, 0.06f, 0.5f, 3000, 1500, 0.02f, 8);
            // The seed changes with k, so the five ticks are not copies of one another.
            for (var k = 0; k < 5; k++) Noise(b, 0.05f + k * 0.03f, 0.03f, 0.2f, 7000, 7000, 0.008f, (ulong)(30 + k), highpass: true);
            Bell(b, 0.16f, 88, 0.6f, 0.5f, 1.3f); Bell(b, 0.16f, 92, 0.5f, 0.5f, 1.3f);
            return b;
        });
        yield return ("Eater", () =>
        {
            var b = Buffer(0.4f);
            foreach (var t in new[] { 0f, 0.16f })
            {
                Tone(b, t, 0.12f, Wave.Square, 220, 140, 0.35f, 0.003f, 0.05f, cutoff: 900);
                // The start time feeds the seed, giving 40 and 56, so the two bursts differ.
                Noise(b, t, 0.08f, 0.4f, 1500, 600, 0.03f, (ulong)(40 + t * 100));
            }
            return b;
        });
        yield return ("Stat", () =>
        {
            var b = Buffer(0.5f);
            Tone(b, 0, 0.45f, Wave.Square, 330, 990, 0.35f, 0.01f, 0.3f, cutoff: 3000, vibrato: 0.03f, vibRate: 18);
            // Covers the same threefold rise as the first voice, an octave higher and 0.05 s
            // later.
            Tone(b, 0.05f, 0.4f, Wave.Sine, 660, 1980, 0.3f, 0.01f, 0.25f);
            return b;
        });
        yield return ("Experience", () =>
        {
            var b = Buffer(0.75f);
            foreach (var (t, n) in new[] { (0f, 84f), (0.07f, 88f), (0.14f, 91f), (0.21f, 96f), (0.28f, 100f) }) Bell(b, t, n, 0.45f, 0.45f, 1.4f);
            return b;
        });
        yield return ("Kassa", () =>
        {
            var b = Buffer(0.6f);
            Noise(b, 0, 0.04f, 0.5f, 2500, 1200, 0.015f, 9);
            Tone(b, 0.03f, 0.15f, Wave.Square, 1500, 1500, 0.2f, 0.001f, 0.04f, cutoff: 5000);
            Bell(b, 0.1f, 91, 0.7f, 0.45f, 1.2f); Bell(b, 0.1f, 95, 0.45f, 0.45f, 1.2f);
            return b;
        });
        yield return ("Toggle", () => { var b = Buffer(0.06f); Tone(b, 0, 0.05f, Wave.Sine, 1500, 1200, 0.8f, 0.001f, 0.015f); return b; });
        yield return ("Click", () => { var b = Buffer(0.07f); Tone(b, 0, 0.06f, Wave.Triangle, 900, 600, 0.8f, 0.001f, 0.02f); Noise(b, 0, 0.01f, 0.2f, 6000, 6000, 0.003f, 10); return b; });
        // One tick of the wheel's pointer: the wheel plays it at every 36 degrees it turns, up to thirty a
        // second at the start of a spin, so a clip longer than the gap between two ticks would pile up.
        yield return ("FortunaRotate", () =>
        {
            // 32 ms stays just under the 33 ms between ticks at thirty a second.
            var b = Buffer(0.032f);
            Noise(b, 0, 0.02f, 0.5f, 5000, 3000, 0.004f, 50);
            Tone(b, 0, 0.03f, Wave.Sine, 2200, 1800, 0.25f, 0.001f, 0.01f);
            return b;
        });
        yield return ("FaltAction", () =>
        {
            var b = Buffer(0.45f);
            // A decay of 0 switches the exponential fall off, so both buzzes hold their level
            // until the default 0.02 s release.
            Tone(b, 0, 0.16f, Wave.Square, 196, 196, 0.4f, 0.005f, 0, cutoff: 1200);
            Tone(b, 0.2f, 0.22f, Wave.Square, 147, 140, 0.4f, 0.005f, 0, cutoff: 1200);
            return b;
        });
        yield return ("EnamySkill", () =>
        {
            var b = Buffer(0.9f);
            // Each note slides down five semitones over its length, so the whole chord sinks in
            // parallel.
            foreach (var n in new[] { 45f, 48f, 51f }) Tone(b, 0, 0.85f, Wave.Saw, Midi(n), Midi(n - 5), 0.3f, 0.02f, 0.5f, cutoff: 900, vibrato: 0.02f, vibRate: 9);
            Noise(b, 0, 0.8f, 0.15f, 500, 200, 0.4f, 12);
            return b;
        });
        yield return ("Strike1", () => Punch(130, 0.9f, 13, 2500));
        yield return ("Strike2", () => Punch(110, 1f, 14, 2000));
        yield return ("Strike3", () => { var b = Punch(150, 0.9f, 15, 4500); Noise(b, 0, 0.05f, 0.4f, 9000, 6000, 0.01f, 16, highpass: true); return b; });
        yield return ("Strike4", () => Punch(95, 1f, 17, 1800));
        yield return ("Hit", () => Punch(120, 0.8f, 18, 3000));
        // The low-pass opens from 600 to 3500 Hz, so the noise brightens as it fades.
        yield return ("Miss", () => { var b = Buffer(0.35f); Noise(b, 0, 0.32f, 0.7f, 600, 3500, 0.2f, 19); return b; });
        yield return ("HeroSkill", () =>
        {
            var b = Buffer(1f);
            Noise(b, 0, 0.7f, 0.35f, 400, 6000, 0.35f, 20);
            // The bells enter while the noise is still brightening; the last one ends at 0.95 s,
            // inside the buffer.
            foreach (var (t, n) in new[] { (0.25f, 76f), (0.3f, 80f), (0.35f, 83f), (0.4f, 88f) }) Bell(b, t, n, 0.4f, 0.55f, 1.3f);
            return b;
        });
        yield return ("WindowOpen", () =>
        {
            var b = Buffer(0.26f);
            Noise(b, 0, 0.16f, 0.35f, 800, 4000, 0.1f, 22);
            Tone(b, 0.1f, 0.14f, Wave.Sine, 700, 1100, 0.5f, 0.002f, 0.05f);
            return b;
        });
        yield return ("WindowClose", () =>
        {
            // Turns WindowOpen round: the noise filter and the tone both move down instead of up.
            var b = Buffer(0.24f);
            Noise(b, 0, 0.16f, 0.35f, 4000, 700, 0.1f, 23);
            Tone(b, 0.08f, 0.14f, Wave.Sine, 900, 500, 0.45f, 0.002f, 0.05f);
            return b;
        });
        yield return ("LevelSuccess", () =>
        {
            var b = Buffer(2f);
            foreach (var (t, n) in new[] { (0f, 67f), (0.14f, 72f), (0.28f, 76f), (0.42f, 79f) }) Brass(b, t, 0.16f, n, 0.4f);
            foreach (var n in new[] { 72f, 76f, 79f, 84f }) Brass(b, 0.6f, 1.2f, n, 0.3f);
            // Drums wrap by default, for the loops; a one-shot passes false so that a tail past
            // the end could not land at the start. Hat's two flags are open, then wrap.
            Snare(b, 0.6f, 0.3f, false); Hat(b, 0.6f, 0.2f, true, false);
            foreach (var (t, n) in new[] { (0.6f, 96f), (0.8f, 100f), (1f, 103f) }) Bell(b, t, n, 0.2f, 0.6f);
            return b;
        });
        yield return ("LevelFailure", () =>
        {
            var b = Buffer(2f);
            // Three notes step down by semitones; the fourth, being longer than 0.5 s, also slides
            // a further semitone and gets the wider vibrato.
            foreach (var (t, n, d) in new[] { (0f, 67f, 0.3f), (0.32f, 66f, 0.3f), (0.64f, 65f, 0.3f), (0.96f, 64f, 0.9f) })
                Tone(b, t, d, Wave.Saw, Midi(n), Midi(n - (d > 0.5f ? 1 : 0)), 0.4f, 0.03f, 0, cutoff: 900, vibrato: d > 0.5f ? 0.012f : 0.004f, vibRate: 5, release: 0.08f);
            return b;
        });
        yield return ("FortunaJackpot", () =>
        {
            var b = Buffer(1.8f);
            // The array holds semitone offsets from 72, a major chord climbing to 100, and needs
            // an entry for each step of the loop.
            for (var k = 0; k < 8; k++) Bell(b, k * 0.06f, 72 + new[] { 0, 4, 7, 12, 16, 19, 24, 28 }[k], 0.4f, 0.4f, 1.2f);
            // The chord sounds an octave below the listed notes, at 72, 76 and 79.
            foreach (var n in new[] { 84f, 88f, 91f }) Brass(b, 0.5f, 1.1f, n - 12, 0.25f);
            for (var k = 0; k < 6; k++) { var t = 0.55f + k * 0.12f; Tone(b, t, 0.25f, Wave.Square, 1320 + k * 60, 1320 + k * 60, 0.12f, 0.001f, 0.07f, cutoff: 6000); }
            return b;
        });
    }

    /// <summary>
    /// Layers a sine that falls to 40% of its pitch (130 to 52 Hz for Strike1) with noise whose
    /// low-pass closes from crack to 400 Hz, so a higher crack sounds sharper. As vol scales both
    /// layers alike, Normalize cancels it unless the caller adds another voice, as Strike3 does.
    /// </summary>
    static float[] Punch(float pitch, float vol, ulong seed, float crack)
    {
        var b = Buffer(0.3f);
        Tone(b, 0, 0.22f, Wave.Sine, pitch, pitch * 0.4f, vol, 0.001f, 0.07f);
        Noise(b, 0, 0.12f, vol * 0.8f, crack, 400, 0.03f, seed);
        return b;
    }

    /// <summary>
    /// Two saws 0.3% apart drift in and out of phase, which thickens the tone: at note 72, 523 Hz,
    /// they beat about 1.6 times a second. Unlike the drums, it does not wrap by default.
    /// </summary>
    static void Brass(float[] b, float t, float dur, float note, float vol, bool wrap = false)
    {
        var f = Midi(note);
        Tone(b, t, dur, Wave.Saw, f, f, vol, 0.02f, dur * 0.8f, cutoff: 1800, vibrato: 0.004f, vibRate: 5.5f, wrap: wrap, release: 0.06f);
        Tone(b, t, dur, Wave.Saw, f * 1.003f, f * 1.003f, vol * 0.6f, 0.03f, dur * 0.8f, cutoff: 1400, wrap: wrap, release: 0.06f);
    }

    // ---- music ----

    /// <summary>A laid-back loop for menus and maps: electric piano chords, a round bass, a light swung beat and a tune.</summary>
    static float[] DefaultLoop()
    {
        // A beat lasts 60 / 92, about 0.65 s. Note positions below are in beats, so a new bpm
        // changes the pace and keeps the pattern.
        const float bpm = 92; var beat = 60 / bpm; const int bars = 8;
        // The buffer is 32 beats long, about 20.9 s, so the repeat falls on the beat. The voices
        // in this loop wrap, so a note ringing past the end carries on at the start and the seam
        // is not cut off.
        var b = Buffer(bars * 4 * beat);
        // Am7 Fmaj7 Cmaj7 G6, twice
        int[][] chords = { new[] { 57, 60, 64, 67 }, new[] { 53, 57, 60, 64 }, new[] { 48, 55, 59, 64 }, new[] { 55, 59, 62, 64 } };
        int[] roots = { 45, 41, 48, 43 };
        for (var bar = 0; bar < bars; bar++)
        {
            var t0 = bar * 4 * beat;
            var ch = chords[bar % 4];
            foreach (var (on, len) in new[] { (0f, 1.5f), (1.5f, 1f), (3f, 1f) })
                foreach (var n in ch) EPiano(b, t0 + on * beat, len * beat, n, 0.09f);
            var r = roots[bar % 4];
            // Root twice, then the fifth (r + 7) and the octave (r + 12); the last note ends at
            // beat 3.9, just short of the next bar.
            foreach (var (on, n, len) in new[] { (0f, r, 1.2f), (1.5f, r, 0.4f), (2f, r + 7, 0.9f), (3.5f, r + 12, 0.4f) })
                Tone(b, t0 + on * beat, len * beat, Wave.Sine, Midi(n), Midi(n), 0.45f, 0.01f, 0.5f, wrap: true, release: 0.05f);
            for (var k = 0; k < 4; k++)
            {
                // Only the off-beat hats after beats 1 and 3 (counted from 0) come late, by 0.08
                // beat or about 52 ms; that makes the swing.
                var swing = k % 2 == 1 ? 0.08f * beat : 0;
                // Beat 2 gets a kick in odd bars only, so the drum pattern takes two bars to
                // repeat.
                if (k == 0 || (k == 2 && bar % 2 == 1)) Kick(b, t0 + k * beat, 0.7f);
                if (k == 1 || k == 3) Snare(b, t0 + k * beat, 0.35f);
                Hat(b, t0 + k * beat, 0.16f); Hat(b, t0 + k * beat + beat / 2 + swing, 0.1f);
            }
            // An extra kick in bars 3 and 7 leads into the next round of chords.
            if (bar % 4 == 3) Kick(b, t0 + 3.5f * beat, 0.5f);
        }
        // the tune: a minor pentatonic phrase over the second half
        var tune = new (float beat, int note, float len)[]
        {
            (16, 76, 1), (17, 74, 0.5f), (17.5f, 72, 0.5f), (18, 69, 1.5f), (20, 72, 1), (21, 74, 1), (22, 76, 2),
            (24, 79, 1), (25, 76, 0.5f), (25.5f, 74, 0.5f), (26, 72, 1), (27, 69, 1), (28, 72, 1.5f), (29.5f, 69, 0.5f), (30, 69, 2)
        };
        // Tune positions count beats from the start of the loop, not of a bar: 16 is the start of
        // bar 4, and the last note, at 30 for 2 beats, ends with the loop at 32.
        foreach (var (on, n, len) in tune) Lead(b, on * beat, len * beat, n, 0.16f);
        return b;
    }

    /// <summary>A driving loop for fights: four-on-the-floor, pulsing octave bass, chord stabs and an arpeggio.</summary>
    static float[] FightLoop()
    {
        const float bpm = 124; var beat = 60 / bpm; const int bars = 16;
        // 64 beats at 60 / 124 s make about 31 s; as in DefaultLoop, the length is whole bars and
        // the voices wrap.
        var b = Buffer(bars * 4 * beat);
        // Dm Bb C Am
        int[][] chords = { new[] { 62, 65, 69 }, new[] { 58, 62, 65 }, new[] { 60, 64, 67 }, new[] { 57, 60, 64 } };
        int[] roots = { 38, 34, 36, 33 };
        for (var bar = 0; bar < bars; bar++)
        {
            var t0 = bar * 4 * beat;
            // A chord lasts two bars: bar 5 gives 5 / 2 = 2, the C chord. A round takes eight
            // bars, so bars should stay a multiple of eight for the loop to end on a full round.
            var ch = chords[(bar / 2) % 4];
            var r = roots[(bar / 2) % 4];
            for (var k = 0; k < 8; k++)
            {
                // Odd eighths jump an octave up, which makes the bass pulse.
                var n = r + (k % 2 == 1 ? 12 : 0);
                Tone(b, t0 + k * beat / 2, beat * 0.45f, Wave.Saw, Midi(n), Midi(n), 0.3f, 0.004f, 0.12f, cutoff: 700, wrap: true, release: 0.02f);
            }
            for (var k = 0; k < 4; k++)
            {
                Kick(b, t0 + k * beat, 0.8f);
                if (k % 2 == 1) Clap(b, t0 + k * beat, 0.4f);
                // The hat falls between the kicks; the one after the last beat of odd bars is left
                // open.
                Hat(b, t0 + k * beat + beat / 2, 0.18f, open: k == 3 && bar % 2 == 1);
                Hat(b, t0 + k * beat + beat / 4, 0.06f); Hat(b, t0 + k * beat + 3 * beat / 4, 0.06f);
            }
            // The third stab comes at 2.75 rather than 2.5, a sixteenth late, which breaks the
            // even spacing.
            foreach (var on in new[] { 0.5f, 1.5f, 2.75f })
                foreach (var n in ch) Tone(b, t0 + on * beat, beat * 0.3f, Wave.Saw, Midi(n), Midi(n), 0.07f, 0.003f, 0.1f, cutoff: 2200, wrap: true);
            if (bar >= 4)
            {
                // a sixteenth-note arpeggio enters after four bars
                for (var k = 0; k < 16; k++)
                {
                    // Runs up the chord one octave above it, then again two octaves above: Dm
                    // gives 74, 77, 81, 86, 89, 93. The run of six does not divide sixteen, so
                    // each bar cuts the third run short and starts afresh.
                    var n = ch[k % 3] + 12 + (k % 6 >= 3 ? 12 : 0);
                    Tone(b, t0 + k * beat / 4, beat * 0.22f, Wave.Square, Midi(n), Midi(n), 0.045f, 0.002f, 0.06f, cutoff: 3500, wrap: true);
                }
            }
            // Bars 7 and 15 end in four sixteenth snares growing from 0.2 to 0.38, each with its
            // own seed. The last hit of bar 15 outlasts the loop, so its tail wraps to the start.
            if (bar % 8 == 7) for (var k = 0; k < 4; k++) Snare(b, t0 + 3 * beat + k * beat / 4, 0.2f + k * 0.06f, true, (ulong)(60 + k));
        }
        return b;
    }

    /// <summary>
    /// Builds a note from a fundamental, a quieter octave that dies away sooner, and a 0.06 s ping
    /// at seven times the pitch for the hammer's attack. It wraps with no option, so buf has to be
    /// a loop.
    /// </summary>
    static void EPiano(float[] b, float t, float dur, int note, float vol)
    {
        var f = Midi(note);
        Tone(b, t, dur, Wave.Sine, f, f, vol, 0.004f, dur * 0.7f, vibrato: 0.002f, vibRate: 4, wrap: true, release: 0.05f);
        Tone(b, t, dur * 0.5f, Wave.Sine, f * 2, f * 2, vol * 0.3f, 0.002f, 0.12f, wrap: true);
        Tone(b, t, 0.06f, Wave.Sine, f * 7, f * 7, vol * 0.08f, 0.001f, 0.015f, wrap: true);
    }

    /// <summary>
    /// Because the decay time equals the note's length, the voice still has over a third of its
    /// level when the release begins, so the tune sounds sung rather than plucked. It wraps too,
    /// and needs a loop buffer.
    /// </summary>
    static void Lead(float[] b, float t, float dur, int note, float vol)
    {
        var f = Midi(note);
        Tone(b, t, dur, Wave.Triangle, f, f, vol, 0.02f, dur, cutoff: 2500, vibrato: 0.006f, vibRate: 5, wrap: true, release: 0.08f);
        Tone(b, t, dur, Wave.Sine, f * 2, f * 2, vol * 0.2f, 0.02f, dur * 0.5f, wrap: true, release: 0.08f);
    }
}
