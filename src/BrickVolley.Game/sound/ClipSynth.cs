using System.Runtime.CompilerServices;

namespace BrickVolley.Game.Sound;

/// <summary>
/// Builds the game's sound effects and music bed from code at start-up, so no audio files ship with it.
/// Every clip is mono float PCM at <see cref="SampleRate"/> and starts and ends on silence so it can be
/// started, cut off or looped without a click. The clips are balanced by loudness, not by peak: each is
/// brought to the same loudness over its loudest 100 ms, so at equal volumes a dense chord and a short pop
/// sound about as loud as each other; only a clip too spiky to get there without passing the peak ceiling
/// (the ball's tock) stays below. The output is the same on every
/// run: the only noise source is a fixed-seed generator.
/// </summary>
public static class ClipSynth
{
    public const int SampleRate = 44100;

    /// <summary>Every clip the game asks for.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "snd_bgm", "snd_btn", "snd_gameSet", "snd_shotSet", "snd_shopResult", "snd_bounce",
        "snd_lazer", "snd_call", "snd_hole", "snd_win", "snd_continue", "snd_gameOver",
    ];

    /// <summary>Renders the named clip; a name it does not know gets the button click.</summary>
    public static float[] Make(string name) => name switch
    {
        "snd_bgm" => Music(),
        "snd_gameSet" => BoardReady(),
        "snd_shotSet" => BallHome(),
        "snd_shopResult" => Purchase(),
        "snd_bounce" => Bounce(),
        "snd_lazer" => Zap(),
        "snd_call" => Recall(),
        "snd_hole" => Gulp(),
        "snd_win" => Fanfare(),
        "snd_continue" => ContinuePrompt(),
        "snd_gameOver" => GameOver(),
        _ => Button(),
    };

    private const double Peak = 0.8;                  // about -2 dBFS: no clip alone ever needs the output limiter
    private const double Loudness = 0.25;             // -12 dBFS RMS over the loudest 100 ms
    private const double LoudnessWindow = 0.1;        // seconds
    private const double EdgeFade = 0.003;   // seconds of fade at both ends of every clip
    private const double VibratoRate = 5.5;  // Hz
    private const int ControlBlock = 32;     // samples between pitch updates

    private enum Wave { Sine, Triangle, Square }

    // ---- clips ----------------------------------------------------------------------------------

    // UI pop: a sine dropping most of an octave in 30 ms over a rounder body an octave below, with a breath
    // of noise on the front for definition. The body and the slower decay give it some weight beside the
    // longer clips without making it any less quick.
    private static float[] Button()
    {
        var clip = Clip(0.1);
        Tone(clip, 0, 0.1, 760, toFreq: 420, glide: 0.03, attack: 0.002, decay: 0.05, release: 0.04);
        Tone(clip, 0.004, 0.096, 380, toFreq: 300, glide: 0.04, amp: 0.5, attack: 0.004, decay: 0.06, release: 0.04);
        Noise(clip, 0, 0.012, amp: 0.3, cutoff: 5000, attack: 0.001, release: 0.008);
        return Finish(clip);
    }

    // Ball on brick: a small woody tock. It repeats all through a volley, so it stays low and mellow
    // (two sine partials, nothing above about 1.5 kHz) and is over in 45 ms.
    private static float[] Bounce()
    {
        var clip = Clip(0.045);
        Tone(clip, 0, 0.045, 660, toFreq: 560, glide: 0.01, attack: 0.0015, decay: 0.012, release: 0.02);
        Tone(clip, 0, 0.025, 1480, amp: 0.2, attack: 0.001, decay: 0.005, release: 0.01);
        return Finish(clip);
    }

    // A ball back at the launcher: a bright blip chirping up a fifth; short enough to stack many in a row.
    private static float[] BallHome()
    {
        var clip = Clip(0.12);
        Tone(clip, 0, 0.12, 1320, toFreq: 1980, glide: 0.03, wave: Wave.Triangle, attack: 0.003, decay: 0.04, release: 0.05);
        Tone(clip, 0, 0.12, 2640, toFreq: 3960, glide: 0.03, amp: 0.15, attack: 0.003, decay: 0.02, release: 0.05);
        return Finish(clip);
    }

    // Board built: a quick rising C major arpeggio of chimes, the top note left to ring.
    private static float[] BoardReady()
    {
        const double length = 0.55, step = 0.07;
        var clip = Clip(length);
        ReadOnlySpan<int> notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
            Chime(clip, i * step, length - i * step, Midi(notes[i]), amp: 0.55 + 0.15 * i, decay: 0.08 + 0.04 * i);
        return Finish(clip);
    }

    // Purchase result: a two-note ding rising a fourth, the second note a little longer and louder.
    private static float[] Purchase()
    {
        var clip = Clip(0.42);
        Chime(clip, 0, 0.16, Midi(83), amp: 0.75, decay: 0.07);
        Chime(clip, 0.11, 0.31, Midi(88), decay: 0.12);
        return Finish(clip);
    }

    // Beam or bomb: a soft-square zap diving from 2.4 kHz to under 200 Hz, doubled slightly off pitch so it
    // phases, with a burst of hiss on the front.
    private static float[] Zap()
    {
        const double length = 0.32;
        var clip = Clip(length);
        Tone(clip, 0, length, 2400, toFreq: 170, wave: Wave.Square, amp: 0.6, attack: 0.002, decay: 0.12, release: 0.08, lowPass: 5000);
        Tone(clip, 0, length, 2430, toFreq: 175, amp: 0.4, attack: 0.002, decay: 0.12, release: 0.08);
        Noise(clip, 0, 0.16, amp: 1.6, cutoff: 4500, toCutoff: 1200, attack: 0.001, decay: 0.05, release: 0.05);
        return Finish(clip);
    }

    // Recall / undo: a rewind whoosh, a band of noise sweeping upward under a rising tone, swelling in and out.
    private static float[] Recall()
    {
        const double length = 0.36;
        var clip = Clip(length);
        Noise(clip, 0, length, amp: 1.6, cutoff: 500, toCutoff: 6000, attack: 0.22, release: 0.14);
        Tone(clip, 0, length, 220, toFreq: 1320, wave: Wave.Triangle, amp: 0.3, attack: 0.2, release: 0.16, lowPass: 3000);
        return Finish(clip);
    }

    // Hole swallows a ball: a short upward "gl-" then a bloop whose pitch falls away, wobbling like a bubble.
    private static float[] Gulp()
    {
        var clip = Clip(0.26);
        Tone(clip, 0, 0.06, 330, toFreq: 620, attack: 0.003, release: 0.03, amp: 0.5);
        Tone(clip, 0.035, 0.225, 640, toFreq: 110, glide: 0.17, wave: Wave.Triangle, attack: 0.008, decay: 0.1, release: 0.08,
            vibrato: 1.5, lowPass: 2500);
        return Finish(clip);
    }

    // Stage clear: a brassy run up the C major triad into a held chord with vibrato, sparkled by high chimes.
    private static float[] Fanfare()
    {
        const double length = 1.7, step = 0.1, hold = 0.4;
        var clip = Clip(length);
        ReadOnlySpan<int> run = [67, 72, 76, 79];
        for (int i = 0; i < run.Length; i++)
            Tone(clip, i * step, step * 1.2, Midi(run[i]), wave: Wave.Square, amp: 0.5, attack: 0.006, release: 0.04, lowPass: 2500);

        ReadOnlySpan<int> chord = [72, 76, 79, 84];
        foreach (int note in chord)
            Tone(clip, hold, length - hold, Midi(note), wave: Wave.Square, amp: 0.28, attack: 0.01, decay: 1.2, release: 0.6,
                vibrato: 0.15, lowPass: 2500);

        ReadOnlySpan<int> sparkle = [96, 100, 103, 108];
        for (int i = 0; i < sparkle.Length; i++)
            Chime(clip, hold + i * 0.06, length - hold - i * 0.06, Midi(sparkle[i]), amp: 0.18, decay: 0.15);
        return Finish(clip);
    }

    // Continue prompt: a friendly but unsettled question, climbing B-D-F (a diminished triad that wants to
    // resolve) and holding the top note with a little vibrato.
    private static float[] ContinuePrompt()
    {
        const double length = 0.62, step = 0.13;
        var clip = Clip(length);
        ReadOnlySpan<int> notes = [71, 74, 77];
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            double at = i * step, hold = last ? length - at : step * 1.1, f = Midi(notes[i]);
            Tone(clip, at, hold, f, wave: Wave.Triangle, attack: 0.004, decay: last ? 0.3 : 0.15,
                release: last ? 0.15 : 0.04, vibrato: last ? 0.3 : 0);
            Tone(clip, at, hold, f * 2, amp: 0.2, attack: 0.004, decay: 0.06, release: 0.04);
        }
        return Finish(clip);
    }

    // Game lost: a muted-brass "wah wah wah waah" falling by semitones. Each note blooms and dies away
    // before the next, and the last one droops further under a slow vibrato as it fades.
    private static float[] GameOver()
    {
        const double step = 0.28, length = 1.35;
        var clip = Clip(length);
        ReadOnlySpan<int> notes = [67, 66, 65];
        for (int i = 0; i < notes.Length; i++)
        {
            double f = Midi(notes[i]);
            Tone(clip, i * step, step - 0.02, f, toFreq: f * 0.985, wave: Wave.Square, amp: 0.8, attack: 0.03, decay: 0.12,
                release: 0.08, lowPass: 1200);
        }
        double lastAt = notes.Length * step, e4 = Midi(64);
        Tone(clip, lastAt, length - lastAt, e4, toFreq: e4 * 0.94, wave: Wave.Square, amp: 0.8, attack: 0.03, decay: 0.3,
            release: 0.3, vibrato: 0.4, lowPass: 1200);
        return Finish(clip);
    }

    // Music bed: I-vi-IV-V in C at an unhurried 80 bpm, four bars making a 12 s loop, with a breathing pad,
    // a soft bass and a quiet chiming arpeggio in eighths. Every note fades to silence by the end of its own
    // slot, so the loop point is just another bar line and the clip repeats without a seam.
    private static float[] Music()
    {
        const double eighth = 60.0 / 80 / 2, bar = 8 * eighth;
        var clip = Clip(4 * bar);
        ReadOnlySpan<int> pad = [60, 64, 67, 60, 64, 69, 60, 65, 69, 59, 62, 67];
        ReadOnlySpan<int> bass = [48, 45, 41, 43];
        ReadOnlySpan<int> arpeggio = [72, 76, 79, 84, 69, 72, 76, 81, 65, 69, 72, 77, 67, 71, 74, 79];
        ReadOnlySpan<int> pattern = [0, 1, 2, 3, 2, 1, 2, 1];
        for (int b = 0; b < 4; b++)
        {
            double at = b * bar;
            for (int v = 0; v < 3; v++)   // the chorus spread gives the pad its slow shimmer
                Tone(clip, at, bar, Midi(pad[3 * b + v]), wave: Wave.Triangle, amp: 0.18, attack: 0.8, release: 1.2, spread: 3.5);
            for (int half = 0; half < 2; half++)
                Tone(clip, at + half * bar / 2, bar / 2, Midi(bass[b]), wave: Wave.Triangle, amp: 0.4, attack: 0.02,
                    decay: 0.6, release: 0.3);
            for (int s = 0; s < pattern.Length; s++)
                Chime(clip, at + s * eighth, eighth, Midi(arpeggio[4 * b + pattern[s]]), amp: 0.22, decay: 0.18);
        }
        return Finish(clip);
    }

    // ---- building blocks ------------------------------------------------------------------------

    private static float[] Clip(double seconds) => new float[(int)Math.Round(seconds * SampleRate)];

    private static double Midi(int note) => 440 * Math.Pow(2, (note - 69) / 12.0);

    // Struck-bar bell: the fundamental plus second and third harmonics that die away faster.
    private static void Chime(float[] clip, double at, double length, double freq, double amp = 1, double decay = 0.2)
    {
        length = Math.Min(length, 7 * decay);   // by then it has faded by 60 dB
        double release = Math.Min(0.06, length / 2);
        Tone(clip, at, length, freq, amp: amp, attack: 0.002, decay: decay, release: release);
        Tone(clip, at, length, freq * 2, amp: amp * 0.3, attack: 0.002, decay: decay * 0.5, release: release);
        Tone(clip, at, length, freq * 3, amp: amp * 0.1, attack: 0.002, decay: decay * 0.3, release: release);
    }

    /// <summary>
    /// Adds one note: an oscillator gliding exponentially from <paramref name="freq"/> to
    /// <paramref name="toFreq"/> over <paramref name="glide"/> seconds (the whole note when 0), shaped by a
    /// smooth attack, an exponential decay with time constant <paramref name="decay"/> (none when 0) and a
    /// smooth release, with optional delayed vibrato (depth in semitones) and a one-pole low-pass. A
    /// <paramref name="spread"/> (in cents) splits the oscillator into two, that far above and below the pitch,
    /// for a slowly beating chorused tone.
    /// </summary>
    /// <remarks>
    /// The oscillator is a unit phasor turned by a small rotation each sample, which costs a few multiplies
    /// where a sine call would cost far more (the music bed runs millions of these); over a clip's length its
    /// magnitude drifts by far less than one part in a million. Pitch, glide and vibrato update the rotation
    /// every <see cref="ControlBlock"/> samples, steps far too small to hear.
    /// </remarks>
    private static void Tone(float[] clip, double at, double length, double freq, double toFreq = 0, double glide = 0,
        Wave wave = Wave.Sine, double amp = 1, double attack = 0.003, double decay = 0, double release = 0.02,
        double vibrato = 0, double lowPass = 0, double spread = 0)
    {
        int start = (int)Math.Round(at * SampleRate);
        int n = Math.Min((int)Math.Round(length * SampleRate), clip.Length - start);
        if (n <= 0) return;
        var gate = new Gate(n, attack, release);
        double glideN = Math.Max(1, (glide > 0 ? glide : length) * SampleRate);
        double ratio = toFreq > 0 ? toFreq / freq : 1;
        double fall = decay > 0 ? Math.Exp(-1.0 / (decay * SampleRate)) : 1;
        double smoothing = lowPass > 0 ? OnePole(lowPass) : 1;
        double vibratoDepth = vibrato * Math.Log(2) / 12;   // semitones to a relative frequency swing
        double vibratoDelay = 0.4 * n;                       // vibrato creeps in, so the note starts straight
        bool chorus = spread > 0;
        double apart = Math.Pow(2, spread / 1200);

        bool bends = ratio != 1 || vibrato > 0;
        double re = 1, im = 0, turnRe = 1, turnIm = 0, level = amp, filtered = 0;
        double re2 = 1, im2 = 0, turnRe2 = 1, turnIm2 = 0;
        var output = clip.AsSpan(start, n);
        for (int block = 0; block < output.Length; block += ControlBlock)
        {
            if (block == 0 || bends)
            {
                double hz = freq * Math.Pow(ratio, Math.Min(1, block / glideN));
                if (vibrato > 0)
                    hz *= 1 + vibratoDepth * Math.Min(1, block / vibratoDelay) * Math.Sin(2 * Math.PI * VibratoRate * block / SampleRate);
                double turn = 2 * Math.PI * hz / SampleRate;
                if (chorus)
                {
                    (turnRe2, turnIm2) = (Math.Cos(turn * apart), Math.Sin(turn * apart));
                    turn /= apart;
                }
                (turnRe, turnIm) = (Math.Cos(turn), Math.Sin(turn));
            }

            int end = Math.Min(output.Length, block + ControlBlock);
            for (int i = block; i < end; i++)
            {
                double x = Shape(wave, im);
                if (chorus)
                {
                    x = 0.5 * (x + Shape(wave, im2));
                    (re2, im2) = (re2 * turnRe2 - im2 * turnIm2, re2 * turnIm2 + im2 * turnRe2);
                }
                x *= level * gate.At(i);
                if (lowPass > 0) x = filtered += smoothing * (x - filtered);
                output[i] += (float)x;
                level *= fall;
                (re, im) = (re * turnRe - im * turnIm, re * turnIm + im * turnRe);
            }
        }
    }

    /// <summary>
    /// Adds a burst of band-limited noise: white noise from a fixed-seed xorshift, with the rumble two octaves
    /// below <paramref name="cutoff"/> taken out by a one-pole high-pass and the hiss above it by two one-pole
    /// low-passes. The band glides to <paramref name="toCutoff"/> over the burst. Envelope as for
    /// <see cref="Tone"/>.
    /// </summary>
    private static void Noise(float[] clip, double at, double length, double amp, double cutoff, double toCutoff = 0,
        double attack = 0.002, double decay = 0, double release = 0.02)
    {
        int start = (int)Math.Round(at * SampleRate);
        int n = Math.Min((int)Math.Round(length * SampleRate), clip.Length - start);
        if (n <= 0) return;
        var gate = new Gate(n, attack, release);
        double sweep = toCutoff > 0 ? Math.Pow(toCutoff / cutoff, 1.0 / n) : 1;
        double fall = decay > 0 ? Math.Exp(-1.0 / (decay * SampleRate)) : 1;

        uint state = 0x2545F491;
        double c = cutoff, level = amp, rumble = 0, low1 = 0, low2 = 0;
        for (int i = 0; i < n; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            double white = state * (2.0 / uint.MaxValue) - 1;
            rumble += OnePole(c / 4) * (white - rumble);
            double k = OnePole(c);
            low1 += k * (white - rumble - low1);
            low2 += k * (low1 - low2);
            clip[start + i] += (float)(low2 * level * gate.At(i));
            level *= fall;
            c *= sweep;
        }
    }

    private const double SquareNorm = 15.0 / 14, TriangleNorm = 225.0 / 259;   // bring each peak to 1

    // Turns a sine value s = sin x into the chosen wave. Square and triangle keep only their first three odd
    // harmonics, which softens their edges and keeps them free of aliasing; sin 3x and sin 5x come from s
    // by the multiple-angle formulas, so no more sine calls are needed.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Shape(Wave wave, double s)
    {
        if (wave == Wave.Sine) return s;
        double s3 = s * (3 - 4 * s * s), s5 = s * (5 - 20 * s * s + 16 * s * s * s * s);
        return wave == Wave.Square
            ? SquareNorm * (s + s3 * (1 / 3.0) + s5 * (1 / 5.0))
            : TriangleNorm * (s - s3 * (1 / 9.0) + s5 * (1 / 25.0));
    }

    /// <summary>
    /// Note gate over <c>n</c> samples: rises 0 -> 1 over the attack, falls 1 -> 0 over the release, 1 in
    /// between, with smoothstep edges so nothing clicks. Both ends are exactly 0.
    /// </summary>
    private readonly struct Gate
    {
        private readonly int n, attack, release;
        private readonly double perAttack, perRelease;

        public Gate(int n, double attackSeconds, double releaseSeconds)
        {
            this.n = n;
            attack = Math.Min(n / 2, (int)(attackSeconds * SampleRate));
            release = Math.Min(n / 2, (int)(releaseSeconds * SampleRate));
            perAttack = 1.0 / Math.Max(1, attack);
            perRelease = 1.0 / Math.Max(1, release);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public double At(int i)
        {
            double g = 1;
            if (i < attack) g = Smooth(i * perAttack);
            int left = n - 1 - i;
            if (left < release) g *= Smooth(left * perRelease);
            return g;
        }
    }

    private static double Smooth(double x) => x * x * (3 - 2 * x);

    // Coefficient of a one-pole low-pass with the given cutoff.
    private static double OnePole(double cutoff) => 1 - Math.Exp(-2 * Math.PI * cutoff / SampleRate);

    // Fades the very ends, so every clip starts and stops on silence, then brings the clip to the common
    // loudness, or to the peak ceiling if that comes first.
    private static float[] Finish(float[] clip)
    {
        var edges = new Gate(clip.Length, EdgeFade, EdgeFade);
        double max = 0;
        for (int i = 0; i < clip.Length; i++)
        {
            clip[i] = (float)(clip[i] * edges.At(i));
            max = Math.Max(max, Math.Abs(clip[i]));
        }
        double loud = LoudestRms(clip);
        double scale = max > 0 ? Math.Min(Peak / max, Loudness / loud) : 0;
        for (int i = 0; i < clip.Length; i++)
            clip[i] = (float)(clip[i] * scale);
        return clip;
    }

    /// <summary>The RMS over the loudest stretch of <see cref="LoudnessWindow"/>; a shorter clip counts as padded with silence.</summary>
    private static double LoudestRms(float[] clip)
    {
        int w = (int)(LoudnessWindow * SampleRate);
        double sum = 0, best = 0;
        for (int i = 0; i < clip.Length; i++)
        {
            sum += (double)clip[i] * clip[i];
            if (i >= w) sum -= (double)clip[i - w] * clip[i - w];
            best = Math.Max(best, sum);
        }
        return Math.Sqrt(best / w);
    }
}
