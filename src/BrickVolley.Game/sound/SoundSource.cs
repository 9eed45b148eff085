using BrickVolley.Engine;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Sound;

/// <summary>
/// The clip table: holds every sound of the game and hands one out by its exact name. It registers itself
/// in its world's <see cref="Vars"/> when its object starts and lives for the whole run.
/// </summary>
public sealed class SoundSource : GameComponent
{
    public AudioClip snd_bgm = null!, snd_btn = null!, snd_gameSet = null!, snd_shotSet = null!, snd_shopResult = null!,
        snd_bounce = null!, snd_lazer = null!, snd_call = null!, snd_hole = null!, snd_win = null!,
        snd_continue = null!, snd_gameOver = null!;

    /// <summary>
    /// The synthesised clips, made once per process (a tenth of a second of work and more) and only read
    /// after. Safe to ask from any thread: a host may start making them while its window opens, and a caller
    /// asking meanwhile waits for that one making instead of doing it twice.
    /// </summary>
    private static readonly Lazy<AudioClip[]> SharedBank = new(
        () => ClipSynth.Names.Select(n => new AudioClip(n, ClipSynth.Make(n), ClipSynth.SampleRate)).ToArray(),
        LazyThreadSafetyMode.ExecutionAndPublication);

    public static AudioClip[] Bank() => SharedBank.Value;

    /// <summary>Fills the table from the synthesised bank (what the "soundSource" template does).</summary>
    public void Fill()
    {
        foreach (var clip in Bank())
        {
            switch (clip.Name)
            {
                case "snd_bgm": snd_bgm = clip; break;
                case "snd_btn": snd_btn = clip; break;
                case "snd_gameSet": snd_gameSet = clip; break;
                case "snd_shotSet": snd_shotSet = clip; break;
                case "snd_shopResult": snd_shopResult = clip; break;
                case "snd_bounce": snd_bounce = clip; break;
                case "snd_lazer": snd_lazer = clip; break;
                case "snd_call": snd_call = clip; break;
                case "snd_hole": snd_hole = clip; break;
                case "snd_win": snd_win = clip; break;
                case "snd_continue": snd_continue = clip; break;
                case "snd_gameOver": snd_gameOver = clip; break;
            }
        }
    }

    protected override void Awake()
    {
        Vars.soundSource = this;
        World.DontDestroyOnLoad(GameObject);
    }

    /// <summary>The clip of that exact name; any other name gets the click.</summary>
    public AudioClip getSnd(string name) => name switch
    {
        "snd_bgm" => snd_bgm,
        "snd_btn" => snd_btn,
        "snd_gameSet" => snd_gameSet,
        "snd_shotSet" => snd_shotSet,
        "snd_shopResult" => snd_shopResult,
        "snd_bounce" => snd_bounce,
        "snd_lazer" => snd_lazer,
        "snd_call" => snd_call,
        "snd_hole" => snd_hole,
        "snd_win" => snd_win,
        "snd_continue" => snd_continue,
        "snd_gameOver" => snd_gameOver,
        _ => snd_btn,
    };

    /// <summary>The "soundSource" template.</summary>
    public static GameObject Build(World world, GameObject? parent)
    {
        var o = world.CreateObject("soundSource", parent);
        o.AddComponent<SoundSource>().Fill();
        return o;
    }
}
