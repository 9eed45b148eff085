namespace BrickVolley.Engine;

/// <summary>A sound clip: mono PCM samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name; Samples = samples; SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => SampleRate > 0 ? Samples.Length / (float)SampleRate : 0f;

    /// <summary>The back end's own handle (an uploaded sound), set when the clip is first played.</summary>
    public object? BackendHandle { get; set; }
}

/// <summary>One playback of a clip.</summary>
public interface IAudioVoice
{
    AudioClip Clip { get; }
    float Volume { get; set; }
    bool Loop { get; }
    bool IsPlaying { get; }
    void Stop();
    void Pause();
    void Resume();
}

/// <summary>Where sound goes: a real device, or nowhere.</summary>
public interface IAudioBackend
{
    /// <summary>True when sound is really heard.</summary>
    bool IsAudible { get; }

    IAudioVoice Play(AudioClip clip, float volume, bool loop);

    /// <summary>Once per frame, with the real time that passed.</summary>
    void Update(float realDelta);
}

/// <summary>
/// Plays nothing but keeps time, so playbacks end after their clip's length exactly as on a device.
/// Used headless and wherever no audio device opens.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private sealed class Voice : IAudioVoice
    {
        public Voice(AudioClip clip, float volume, bool loop) { Clip = clip; Volume = volume; Loop = loop; }
        public AudioClip Clip { get; }
        public float Volume { get; set; }
        public bool Loop { get; }
        public float Position;
        public bool Stopped, Paused;
        public bool IsPlaying => !Stopped && !Paused && (Loop || Position < Clip.Length);
        public void Stop() => Stopped = true;
        public void Pause() => Paused = true;
        public void Resume() { if (!Stopped) Paused = false; }
    }

    private readonly List<Voice> _voices = new();

    public bool IsAudible => false;

    /// <summary>Every playback started, newest last (tests read it).</summary>
    public IReadOnlyList<IAudioVoice> Started => _voices;

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        var v = new Voice(clip, volume, loop);
        _voices.Add(v);
        return v;
    }

    public void Update(float realDelta)
    {
        foreach (var v in _voices)
            if (!v.Stopped && !v.Paused) v.Position += realDelta;
        if (_voices.Count > 4096) _voices.RemoveAll(v => !v.IsPlaying);
    }
}
