/*
 * Checks sound playback against a silent device that records the voices it starts, so volumes and
 * playing order can be compared as numbers. Player comes first in each test: it builds a bare
 * harness and hands back the shared AudioManager with that recording device. Clips are looked up
 * through the static Vars.soundSource, and the switches Vars.snd and Vars.bgm are static too, with
 * 1 meaning off. Sounds already playing take up a changed switch when h.Frames steps the world, so
 * those tests change the switch, step, then read the volume.
 */
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Sound;

public sealed class AudioManagerTests
{
    /// <summary>
    /// Instance is read after the harness is built and must be set by then. The cast throws if the
    /// world runs on any other audio backend.
    /// </summary>
    private static (Harness h, AudioManager player, SilentAudioBackend device) Player()
    {
        var h = Harness.Bare();
        var player = AudioManager.Instance!;
        return (h, player, (SilentAudioBackend)h.World.Audio);
    }

    [Fact]
    public void Four_bounces_at_once_take_three_slots_loudest_first_then_one_frees()
    {
        var (h, player, device) = Player();
        var clip = Vars.soundSource!.getSnd("snd_bounce");
        // ToArray makes the four calls happen here, once. Left lazy, the query would play new
        // sounds whenever it was read.
        var started = Enumerable.Range(0, 4).Select(_ => player.PlayBounce(clip, 1f)).ToArray();
        Assert.Null(started[3]);
        // All four ask for volume 1, so the differences come from the slots. The refused fourth
        // call leaves no voice on the device, hence three entries.
        Assert.Equal(new[] { 0.5f, 0.2f, 0.1f }, device.Started.Select(v => v.Volume));
        // Seconds times 60 gives frames and the cast drops the fraction, which the 3 extra frames
        // make up for: 0.06 s is 3.6, cut to 3, so 6 frames are stepped.
        h.Frames((int)(clip.Length * 60) + 3); // the playbacks end and their objects go
        Assert.NotNull(player.PlayBounce(clip, 1f));
        // With the slots free again the next bounce gets the loudest one, not the level after the
        // last used.
        Assert.Equal(0.5f, device.Started[^1].Volume);
    }

    [Fact]
    public void Playbacks_made_ahead_are_silent_until_used_and_the_slots_sound_through_them_without_new_objects()
    {
        var (h, player, device) = Player();
        var bounce = Vars.soundSource!.getSnd("snd_bounce");
        var lazer = Vars.soundSource!.getSnd("snd_lazer");
        // Voices started before this point are skipped in the later checks, so only the sounds of
        // this test are compared.
        int heard = device.Started.Count;
        player.Reserve(AudioManager.SlotPlaybacks);
        player.Reserve(AudioManager.SlotPlaybacks); // already there: nothing more is made
        h.Frames(1);
        // A copy of the list, so that the comparison after playing shows both added and replaced
        // objects.
        var made = player.emitter.Children.ToArray();
        Assert.Equal(AudioManager.SlotPlaybacks, made.Length);
        Assert.Equal(heard, device.Started.Count); // making them played nothing
        Assert.All(made, o => Assert.False(o.ActiveSelf));

        var sources = new[] { player.PlayBounce(bounce, 1f), player.PlayBounce(bounce, 1f), player.PlayBounce(bounce, 1f),
            player.PlayLazer(lazer, 1f), player.PlayLazer(lazer, 1f) };
        Assert.All(sources, s => Assert.Contains(s!.GameObject, made));
        Assert.Equal(made, player.emitter.Children);
        Assert.Equal(new[] { 0.5f, 0.2f, 0.1f, 1f, 1f }, device.Started.Skip(heard).Select(v => v.Volume));
        Assert.All(device.Started.Skip(heard), v => Assert.True(v.IsPlaying));
        // Distinct leaves just these two names, so no reserved object was passed over: one still
        // unused would show up under its own name.
        Assert.Equal(new[] { "Audio: snd_bounce", "Audio: snd_lazer" }, made.Select(o => o.Name).Distinct().Order());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.6f)]
    [InlineData(2.2f)]
    public void A_playback_lasts_its_clip_length_in_real_time_at_every_time_scale(float timeScale)
    {
        var (h, player, device) = Player();
        h.World.Time.TimeScale = timeScale;
        var clip = Vars.soundSource!.getSnd("snd_call");
        var src = player.Play(clip, 1f);
        var voice = device.Started[^1];
        // The cap of 600 keeps the test from hanging if the playback never ends.
        int frames = 0;
        // the playback's object rests (kept for the next sound) once the clip is over
        for (; !src.Destroyed && src.GameObject.ActiveSelf && frames < 600; frames++)
        {
            Assert.True(voice.IsPlaying, $"stopped after {frames} frames");
            h.Frames(1);
        }
        // The end is noticed on a whole frame, so up to one and a half frames of lateness pass.
        // With 60 frames a second, a clip of 0.345 s lasts 20.7 frames and may take 21 or 22. If
        // the time scale counted, 2.2 would end it after about 10.
        Assert.InRange(frames * Harness.Frame, clip.Length, clip.Length + 1.5f * Harness.Frame);
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void Muting_silences_but_tracks_plain_sounds_and_skips_bounces()
    {
        var (h, player, device) = Player();
        Vars.snd = 1;
        var src = player.Play(Vars.soundSource!.getSnd("snd_btn"), 1f);
        Assert.NotNull(src);
        // A plain sound is still started when muted, at volume 0, so the caller gets a playback it
        // can hold on to.
        Assert.Equal(0f, device.Started[^1].Volume);
        Assert.Null(player.PlayBounce(Vars.soundSource.getSnd("snd_bounce"), 1f));
        // a muted beam still takes its slot
        Assert.NotNull(player.PlayLazer(Vars.soundSource.getSnd("snd_lazer"), 0.05f));
        Assert.NotNull(player.PlayLazer(Vars.soundSource.getSnd("snd_lazer"), 0.05f));
        // Two beams fill the slots even though neither can be heard, so the third is refused as it
        // would be with the sound on.
        Assert.Null(player.PlayLazer(Vars.soundSource.getSnd("snd_lazer"), 0.05f));
    }

    [Fact]
    public void Switching_the_sound_off_silences_what_is_still_playing_from_the_next_frame()
    {
        var (h, player, _) = Player();
        var src = player.Play(Vars.soundSource!.getSnd("snd_win"), 1f);
        h.Frames(1);
        Vars.snd = 1;
        h.Frames(1);
        Assert.Equal(0f, src.Volume);
    }

    [Theory]
    [InlineData("snd_gameOver", "snd_gameOver")]
    [InlineData("snd_gameover", "snd_btn")] // names compare exactly
    [InlineData("nothing", "snd_btn")]
    public void Clips_are_found_by_their_exact_name(string asked, string got)
    {
        // Called for its setup alone, which puts the clip source in Vars.
        Player();
        Assert.Equal(got, Vars.soundSource!.getSnd(asked).Name);
    }

    [Fact]
    public void Music_follows_its_setting_from_the_next_frame()
    {
        var (h, player, _) = Player();
        var music = player.PlayMusic(Vars.soundSource!.getSnd("snd_bgm"), 0.6f);
        Assert.Same(music, player.PlayMusic(Vars.soundSource.getSnd("snd_bgm"), 0.6f)); // no restart
        Vars.bgm = 1;
        h.Frames(1);
        Assert.Equal(0f, music.Volume);
        Vars.bgm = 0;
        h.Frames(1);
        // The volume asked for at the start comes back, so muting must not overwrite it.
        Assert.Equal(0.6f, music.Volume);
    }

    [Fact]
    public void The_title_starts_the_music_its_switch_saves_bgm_and_the_music_follows_from_the_next_frame_into_play()
    {
        var (h, player, device) = Player();
        // The GAME scene loaded further down needs a level text to read.
        h.World.Resources.SetText("map/1", Harness.EmptyLevel);
        h.World.LoadSceneNow("TITLE");
        var title = h.TitleManager;
        h.Frames(1);
        var music = player._activeMusic!;
        Assert.Equal("snd_bgm", player.bgmName);
        Assert.True(music.IsPlaying);
        Assert.Equal(Sfx.MusicVolume, music.Volume);

        // The switch flips on each press: the first saves 1 and silences the music, the second
        // saves 0 and brings it back.
        title.setMusic();
        Assert.Equal(1, h.Store.GetInt(SavedKeys.bgm));
        h.Frames(1);
        Assert.Equal(0f, music.Volume);
        title.setMusic();
        Assert.Equal(0, h.Store.GetInt(SavedKeys.bgm));
        h.Frames(1);
        Assert.Equal(Sfx.MusicVolume, music.Volume);

        // the play scene asks for the same loop: it runs on, not started again
        h.World.LoadSceneNow("GAME");
        h.Frames(2);
        Assert.Same(music, player._activeMusic);
        // One voice for the loop over both scenes shows that it was not stopped and started again
        // under the same playback.
        Assert.Single(device.Started, v => v.Clip.Name == "snd_bgm");
        Assert.True(music.IsPlaying);

        // and a run that opens straight into play has its music too
        var play = Harness.Stage();
        play.Frames(1);
        // Instance is read again because Stage has built another harness since player was fetched.
        Assert.Equal("snd_bgm", AudioManager.Instance!.bgmName);
    }
}
