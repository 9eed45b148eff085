namespace BrickVolley.Engine;

/// <summary>
/// A sound clip: mono PCM, kept as 16-bit samples (as a sound file would hold it; half the memory of
/// floats, and far below anything audible) and read back as floats in [-1, 1].
/// </summary>
public sealed class AudioClip
{
    /// <summary>The float of the largest 16-bit sample.</summary>
    public const float FullScale = short.MaxValue;

    private readonly short[] _pcm;

    /// <param name="samples">Samples in [-1, 1]; anything beyond is clipped to full scale.</param>
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        SampleRate = sampleRate;
        _pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float v = float.IsNaN(samples[i]) ? 0f : Math.Clamp(samples[i], -1f, 1f);
            _pcm[i] = (short)MathF.Round(v * FullScale);
        }
    }

    public string Name { get; }
    public int SampleRate { get; }

    /// <summary>The samples as stored; <see cref="Sample"/> reads one as a float.</summary>
    public ReadOnlySpan<short> Pcm => _pcm;

    public int SampleCount => _pcm.Length;

    /// <summary>Sample <paramref name="i"/> in [-1, 1].</summary>
    public float Sample(int i) => _pcm[i] / FullScale;

    public float Length => SampleRate > 0 ? _pcm.Length / (float)SampleRate : 0f;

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

    /// <summary>
    /// Plays a clip through a voice this back end made before and that has been stopped, so a playback
    /// object sounding again and again makes no new voice. The caller holds the only reference to it.
    /// A back end that cannot reuse it makes a new one.
    /// </summary>
    IAudioVoice Replay(IAudioVoice stopped, AudioClip clip, float volume, bool loop) => Play(clip, volume, loop);

    /// <summary>
    /// A stopped voice made ahead of its first sound, for <see cref="Replay"/> to sound through later, so a
    /// playback object made before play makes nothing when it first sounds. Null from a back end that makes
    /// its voices as they play; nothing is heard or recorded either way.
    /// </summary>
    IAudioVoice? Prepare(AudioClip clip) => null;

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
        public AudioClip Clip { get; set; }
        public float Volume { get; set; }
        public bool Loop { get; set; }
        public float Position;
        public bool Stopped, Paused;
        public bool IsPlaying => !Stopped && !Paused && (Loop || Position < Clip.Length);
        public void Stop() => Stopped = true;
        public void Pause() => Paused = true;
        public void Resume() { if (!Stopped) Paused = false; }
    }

    /// <summary>One playback as it was started.</summary>
    public readonly record struct Playback(AudioClip Clip, float Volume, bool Loop, IAudioVoice Voice)
    {
        /// <summary>Still sounding (a voice sounding again for a later playback no longer counts for this one).</summary>
        public bool IsPlaying => Voice.IsPlaying && ReferenceEquals(Voice.Clip, Clip);
    }

    private const int History = 4096;
    private readonly List<Voice> _voices = new();
    // at its full size from the start: a list doubling as the sounds come would allocate in the middle of play
    private readonly List<Playback> _started = new(History);

    public bool IsAudible => false;

    /// <summary>The playbacks started, newest last (the latest few thousand; tests read it).</summary>
    public IReadOnlyList<Playback> Started => _started;

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        var v = new Voice(clip, volume, loop);
        _voices.Add(v);
        Record(v);
        return v;
    }

    public IAudioVoice? Prepare(AudioClip clip)
    {
        var v = new Voice(clip, 0f, false) { Stopped = true };
        _voices.Add(v);
        return v;
    }

    public IAudioVoice Replay(IAudioVoice stopped, AudioClip clip, float volume, bool loop)
    {
        if (stopped is not Voice v || !v.Stopped || !_voices.Contains(v)) return Play(clip, volume, loop);
        v.Clip = clip; v.Volume = volume; v.Loop = loop;
        v.Position = 0; v.Stopped = false; v.Paused = false;
        Record(v);
        return v;
    }

    private void Record(Voice v)
    {
        if (_started.Count == History) _started.RemoveRange(0, History / 2);
        _started.Add(new Playback(v.Clip, v.Volume, v.Loop, v));
    }

    public void Update(float realDelta)
    {
        foreach (var v in _voices)
            if (!v.Stopped && !v.Paused) v.Position += realDelta;
        // voices nobody can sound again are let go; a stopped one may still be replayed by its owner
        if (_voices.Count > History) _voices.RemoveAll(v => !v.IsPlaying);
    }
}
