using System.Collections.Concurrent;
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Sound;

/// <summary>A playback started by the sound player, until it is found ended.</summary>
public sealed class ClipInfo
{
    public AudioSource source = null!;
    public float defaultVolume;
    public bool loop;
    /// <summary>Real time at which the playback is over and its object goes back to the idle ones.</summary>
    public double endsAt;
}

/// <summary>
/// The sound player: one playback object per sound while it plays, at most three ball bounces and two beams
/// at a time, and the sound and music settings (muted when 1). A finished playback's object is kept and used
/// for the next sound, so bounce after bounce makes no new object, component or name.
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    public List<ClipInfo> _activeAudio = new();
    public AudioSource? _activeMusic;
    public AudioSource? bounce1, bounce2, bounce3;
    public AudioSource? Lazer1, Lazer2;
    public GameObject emitter = null!;
    public GameObject? soundObj;
    public float bgmVolume;
    public string bgmName = "";

    protected override void Awake()
    {
        _activeAudio = new List<ClipInfo>();
        GameObject.LocalPosition = Vector3.Zero;
        var table = World.Instantiate(SoundSource.Build);
        table.Name = "soundSource";
        emitter = GameObject;
    }

    private readonly Stack<ClipInfo> _idle = new();
    // shared by every world of the process: the clips are the process's one bank
    private static readonly ConcurrentDictionary<AudioClip, string> PlaybackNames = new();

    private static bool Free(AudioSource? slot) => slot == null || slot.Destroyed;

    private static string PlaybackName(AudioClip clip)
    {
        if (!PlaybackNames.TryGetValue(clip, out var name)) PlaybackNames[clip] = name = "Audio: " + clip.Name;
        return name;
    }

    private AudioSource NewPlayback(AudioClip clip, float volume)
    {
        ClipInfo info;
        if (_idle.Count > 0 && !_idle.Peek().source.Destroyed)
        {
            info = _idle.Pop();
            info.source.GameObject.Name = PlaybackName(clip);
            info.source.GameObject.SetActive(true);
        }
        else
        {
            _idle.Clear(); // a destroyed emitter took its idle playbacks with it
            var o = World.CreateObject(PlaybackName(clip), emitter);
            o.LocalPosition = Vector3.Zero;
            info = new ClipInfo { source = o.AddComponent<AudioSource>() };
        }
        var src = info.source;
        SetSource(src, clip, volume, loop: false);
        src.Play();
        info.defaultVolume = volume;
        // the clip plays in real time whatever the game's time scale, so its playback lasts that long too
        info.endsAt = World.Time.UnscaledTime + clip.Length;
        _activeAudio.Add(info);
        return src;
    }

    /// <summary>The ball bounces and beams that sound at once at most (three and two slots).</summary>
    public const int SlotPlaybacks = 5;

    /// <summary>
    /// Makes playback objects until <paramref name="count"/> are idle or playing, each with its voice made
    /// and silent, and room in the lists for all of them: a stretch of play that never has more sounds
    /// going at once makes nothing when they start and end.
    /// </summary>
    public void Reserve(int count)
    {
        var clip = Vars.soundSource?.snd_bounce;
        if (clip == null || emitter == null || !emitter.IsAlive) return;
        if (_idle.Count > 0 && _idle.Peek().source.Destroyed) _idle.Clear(); // gone with a destroyed emitter
        int have = _idle.Count;
        foreach (var a in _activeAudio) if (!a.source.Destroyed) have++;
        for (; have < count; have++)
        {
            var o = World.CreateObject(PlaybackName(clip), emitter);
            o.LocalPosition = Vector3.Zero;
            var info = new ClipInfo { source = o.AddComponent<AudioSource>() };
            info.source.Prepare(clip);
            o.SetActive(false);
            _idle.Push(info);
        }
        _idle.EnsureCapacity(count);
        _activeAudio.EnsureCapacity(count);
        // a playback takes its clip's name as it starts
        foreach (var c in SoundSource.Bank()) PlaybackName(c);
    }

    /// <summary>A playback is over: its object waits for the next sound, and no slot holds it any more.</summary>
    private void Release(ClipInfo info)
    {
        var src = info.source;
        src.Stop();
        if (bounce1 == src) bounce1 = null;
        if (bounce2 == src) bounce2 = null;
        if (bounce3 == src) bounce3 = null;
        if (Lazer1 == src) Lazer1 = null;
        if (Lazer2 == src) Lazer2 = null;
        if (src.Destroyed) return;
        src.GameObject.SetActive(false);
        _idle.Push(info);
    }

    private static void SetSource(AudioSource src, AudioClip clip, float volume, bool loop)
    {
        src.LogarithmicRolloff = true;
        src.DopplerLevel = 0.2f;
        src.MinDistance = 150;
        src.MaxDistance = 1500;
        src.Clip = clip;
        src.Loop = loop;
        src.Volume = volume;
    }

    /// <summary>A one-shot sound; a muted one still plays, silently.</summary>
    public AudioSource Play(AudioClip clip, float volume)
    {
        if (Vars.snd == 1) volume = 0;
        return NewPlayback(clip, volume);
    }

    /// <summary>A ball bounce: the first free of three slots, loudest first; nothing when all are busy or muted.</summary>
    public AudioSource? PlayBounce(AudioClip clip, float volume)
    {
        if (Vars.snd == 1) return null;
        if (Free(bounce1)) return bounce1 = NewPlayback(clip, 0.5f);
        if (Free(bounce2)) return bounce2 = NewPlayback(clip, 0.2f);
        if (Free(bounce3)) return bounce3 = NewPlayback(clip, 0.1f);
        return null;
    }

    /// <summary>A beam or bomb: the first free of two slots; a muted beam still takes its slot.</summary>
    public AudioSource? PlayLazer(AudioClip clip, float volume)
    {
        bool first = Free(Lazer1);
        if (!first && !Free(Lazer2)) return null;
        if (Vars.snd == 1) volume = 0;
        var src = NewPlayback(clip, volume);
        if (first) Lazer1 = src; else Lazer2 = src;
        return src;
    }

    public AudioSource PlayMusic(AudioClip music, float volume)
    {
        bgmVolume = volume;
        if (_activeMusic == null || _activeMusic.Destroyed)
        {
            bgmName = music.Name;
            soundObj = World.CreateObject("Audio: " + music.Name, GameObject);
            _activeMusic = soundObj.AddComponent<AudioSource>();
            SetSource(_activeMusic, music, volume, loop: true);
        }
        else
        {
            if (bgmName == music.Name) return _activeMusic;
            bgmName = music.Name;
            _activeMusic.Stop();
            if (soundObj != null) soundObj.Name = "Audio: " + music.Name;
            SetSource(_activeMusic, music, volume, loop: true);
        }
        _activeMusic.Volume = Vars.bgm == 1 ? 0 : bgmVolume;
        _activeMusic.Play();
        return _activeMusic;
    }

    public void StopMusic()
    {
        if (_activeMusic == null) return;
        bgmName = "";
        _activeMusic.Stop();
    }

    public void PauseMusic() => _activeMusic?.Pause();

    public void UnpauseMusic()
    {
        if (_activeMusic != null && !_activeMusic.IsPlaying) _activeMusic.UnPause();
    }

    public void Stop(AudioSource toStop)
    {
        int i = _activeAudio.FindIndex(x => x.source == toStop);
        if (i < 0) return;
        var info = _activeAudio[i];
        _activeAudio.RemoveAt(i);
        Release(info);
    }

    public void PauseFX()
    {
        foreach (var i in _activeAudio)
        {
            try { if (i.source != _activeMusic) i.source.Pause(); } catch (Exception e) { Log.Warn("pausing a sound failed: " + e.Message); }
        }
    }

    public void UnpauseFX()
    {
        foreach (var i in _activeAudio)
        {
            try { if (i.source != _activeMusic && !i.source.IsPlaying) i.source.UnPause(); } catch (Exception e) { Log.Warn("resuming a sound failed: " + e.Message); }
        }
    }

    protected override void Update()
    {
        double now = World.Time.UnscaledTime;
        int keep = 0;
        for (int i = 0; i < _activeAudio.Count; i++)
        {
            var info = _activeAudio[i];
            if (info.source.Destroyed) continue;
            if (info.endsAt <= now) { Release(info); continue; }
            _activeAudio[keep++] = info;
        }
        _activeAudio.RemoveRange(keep, _activeAudio.Count - keep);
        // switching the sound off silences what is still playing too (the back end fades it out)
        if (Vars.snd == 1)
            foreach (var i in _activeAudio)
                if (i.source.Volume != 0) i.source.Volume = 0;
        if (_activeMusic != null && !_activeMusic.Destroyed) _activeMusic.Volume = Vars.bgm == 1 ? 0 : bgmVolume;
    }
}
