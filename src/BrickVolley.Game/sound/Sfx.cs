using BrickVolley.Engine;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Sound;

/// <summary>
/// One-line sound requests by name, in the game of <c>world</c>. The player is looked up first, so the first
/// request of the run creates it (and with it the clip table) before the clip is looked up.
/// </summary>
public static class Sfx
{
    public static void Play(World world, string name, float volume)
    {
        var player = AudioManager.Of(world);
        var clip = player?.Vars.soundSource?.getSnd(name);
        if (player != null && clip != null) player.Play(clip, volume);
    }

    public static void PlayBounce(World world, string name, float volume = 1f)
    {
        var player = AudioManager.Of(world);
        var clip = player?.Vars.soundSource?.getSnd(name);
        if (player != null && clip != null) player.PlayBounce(clip, volume);
    }

    /// <summary>Music sits this far under the effects (about 12 dB): heard, never in the way.</summary>
    public const float MusicVolume = 0.25f;

    /// <summary>
    /// The calm music loop of the title and the play scenes. Asking again while it plays changes nothing, so
    /// it runs on unbroken from scene to scene; the music setting silences it from the next frame.
    /// </summary>
    public static void PlayBgm(World world)
    {
        var player = AudioManager.Of(world);
        var clip = player?.Vars.soundSource?.getSnd("snd_bgm");
        if (player != null && clip != null) player.PlayMusic(clip, MusicVolume);
    }

    /// <summary>The ball's bounce, asked for on nearly every contact: the clip is a field of the table, not a name to look up.</summary>
    public static void PlayBallBounce(World world)
    {
        var player = AudioManager.Of(world);
        var clip = player?.Vars.soundSource?.snd_bounce;
        if (player != null && clip != null) player.PlayBounce(clip, 1f);
    }

    public static void PlayLazer(World world, string name, float volume)
    {
        var player = AudioManager.Of(world);
        var clip = player?.Vars.soundSource?.getSnd(name);
        if (player != null && clip != null) player.PlayLazer(clip, volume);
    }
}
