namespace BrickVolley.Engine;

/// <summary>A playback object: plays its clip through the world's audio back end.</summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _voice;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    // distance settings of a positional source; the desktop plays everything flat
    public bool LogarithmicRolloff { get; set; } = true;
    public float DopplerLevel { get; set; } = 1f;
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;

    public float Volume
    {
        get => _volume;
        set { _volume = value; if (_voice != null) _voice.Volume = value; }
    }

    public bool IsPlaying => _voice?.IsPlaying ?? false;

    public void Play()
    {
        var old = _voice;
        old?.Stop();
        if (Clip == null) _voice = null;
        else _voice = old != null ? World.Audio.Replay(old, Clip, _volume, Loop) : World.Audio.Play(Clip, _volume, Loop);
    }

    /// <summary>
    /// Has the back end make this source's voice now, silent and stopped, when it has none yet: the first
    /// <see cref="Play"/> then sounds through it instead of making one in the middle of play.
    /// </summary>
    public void Prepare(AudioClip clip)
    {
        if (_voice == null) _voice = World.Audio.Prepare(clip);
    }

    /// <summary>Stops the playback; the stopped voice is kept so the next <see cref="Play"/> can sound through it again.</summary>
    public void Stop() => _voice?.Stop();
    public void Pause() => _voice?.Pause();
    public void UnPause() => _voice?.Resume();

    protected internal override void OnDestroy() => Stop();
}
