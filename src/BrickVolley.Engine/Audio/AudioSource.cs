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
        _voice?.Stop();
        _voice = Clip == null ? null : World.Audio.Play(Clip, _volume, Loop);
    }

    public void Stop() { _voice?.Stop(); _voice = null; }
    public void Pause() => _voice?.Pause();
    public void UnPause() => _voice?.Resume();

    protected internal override void OnDestroy() => Stop();
}
