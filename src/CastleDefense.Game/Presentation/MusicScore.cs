/*
 * Renders music into float buffers by adding sine-based notes and noise-based drums on top of one
 * another. Each track is given a builder that places its notes in seconds, mixes them through the
 * helpers and returns one normalised buffer per layer: four for the battle, one for the others.
 * The helpers add to what a buffer already holds, so sounds may overlap freely. The drums that use
 * noise also pass along a running noise state, which makes their sound depend on the order of
 * calls. Loops wrap their tails round to the start, while the stingers pass wrap: false.
 */
using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>
/// The game's music, synthesized in code: a calm theme for the shop (a plucked harp over a soft pad in F major),
/// a battle theme in D minor whose layers (pad and bass, drums, the tune, brass and toms) come in one after the
/// other as the field fills, and two short stingers for victory and defeat. Each loop ends where it began, so
/// notes that ring past the end carry over into its start. Built once per process, when first played.
/// </summary>
public static class MusicScore
{
    /// <summary>
    /// Times are kept in seconds and turned into sample counts with this rate, so the music follows
    /// the rate of the sound cues.
    /// </summary>
    public const int SampleRate = CueSounds.SampleRate;

    public static readonly MusicTrack Calm = new("calm", SampleRate, loop: true, BuildCalm);
    public static readonly MusicTrack Battle = new("battle", SampleRate, loop: true, BuildBattle);
    public static readonly MusicTrack Victory = new("victory", SampleRate, loop: false, BuildVictory);
    public static readonly MusicTrack Defeat = new("defeat", SampleRate, loop: false, BuildDefeat);

    /// <summary>
    /// Pluck has no arm of its own in Note's switch but takes the default one, so a new value
    /// without an arm would get the plucked partials too.
    /// </summary>
    private enum Timbre { Sine, Warm, Bright, Pluck }

    /// <summary>
    /// Equal temperament with note 69 at 440 Hz: twelve steps double the pitch, so 81 gives 880 Hz
    /// and 57 gives 220 Hz.
    /// </summary>
    private static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    private static float[] Buffer(double seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>Adds a note; a loop's buffer wraps it round, a stinger's cuts it at the end.</summary>
    private static void Note(float[] b, double at, double length, int midi, float amp, Timbre timbre,
        double attack = 0.01, double release = 0.2, bool wrap = true, double vibrato = 0)
    {
        double hz = Hz(midi);
        // The release comes on top of the length: a note of 0.5 s with a release of 0.2 s writes
        // 0.7 s of samples and may run under the next note.
        int start = (int)(at * SampleRate), n = (int)((length + release) * SampleRate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            int j = start + i;
            // The remainder keeps the index in range even for a tail that passes the end more than
            // once.
            if (j >= b.Length) { if (!wrap) break; j %= b.Length; }
            double t = i / (double)SampleRate;
            // The level rises in a straight line over the attack, holds, then decays once the
            // length is over. The exponent nears -4 at the last sample, which leaves about 2% of
            // the level, so the cut is hardly heard. The attack must be above zero, or the first
            // sample would be 0/0 and put NaN in the buffer.
            double env = Math.Min(1, t / attack) * (t < length ? 1 : Math.Exp(-(t - length) / release * 4));
            if (timbre == Timbre.Pluck) env *= Math.Exp(-t * 3.2);
            // Vibrato is a fraction of the pitch: 0.006 sways it by 0.6% either way, 5.5 times a
            // second, growing to full depth over the first 0.3 s.
            double f = hz * (1 + vibrato * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.3));
            // The phase is summed step by step because the frequency changes during the note;
            // multiplying the current frequency by the time would make the wave jump.
            phase += 2 * Math.PI * f / SampleRate;
            double w = timbre switch
            {
                Timbre.Sine => Math.Sin(phase),
                Timbre.Warm => Math.Sin(phase) + 0.3 * Math.Sin(3 * phase) + 0.12 * Math.Sin(5 * phase),
                Timbre.Bright => Math.Sin(phase) + 0.5 * Math.Sin(2 * phase) + 0.33 * Math.Sin(3 * phase) + 0.25 * Math.Sin(4 * phase) + 0.15 * Math.Sin(5 * phase),
                _ => Math.Sin(phase) + 0.4 * Math.Sin(2 * phase) * Math.Exp(-t * 6) + 0.2 * Math.Sin(3 * phase) * Math.Exp(-t * 9),
            };
            b[j] += (float)(amp * env * w);
        }
    }

    private static void Chord(float[] b, double at, double length, int[] notes, float amp, Timbre timbre, double attack, double release, bool wrap = true)
    {
        foreach (int m in notes) Note(b, at, length, m, amp, timbre, attack, release, wrap);
    }

    private static void Kick(float[] b, double at, float amp = 0.9f, bool wrap = true)
    {
        int start = (int)(at * SampleRate), n = (int)(0.35 * SampleRate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            int j = start + i;
            if (j >= b.Length) { if (!wrap) break; j %= b.Length; }
            double t = i / (double)SampleRate;
            // The pitch drops from 125 Hz towards 45 Hz within about a tenth of a second, which
            // gives the drum its thump.
            phase += 2 * Math.PI * (45 + 80 * Math.Exp(-t * 30)) / SampleRate;
            b[j] += (float)(amp * Math.Sin(phase) * Math.Exp(-t * 9));
        }
    }

    /// <summary>
    /// The noise state is passed by reference so that successive hits carry on the sequence and
    /// differ; a lower decay lets the noise ring longer.
    /// </summary>
    private static void Snare(float[] b, double at, float amp, ref uint noise, bool wrap = true, double decay = 18)
    {
        int start = (int)(at * SampleRate), n = (int)(0.25 * SampleRate);
        float last = 0;
        for (int i = 0; i < n; i++)
        {
            int j = start + i;
            if (j >= b.Length) { if (!wrap) break; j %= b.Length; }
            double t = i / (double)SampleRate;
            float x = Noise(ref noise);
            // Subtracting the previous sample removes the low part of the noise, leaving the
            // rattle above the 185 Hz body.
            float hp = x - last;
            last = x;
            b[j] += (float)(amp * (0.55 * hp * Math.Exp(-t * decay) + 0.35 * Math.Sin(2 * Math.PI * 185 * t) * Math.Exp(-t * 28)));
        }
    }

    private static void Hat(float[] b, double at, float amp, ref uint noise, double seconds = 0.05)
    {
        int start = (int)(at * SampleRate), n = (int)(seconds * SampleRate);
        float a = 0, c = 0;
        for (int i = 0; i < n; i++)
        {
            int j = (start + i) % b.Length;
            double t = i / (double)SampleRate;
            float x = Noise(ref noise);
            // Differencing twice thins the noise further than in the snare, so only a bright tick
            // is left.
            float d1 = x - a; a = x;
            float d2 = d1 - c; c = d1;
            b[j] += (float)(amp * 0.5 * d2 * Math.Exp(-t / seconds * 4));
        }
    }

    private static void Tom(float[] b, double at, double hz, float amp, bool wrap = true)
    {
        int start = (int)(at * SampleRate), n = (int)(0.5 * SampleRate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            int j = start + i;
            if (j >= b.Length) { if (!wrap) break; j %= b.Length; }
            double t = i / (double)SampleRate;
            // The pitch starts at one and a half times hz and settles on it: a 140 Hz tom begins
            // at 210 Hz.
            phase += 2 * Math.PI * hz * (1 + 0.5 * Math.Exp(-t * 20)) / SampleRate;
            b[j] += (float)(amp * Math.Sin(phase) * Math.Exp(-t * 7));
        }
    }

    /// <summary>
    /// A xorshift step, repeatable from its seed, which must not be zero because zero would stay
    /// zero. The upper 24 bits are scaled to the range -1 to 1.
    /// </summary>
    private static float Noise(ref uint x)
    {
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        return (x >> 8) * (2f / 16777215f) - 1f;
    }

    /// <summary>
    /// Scales the buffer in place and returns the same array. The loudest sample lands on the peak,
    /// so amplitudes in a builder set only the balance within one layer. A silent buffer is left
    /// alone, which avoids a division by zero.
    /// </summary>
    private static float[] Normalised(float[] b, float peak)
    {
        float max = 0;
        foreach (float s in b) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0) for (int i = 0; i < b.Length; i++) b[i] *= peak / max;
        return b;
    }

    // ---------- the shop: calm ----------

    private static float[][] BuildCalm()
    {
        const double beat = 60.0 / 76;
        // At 76 beats a minute a beat lasts about 0.79 s, so the eight bars make a loop of about
        // 25.3 s.
        double bar = 4 * beat, total = 8 * bar;
        var b = Buffer(total);
        // F, Dm, Bb, C, each two bars.
        int[][] chords = [[53, 57, 60], [50, 53, 57], [46, 50, 53], [48, 52, 55]];
        int[] roots = [41, 38, 34, 36];
        for (int c = 0; c < 4; c++)
        {
            double at = c * 2 * bar;
            Chord(b, at, 2 * bar, chords[c].Select(m => m + 12).ToArray(), 0.05f, Timbre.Warm, attack: 0.8, release: 1.2);
            Note(b, at, bar * 0.9, roots[c], 0.16f, Timbre.Sine, attack: 0.05, release: 0.6);
            // The second bar of each pair moves the bass up seven semitones, to the fifth of the
            // chord.
            Note(b, at + bar, bar * 0.9, roots[c] + 7, 0.12f, Timbre.Sine, attack: 0.05, release: 0.6);
            // A harp rising and falling over the chord, in eighths.
            int[] arp = [chords[c][0] + 12, chords[c][1] + 12, chords[c][2] + 12, chords[c][0] + 24, chords[c][2] + 12, chords[c][1] + 12, chords[c][0] + 12, chords[c][2]];
            // Sixteen eighths fill the two bars, so the figure of eight notes runs twice; over F
            // it is 65, 69, 72, 77, 72, 69, 65, 60.
            for (int k = 0; k < 16; k++)
                Note(b, at + k * beat / 2, beat * 0.45, arp[k % 8], 0.1f, Timbre.Pluck, attack: 0.004, release: 0.5);
        }
        return [Normalised(b, 0.5f)];
    }

    // ---------- the battle ----------

    private static float[][] BuildBattle()
    {
        const double beat = 60.0 / 112;
        double bar = 4 * beat, total = 8 * bar;
        // The layers share one length, about 17.1 s at 112 beats a minute, and must keep it to
        // stay in step as they loop.
        var pad = Buffer(total);
        var drums = Buffer(total);
        var tune = Buffer(total);
        var brass = Buffer(total);
        uint noise = 0x1234567u;

        // Dm, Bb, F, C, each two bars.
        int[][] chords = [[62, 65, 69], [58, 62, 65], [53, 57, 60], [55, 60, 64]];
        int[] roots = [38, 34, 41, 36];
        for (int c = 0; c < 4; c++)
        {
            double at = c * 2 * bar;
            Chord(pad, at, 2 * bar, chords[c], 0.045f, Timbre.Warm, attack: 0.4, release: 0.8);
            for (int e = 0; e < 16; e++)
                Note(pad, at + e * beat / 2, beat * 0.32, roots[c] + (e % 8 == 7 ? 12 : 0), 0.2f, Timbre.Warm, attack: 0.005, release: 0.08);
            // Brass stabs on the one and the and of two; the last bar of each pair answers higher.
            for (int k = 0; k < 2; k++)
            {
                double barAt = at + k * bar;
                Chord(brass, barAt, beat * 0.35, chords[c].Select(m => m - 12).ToArray(), 0.08f, Timbre.Bright, attack: 0.01, release: 0.15);
                // Chords are lowered an octave for the brass, except for this stab in the second
                // bar, where the added 12 cancels the drop.
                Chord(brass, barAt + 1.5 * beat, beat * 0.35, chords[c].Select(m => m - 12 + (k == 1 ? 12 : 0)).ToArray(), 0.07f, Timbre.Bright, attack: 0.01, release: 0.15);
            }
        }

        // Kicks fall on beats one and three and snares on two and four, with a softer extra kick
        // late in every second bar. The toms go into the brass buffer, so they are scaled and
        // heard with that layer.
        for (int barNo = 0; barNo < 8; barNo++)
        {
            double at = barNo * bar;
            Kick(drums, at);
            Kick(drums, at + 2 * beat);
            if (barNo % 2 == 1) Kick(drums, at + 3.5 * beat, 0.6f);
            Snare(drums, at + beat, 0.55f, ref noise);
            Snare(drums, at + 3 * beat, 0.55f, ref noise);
            for (int e = 0; e < 8; e++) Hat(drums, at + e * beat / 2, e % 2 == 0 ? 0.22f : 0.14f, ref noise);
            // Toms roll into every fourth bar.
            if (barNo % 4 == 3)
                for (int s = 0; s < 4; s++) Tom(brass, at + 3 * beat + s * beat / 4, 140 - s * 18, 0.5f);
        }

        // The tune: a march in D minor over the eight bars (beats, length in beats, note).
        (double Beat, double Len, int Note)[] line =
        [
            (0, 1, 74), (1, 0.5, 77), (1.5, 0.5, 76), (2, 1, 74), (3, 1, 69),
            (4, 0.5, 74), (4.5, 0.5, 76), (5, 1, 77), (6, 1, 79), (7, 1, 81),
            (8, 1.5, 82), (9.5, 0.5, 81), (10, 1, 79), (11, 1, 77),
            (12, 2, 74), (14, 1, 77), (15, 1, 79),
            (16, 1, 81), (17, 0.5, 79), (17.5, 0.5, 77), (18, 1, 72), (19, 1, 77),
            (20, 1.5, 81), (21.5, 0.5, 79), (22, 1, 77), (23, 1, 76),
            (24, 1, 76), (25, 1, 79), (26, 1, 84), (27, 1, 79),
            (28, 1, 76), (29, 1, 74), (30, 1, 72), (31, 1, 73),
        ];
        // Sounding 90% of the written length leaves a small gap between notes. The closing C
        // sharp, 73, leads back to the D, 74, that opens the loop.
        foreach (var (at, len, note) in line)
            Note(tune, at * beat, len * beat * 0.9, note, 0.12f, Timbre.Bright, attack: 0.02, release: 0.12, vibrato: 0.006);

        // The position in the array is the layer's number: pad and bass, drums, tune, then brass
        // and toms.
        return [Normalised(pad, 0.45f), Normalised(drums, 0.5f), Normalised(tune, 0.38f), Normalised(brass, 0.4f)];
    }

    // ---------- stingers ----------

    private static float[][] BuildVictory()
    {
        var b = Buffer(3.0);
        uint noise = 0xBADC0DEu;
        // A quick rising call, then a held D major chord over a drum roll.
        int[] call = [62, 66, 69, 74];
        // The notes start 0.13 s apart, so the fourth falls at 0.39 s, together with the chords,
        // the kick and the long snare below.
        for (int i = 0; i < call.Length; i++)
            Note(b, i * 0.13, i == 3 ? 1.3 : 0.11, call[i], 0.16f, Timbre.Bright, attack: 0.01, release: i == 3 ? 0.8 : 0.08, wrap: false, vibrato: i == 3 ? 0.008 : 0);
        Chord(b, 0.39, 1.3, [62, 66, 69], 0.07f, Timbre.Warm, attack: 0.05, release: 0.9, wrap: false);
        Chord(b, 0.39, 1.3, [50, 57], 0.09f, Timbre.Warm, attack: 0.02, release: 0.9, wrap: false);
        // Ten hits 0.04 s apart swell from 0.15 to 0.42 and stop at 0.36 s, just ahead of the main
        // beat.
        for (int s = 0; s < 10; s++) Snare(b, s * 0.04, 0.15f + 0.03f * s, ref noise, wrap: false);
        Kick(b, 0.39, 1f, wrap: false);
        Snare(b, 0.39, 0.8f, ref noise, wrap: false, decay: 5);
        return [Normalised(b, 0.8f)];
    }

    private static float[][] BuildDefeat()
    {
        // The last note and the drone both end at 3.3 s with their releases, so the buffer holds
        // them whole; a longer note needs a longer buffer, or its tail is cut.
        var b = Buffer(3.4);
        // A slow fall to the low D, over a drone, with a heavy drum at each end.
        (double At, double Len, int Note)[] fall = [(0.1, 0.45, 69), (0.6, 0.45, 67), (1.1, 0.45, 65), (1.6, 1.2, 62)];
        foreach (var (at, len, note) in fall) Note(b, at, len, note, 0.14f, Timbre.Warm, attack: 0.03, release: 0.5, wrap: false, vibrato: 0.004);
        Note(b, 0, 2.8, 38, 0.16f, Timbre.Warm, attack: 0.3, release: 0.5, wrap: false);
        Note(b, 0, 2.8, 45, 0.08f, Timbre.Warm, attack: 0.3, release: 0.5, wrap: false);
        Tom(b, 0, 70, 0.7f, wrap: false);
        Tom(b, 1.6, 60, 0.7f, wrap: false);
        return [Normalised(b, 0.75f)];
    }
}
