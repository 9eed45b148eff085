/*
 * Checks the generated sound clips as arrays of samples: their names, length, range, ends,
 * loudness and repeatability. The Clips table feeds both the name check and the per-clip theory,
 * so a name added to ClipSynth.Names needs a row here at the same place. Loudness between clips is
 * compared through ClipMeter, which turns samples into dB figures.
 */
using BrickVolley.Game.Sound;
using Xunit;

namespace BrickVolley.Tests.Sound;

public class ClipSynthTests
{
    // Each clip with the length range that fits the moment it plays at.
    public static TheoryData<string, double, double> Clips => new()
    {
        { "snd_bgm", 8.0, 16.0 },
        { "snd_btn", 0.05, 0.1 },
        { "snd_gameSet", 0.4, 0.6 },
        { "snd_shotSet", 0.08, 0.15 },
        { "snd_shopResult", 0.3, 0.5 },
        { "snd_bounce", 0.02, 0.07 },
        { "snd_lazer", 0.25, 0.4 },
        { "snd_call", 0.28, 0.42 },
        { "snd_hole", 0.2, 0.32 },
        { "snd_win", 1.2, 2.0 },
        { "snd_continue", 0.5, 0.75 },
        { "snd_gameOver", 1.0, 1.5 },
    };

    [Fact]
    public void Every_clip_name_is_in_the_table()
    {
        // The comparison is by sequence, so the order of the rows counts as well as their names.
        var tabled = Clips.Select(row => (string)row[0]).ToArray();
        Assert.Equal(tabled, ClipSynth.Names);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_is_clean_audible_and_sized_for_its_moment(string name, double minSeconds, double maxSeconds)
    {
        float[] clip = ClipSynth.Make(name);

        Assert.NotEmpty(clip);
        // Samples divided by the sample rate give seconds. Without the cast, whole-number division
        // would turn clips under a second into 0.
        Assert.InRange((double)clip.Length / ClipSynth.SampleRate, minSeconds, maxSeconds);

        double sumOfSquares = 0;
        for (int i = 0; i < clip.Length; i++)
        {
            float s = clip[i];
            Assert.True(float.IsFinite(s) && s is >= -1f and <= 1f, $"{name}: sample {i} is {s}");
            sumOfSquares += s * s;
        }

        // Starting or stopping away from zero is heard as a click.
        Assert.InRange(clip[0], -1e-3f, 1e-3f);
        Assert.InRange(clip[^1], -1e-3f, 1e-3f);
        // The RMS over the whole clip, where 0.05 is about -26 dB from full scale.
        Assert.True(Math.Sqrt(sumOfSquares / clip.Length) > 0.05, $"{name} is close to silent");

        // A second call must give the same samples, so any noise in a clip has to be repeatable.
        Assert.Equal(clip, ClipSynth.Make(name));
    }

    [Fact]
    public void Clips_played_at_full_volume_are_within_3_dB_of_each_other_and_clear_of_full_scale()
    {
        string[] atVolumeOne = ["snd_btn", "snd_gameSet", "snd_shopResult", "snd_call", "snd_win", "snd_continue", "snd_gameOver"];
        var figures = atVolumeOne.ToDictionary(n => n, n => ClipMeter.Measure(ClipSynth.Make(n), ClipSynth.SampleRate));
        // Peak, plain loudness and weighted loudness per clip, put into the failure messages so
        // that the clip out of line can be found.
        string table = string.Join("; ", figures.Select(f => $"{f.Key} {f.Value.PeakDb:0.0}/{f.Value.LoudDb:0.0}/{f.Value.WeightedDb:0.0}"));
        foreach (var loudness in new Func<ClipMeter.Figures, double>[] { f => f.LoudDb, f => f.WeightedDb })
        {
            var levels = figures.Values.Select(loudness).ToArray();
            // The spread is loudest minus quietest: -14 and -16.5 dB pass with 2.5. It has to hold
            // for the plain and the weighted figures separately.
            Assert.True(levels.Max() - levels.Min() <= 3, $"loudness spans {levels.Max() - levels.Min():0.0} dB: {table}");
        }
        // -1.5 dB is about 0.84 of full scale.
        Assert.All(figures.Values, f => Assert.True(f.PeakDb < -1.5, $"a clip peaks too high: {table}"));
    }

    [Fact]
    public void Unknown_name_gets_the_button_click()
    {
        Assert.Equal(ClipSynth.Make("snd_btn"), ClipSynth.Make("snd_nothing_by_this_name"));
    }
}
