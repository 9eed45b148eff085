using BrickVolley.Desktop;
using BrickVolley.Engine;
using BrickVolley.Game.Sound;
using Xunit;

namespace BrickVolley.Tests.Desktop;

public sealed class AudioMixerTests
{
    private const int Rate = ClipSynth.SampleRate;

    private static AudioClip Clip(string name) => SoundSource.Bank().First(c => c.Name == name);

    /// <summary>Renders the mix in device-sized blocks, stopping each one-shot when the game would destroy its object.</summary>
    private static float[] Run(AudioMixer mixer, IReadOnlyList<(IAudioVoice Voice, float Length)> started, double seconds)
    {
        var output = new float[(int)(seconds * Rate)];
        const int block = 441;
        for (int at = 0; at < output.Length; at += block)
        {
            double now = at / (double)Rate;
            foreach (var (voice, length) in started)
                if (!voice.Loop && now >= length) voice.Stop();
            mixer.Render(output.AsSpan(at, Math.Min(block, output.Length - at)));
        }
        return output;
    }

    public static TheoryData<string, string[], float[], bool> PileUps => new()
    {
        // the end of a turn on a board with eight extra-ball pieces
        { "eight pick-ups", Enumerable.Repeat("snd_shotSet", 8).ToArray(), Enumerable.Repeat(0.2f, 8).ToArray(), false },
        // everything loud at once, far past full scale when simply summed
        {
            "every volume-1 clip twice with the music",
            ["snd_btn", "snd_btn", "snd_gameSet", "snd_gameSet", "snd_shopResult", "snd_shopResult", "snd_call", "snd_call",
             "snd_win", "snd_win", "snd_continue", "snd_continue", "snd_gameOver", "snd_gameOver", "snd_bgm"],
            [1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1],
            true
        },
    };

    [Theory]
    [MemberData(nameof(PileUps))]
    public void Sounds_started_together_never_reach_full_scale_through_the_mix(string moment, string[] names, float[] volumes, bool overFullScaleSummed)
    {
        var mixer = new AudioMixer(Rate);
        var started = names.Select((n, i) => (mixer.Play(Clip(n), volumes[i], loop: n == "snd_bgm"), Clip(n).Length)).ToList();
        var mix = Run(mixer, started, 2.0);

        float peak = mix.Max(MathF.Abs);
        Assert.True(peak < 1f, $"{moment}: the mix peaks at {peak}");
        Assert.True(peak > 0.05f, $"{moment}: the mix is silent");
        if (overFullScaleSummed)
        {
            // the fixture really is too loud for a plain sum, so the limit is what keeps it under
            float summed = 0;
            for (int i = 0; i < Rate; i++)
                summed = MathF.Max(summed, MathF.Abs(names.Select((n, k) => i < Clip(n).SampleCount ? Clip(n).Sample(i) * volumes[k] : 0).Sum()));
            Assert.True(summed > 1.5f, $"{moment}: summed only to {summed}");
        }
        Assert.Equal(0, mixer.VoiceCount - names.Count(n => n == "snd_bgm"));
    }

    [Fact]
    public void A_clip_keeps_every_synthesised_sound_to_within_half_a_16_bit_step_and_clips_what_lies_beyond_full_scale()
    {
        foreach (var name in ClipSynth.Names)
        {
            var made = ClipSynth.Make(name);
            var clip = new AudioClip(name, made, Rate);
            Assert.Equal(made.Length, clip.SampleCount);
            float worst = 0;
            for (int i = 0; i < made.Length; i++) worst = MathF.Max(worst, MathF.Abs(clip.Sample(i) - made[i]));
            Assert.True(worst <= 0.5f / AudioClip.FullScale + 1e-7f, $"{name}: a sample is off by {worst}");
        }

        var odd = new AudioClip("odd", [1.5f, -3f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, -1f, 1f], Rate);
        Assert.Equal(new float[] { 1f, -1f, 0f, 1f, -1f, -1f, 1f }, Enumerable.Range(0, odd.SampleCount).Select(odd.Sample).ToArray());
    }

    [Fact]
    public void A_stop_or_a_volume_change_glides_over_a_few_milliseconds_and_a_ripple_keeps_its_whole_clip()
    {
        var steady = new AudioClip("steady", Enumerable.Repeat(0.5f, Rate).ToArray(), Rate);
        var mixer = new AudioMixer(Rate);
        var voice = mixer.Play(steady, 1f, loop: true);
        var before = new float[Rate / 10];
        mixer.Render(before);
        Assert.Equal(0.5f, before[^1], 3);

        voice.Volume = 0.2f;
        var turned = new float[Rate / 10];
        mixer.Render(turned);
        voice.Stop();
        Assert.False(voice.IsPlaying);
        var after = new float[Rate / 10];
        mixer.Render(after);

        int fade = (int)(AudioMixer.FadeSeconds * Rate);
        foreach (var (part, from, to) in new[] { (turned, 0.5f, 0.1f), (after, 0.1f, 0f) })
        {
            float largestStep = 0;
            for (int i = 1; i < part.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(part[i] - part[i - 1]));
            Assert.True(largestStep <= (from - to) / fade * 1.01f, $"a step of {largestStep} going from {from} to {to}");
            Assert.Equal(to, part[^1], 3);   // and it got there within the block
        }
        Assert.Equal(0, mixer.VoiceCount);

        // the eighth of eight starts sounds last but, stopped when its object goes, still plays out in full
        var pickup = Clip("snd_shotSet");
        var ripple = new AudioMixer(Rate);
        var voices = Enumerable.Range(0, 8).Select(_ => (ripple.Play(pickup, 0.1f, false), pickup.Length)).ToList();
        var mix = Run(ripple, voices, 0.5);
        int lastSound = Array.FindLastIndex(mix, s => MathF.Abs(s) > 1e-4f);
        float spread = lastSound / (float)Rate - pickup.Length;
        Assert.InRange(spread, 0.02f, 0.08f);
    }
    [Fact]
    public void A_voice_silent_for_good_sounds_again_through_the_same_object_and_one_still_fading_keeps_its_fade()
    {
        var steady = new AudioClip("steady", Enumerable.Repeat(0.5f, Rate / 10).ToArray(), Rate);
        var mixer = new AudioMixer(Rate);

        // made ahead: nothing is heard until it is replayed, and then it is the same object that sounds
        var prepared = mixer.Prepare(steady);
        var block = new float[Rate / 20];
        mixer.Render(block);
        Assert.All(block, v => Assert.Equal(0f, v));
        Assert.False(prepared.IsPlaying);
        Assert.Same(prepared, mixer.Replay(prepared, steady, 1f, loop: false));
        mixer.Render(block);
        Assert.Equal(0.5f, block[^1], 3);

        // played out to its end: out of the mix, and sounding again makes no new voice
        var rest = new float[Rate / 5];
        mixer.Render(rest);
        Assert.Equal(0, mixer.VoiceCount);
        prepared.Stop();
        Assert.Same(prepared, mixer.Replay(prepared, steady, 1f, loop: false));
        Assert.True(prepared.IsPlaying);

        // stopped and asked again before its fade is done: the old sound still glides out, the new one is another voice
        prepared.Stop();
        var again = mixer.Replay(prepared, steady, 1f, loop: false);
        Assert.NotSame(prepared, again);
        Assert.Equal(2, mixer.VoiceCount);

        // a voice of another mix is never taken over
        var mine = mixer.Prepare(steady);
        Assert.NotSame(mine, new AudioMixer(Rate).Replay(mine, steady, 1f, loop: false));
    }
}
