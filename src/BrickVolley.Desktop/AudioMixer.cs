using BrickVolley.Engine;

namespace BrickVolley.Desktop;

/// <summary>
/// The desktop's mix: every playback of the game (16-bit clips) summed into one mono stream of float samples, which the
/// audio device pulls block by block through <see cref="Render"/>. Three things make it kinder to the ear
/// than summing sounds as they come:
/// <list type="bullet">
/// <item>Nothing steps to silence. A stop, a pause, a voice pushed out for a newer one, and any change of
/// volume glide over <see cref="FadeSeconds"/>.</item>
/// <item>Starts of one clip that come together (the pick-ups flying home at the end of a turn, say) are
/// spread into a rising ripple: each a few milliseconds after the one before and a little higher, instead
/// of all stacking on the same sample.</item>
/// <item>A <see cref="SoftLimiter"/> on the output, so however much plays at once the mix never reaches
/// full scale.</item>
/// </list>
/// The game talks to it from the main thread while the device renders on its own; one lock guards both.
/// Nothing in the render allocates.
/// </summary>
public sealed class AudioMixer
{
    public const float FadeSeconds = 0.005f;

    /// <summary>Gap between the starts of a ripple.</summary>
    public const float RippleStepSeconds = 0.007f;

    /// <summary>Starts of one clip this close together count as one moment.</summary>
    public const float RippleWindowSeconds = 0.02f;

    /// <summary>Steps a ripple climbs at most; later starts of the same moment share the last step.</summary>
    public const int RippleSteps = 8;

    /// <summary>Pitch rise per ripple step: a third of a semitone.</summary>
    public const double RippleRise = 1.0 / 36;

    /// <summary>Playbacks at once; beyond that the oldest one-shot fades out for the newcomer.</summary>
    public const int MaxVoices = 48;

    private readonly object _gate = new();
    private readonly List<Voice> _voices = new();
    private readonly Dictionary<AudioClip, Ripple> _ripples = new();
    private readonly SoftLimiter _limiter;
    private readonly int _fadeFrames;
    private long _clock;   // frames rendered so far

    public AudioMixer(int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        _fadeFrames = Math.Max(1, (int)(FadeSeconds * sampleRate));
        _limiter = new SoftLimiter(sampleRate);
    }

    public int SampleRate { get; }

    /// <summary>Playbacks still sounding or fading.</summary>
    public int VoiceCount { get { lock (_gate) return _voices.Count; } }

    private sealed class Ripple
    {
        public long FirstAt;
        public int Count;
    }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        var voice = new Voice(this, clip, volume, loop);
        lock (_gate) Start(voice);
        return voice;
    }

    /// <summary>
    /// Sounds <paramref name="clip"/> through a voice of this mix that is silent for good and out of the mix,
    /// so a playback heard again and again makes no new voice. A voice still fading out keeps its fade and a
    /// new one is made, as is one from another mix.
    /// </summary>
    public IAudioVoice Replay(IAudioVoice stopped, AudioClip clip, float volume, bool loop)
    {
        if (stopped is Voice voice && voice.Mixer == this)
        {
            lock (_gate)
            {
                if (!voice.InMix)
                {
                    voice.Restart(clip, volume, loop);
                    Start(voice);
                    return voice;
                }
            }
        }
        return Play(clip, volume, loop);
    }

    /// <summary>A voice made ahead, silent and out of the mix, for <see cref="Replay"/> to sound through later.</summary>
    public IAudioVoice Prepare(AudioClip clip)
    {
        var voice = new Voice(this, clip, 0f, false);
        voice.Drop();
        // the clip's ripple too, so its first start in play makes nothing
        lock (_gate) if (!_ripples.ContainsKey(clip)) _ripples[clip] = new Ripple { FirstAt = long.MinValue / 2 };
        return voice;
    }

    private void Start(Voice voice)
    {
        if (!voice.Loop && voice.Clip.SampleCount > 0) Spread(voice);
        MakeRoom();
        _voices.Add(voice);
        voice.InMix = true;
    }

    // Places a one-shot in the ripple of its clip's other starts of this moment.
    private void Spread(Voice voice)
    {
        int window = (int)(RippleWindowSeconds * SampleRate), step = (int)(RippleStepSeconds * SampleRate);
        if (!_ripples.TryGetValue(voice.Clip, out var ripple)) _ripples[voice.Clip] = ripple = new Ripple { FirstAt = long.MinValue / 2 };
        if (_clock - ripple.FirstAt > window)
        {
            ripple.FirstAt = _clock;
            ripple.Count = 0;
        }
        int k = Math.Min(ripple.Count++, RippleSteps - 1);
        voice.Offset = Math.Max(0, (int)(k * step - (_clock - ripple.FirstAt)));
        voice.Wait = voice.Offset;
        voice.Step *= Math.Pow(2, k * RippleRise);
    }

    private void MakeRoom()
    {
        int sounding = 0;
        Voice? oldest = null;
        foreach (var v in _voices)
        {
            if (v.Ending) continue;
            sounding++;
            if (!v.Loop && oldest == null) oldest = v;
        }
        if (sounding >= MaxVoices && oldest != null) oldest.BeginEnd();
        // a device that stopped asking for samples must not make the list grow without end
        if (_voices.Count >= 4 * MaxVoices)
        {
            _voices[0].Drop();
            _voices[0].InMix = false;
            _voices.RemoveAt(0);
        }
    }

    /// <summary>Fills <paramref name="output"/> with the next stretch of the mix.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        lock (_gate)
        {
            for (int i = _voices.Count - 1; i >= 0; i--)
                if (!_voices[i].MixInto(output))
                {
                    _voices[i].InMix = false;
                    _voices.RemoveAt(i);
                }
            _clock += output.Length;
            _limiter.Process(output);
        }
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly AudioMixer _mixer;
        private int _length;
        private double _position;
        private float _volume, _gain, _target, _rampStep;
        private bool _paused, _stopped, _ended;
        private int _stopIn = -1;

        public Voice(AudioMixer mixer, AudioClip clip, float volume, bool loop)
        {
            _mixer = mixer;
            Clip = clip;
            Restart(clip, volume, loop);
        }

        /// <summary>From the start of <paramref name="clip"/>, as a voice just made (under the mix's lock when it is reused).</summary>
        public void Restart(AudioClip clip, float volume, bool loop)
        {
            Clip = clip;
            Loop = loop;
            _length = clip.SampleCount;
            _position = 0;
            _volume = _gain = _target = Clamp(volume);
            _rampStep = 0;
            _paused = _stopped = false;
            _stopIn = -1;
            Offset = Wait = 0;
            Step = clip.SampleRate > 0 ? clip.SampleRate / (double)_mixer.SampleRate : 1;
            _ended = _length == 0;
        }

        public AudioMixer Mixer => _mixer;
        public AudioClip Clip { get; private set; }
        public bool Loop { get; private set; }

        /// <summary>In the mix's list: sounding, waiting its ripple or fading.</summary>
        public bool InMix;

        /// <summary>Source samples per output frame.</summary>
        public double Step;

        /// <summary>Where the ripple put it: that many frames later than asked, its stop as well.</summary>
        public int Offset;

        /// <summary>Frames still to wait before it sounds.</summary>
        public int Wait;

        /// <summary>Fading out for good, or gone.</summary>
        public bool Ending => _stopIn == 0 || _ended;

        public float Volume
        {
            get { lock (_mixer._gate) return _volume; }
            set { lock (_mixer._gate) _volume = Clamp(value); }
        }

        public bool IsPlaying
        {
            get { lock (_mixer._gate) return !_stopped && !_paused && !_ended; }
        }

        public void Stop()
        {
            lock (_mixer._gate)
            {
                if (_stopped) return;
                _stopped = true;
                // the whole voice was moved by the ripple, so its stop comes that much later too
                _stopIn = Offset;
            }
        }

        public void Pause() { lock (_mixer._gate) _paused = true; }
        public void Resume() { lock (_mixer._gate) if (!_stopped) _paused = false; }

        /// <summary>Pushed out for a newer playback: fade now.</summary>
        public void BeginEnd() { _stopped = true; _stopIn = 0; }

        /// <summary>Taken out of the mix without a fade (only when nothing renders it any more).</summary>
        public void Drop() { _stopped = _ended = true; }

        /// <summary>Adds this voice's next frames; false once it is silent for good.</summary>
        public bool MixInto(Span<float> output)
        {
            if (_ended) return false;
            int fade = _mixer._fadeFrames, length = _length;
            var samples = Clip.Pcm;
            const float toFloat = 1f / AudioClip.FullScale;
            for (int i = 0; i < output.Length; i++)
            {
                if (_stopIn > 0) _stopIn--;
                if (Wait > 0)
                {
                    Wait--;
                    if (_stopIn == 0) { _ended = true; return false; }   // stopped before it was heard
                    continue;
                }

                float target = _stopIn == 0 || _paused ? 0f : _volume;
                if (target != _target)
                {
                    _target = target;
                    _rampStep = MathF.Max(MathF.Abs(target - _gain) / fade, 1e-6f);
                }
                if (_gain < _target) _gain = MathF.Min(_target, _gain + _rampStep);
                else if (_gain > _target) _gain = MathF.Max(_target, _gain - _rampStep);

                if (_gain == 0f)
                {
                    if (_stopIn == 0) { _ended = true; return false; }
                    if (_paused) continue;   // holds its place while paused
                }

                int at = (int)_position;
                float frac = (float)(_position - at);
                float a = samples[at] * toFloat;
                float b = (at + 1 < length ? samples[at + 1] : Loop ? samples[0] : 0) * toFloat;
                output[i] += (a + (b - a) * frac) * _gain;

                _position += Step;
                if (_position >= length)
                {
                    if (!Loop) { _ended = true; return false; }
                    _position -= length;
                }
            }
            return true;
        }

        private static float Clamp(float v) => v > 0f ? (v < 1f ? v : 1f) : 0f;
    }
}
