using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BrickVolley.Engine;
using Raylib_cs;

namespace BrickVolley.Desktop;

/// <summary>
/// Plays the game's sound on Raylib's audio device through one mono stream that the device fills from an
/// <see cref="AudioMixer"/> whenever it needs more (on the device's own thread, a few milliseconds ahead).
/// The mixer does the fading, spreading and limiting; this class only connects it to the device. When the
/// stream cannot be opened the mixer is run against the clock instead, so playbacks still end on time.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const int SampleRate = 44100;

    // The device's callback is a plain function: it finds the mixer here. One device, one mixer.
    private static AudioMixer? _feeding;

    private readonly AudioMixer _mixer = new(SampleRate);
    private readonly AudioStream _stream;
    private readonly bool _streaming;
    private float[] _scratch = Array.Empty<float>();
    private double _owed;
    private bool _disposed;

    public RaylibAudioBackend()
    {
        _stream = Raylib.LoadAudioStream(SampleRate, 32, 1);
        _streaming = Raylib.IsAudioStreamValid(_stream);
        if (!_streaming)
        {
            Log.Warn("the audio device took no sound stream; the game plays silently");
            return;
        }
        Volatile.Write(ref _feeding, _mixer);
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    public bool IsAudible => _streaming && !_disposed;

    /// <summary>The mix itself (tests and diagnostics read it).</summary>
    public AudioMixer Mixer => _mixer;

    public IAudioVoice Play(AudioClip clip, float volume, bool loop) => _mixer.Play(clip, volume, loop);

    public IAudioVoice Replay(IAudioVoice stopped, AudioClip clip, float volume, bool loop) => _mixer.Replay(stopped, clip, volume, loop);

    public IAudioVoice? Prepare(AudioClip clip) => _mixer.Prepare(clip);

    public void Update(float realDelta)
    {
        if (_streaming && !_disposed) return;
        // nothing pulls the mix: run it against the clock so playbacks end when they would have
        _owed += Math.Max(0, realDelta) * SampleRate;
        int frames = (int)_owed;
        if (frames <= 0) return;
        _owed -= frames;
        if (_scratch.Length < frames) _scratch = new float[Math.Max(frames, 4096)];
        _mixer.Render(_scratch.AsSpan(0, frames));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        try
        {
            var mixer = Volatile.Read(ref _feeding);
            if (mixer != null) mixer.Render(output);
            else output.Clear();
        }
        catch
        {
            // nothing may leave the device's thread; a failed block is a block of silence
            output.Clear();
        }
    }

    /// <summary>Stops the stream; call before the audio device closes.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_streaming) return;
        Raylib.StopAudioStream(_stream);
        Interlocked.CompareExchange(ref _feeding, null, _mixer);
        Raylib.UnloadAudioStream(_stream);
    }
}
