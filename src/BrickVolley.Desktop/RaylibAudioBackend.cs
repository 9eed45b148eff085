using BrickVolley.Engine;
using Raylib_cs;

namespace BrickVolley.Desktop;

/// <summary>
/// Plays the game's clips on Raylib's audio device. A clip is uploaded once, on its first playback; each
/// clip keeps a few aliases of its sound (they share the samples but play independently) so a volley of
/// hits can overlap. When every alias is busy the oldest playback gives way. Raylib sounds do not loop
/// by themselves, so a looping voice is started again in <see cref="Update"/> when it runs out.
/// Everything runs on the main thread, like every other Raylib call.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Playbacks of one clip that can sound at the same time.</summary>
    public const int VoicesPerClip = 8;

    private readonly List<ClipSounds> _uploaded = new();
    private readonly List<Voice> _loops = new();
    private readonly HashSet<AudioClip> _failed = new(); // clips that cannot sound, warned about once
    private long _playCount;
    private bool _disposed;

    public bool IsAudible => true;

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        var sounds = _disposed ? null : SoundsFor(clip);
        if (sounds == null) return new Voice(this, clip, null, volume, loop); // a clip that cannot sound plays as silence
        var slot = sounds.TakeSlot();
        slot.Owner?.Evict();
        var voice = new Voice(this, clip, slot, volume, loop);
        slot.Owner = voice;
        slot.StartedAt = ++_playCount;
        Raylib.SetSoundVolume(slot.Sound, Clamp01(volume));
        Raylib.PlaySound(slot.Sound);
        if (loop) _loops.Add(voice);
        return voice;
    }

    public void Update(float realDelta)
    {
        if (_disposed) return;
        for (int i = _loops.Count - 1; i >= 0; i--)
        {
            var v = _loops[i];
            if (!v.Holds) { _loops.RemoveAt(i); continue; }
            if (!v.IsPaused && !Raylib.IsSoundPlaying(v.Slot!.Sound)) Raylib.PlaySound(v.Slot.Sound);
        }
    }

    private ClipSounds? SoundsFor(AudioClip clip)
    {
        if (clip.BackendHandle is ClipSounds known && known.Backend == this) return known;
        if (_failed.Contains(clip)) return null;
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
        {
            Fail(clip, "it has no samples");
            return null;
        }

        Sound sound;
        fixed (float* samples = clip.Samples)
        {
            // mono 32-bit float frames; Raylib copies them into the device's format
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            Fail(clip, "the audio device did not take it");
            return null;
        }
        var uploaded = new ClipSounds(this, clip, sound);
        _uploaded.Add(uploaded);
        clip.BackendHandle = uploaded;
        return uploaded;
    }

    private void Fail(AudioClip clip, string why)
    {
        if (_failed.Add(clip)) Log.Warn($"sound {clip.Name} plays silently: {why}");
        clip.BackendHandle = null;
    }

    /// <summary>Stops every playback and unloads every sound; call before the audio device closes.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _loops.Clear();
        foreach (var clip in _uploaded) clip.Unload();
        _uploaded.Clear();
    }

    private static float Clamp01(float v) => v > 0f ? (v < 1f ? v : 1f) : 0f;

    /// <summary>A clip's uploaded sound and the aliases that play it side by side.</summary>
    private sealed class ClipSounds
    {
        private readonly List<Slot> _slots = new();

        public ClipSounds(RaylibAudioBackend backend, AudioClip clip, Sound source)
        {
            Backend = backend;
            Clip = clip;
            _slots.Add(new Slot(source, isAlias: false));
        }

        public RaylibAudioBackend Backend { get; }
        public AudioClip Clip { get; }

        /// <summary>A slot nobody is using, a new alias while there is room, or else the one playing longest.</summary>
        public Slot TakeSlot()
        {
            foreach (var s in _slots)
                if (s.IsFree) return s;
            if (_slots.Count < VoicesPerClip)
            {
                var alias = Raylib.LoadSoundAlias(_slots[0].Sound);
                if (Raylib.IsSoundValid(alias))
                {
                    var slot = new Slot(alias, isAlias: true);
                    _slots.Add(slot);
                    return slot;
                }
            }
            // a one-shot gives way before a loop does; among equals the oldest goes
            Slot? oldest = null;
            foreach (var s in _slots)
            {
                bool better = oldest == null
                              || (oldest.Owner!.Loop && !s.Owner!.Loop)
                              || (oldest.Owner!.Loop == s.Owner!.Loop && s.StartedAt < oldest.StartedAt);
                if (better) oldest = s;
            }
            return oldest!;
        }

        public void Unload()
        {
            foreach (var s in _slots) s.Owner?.Evict();
            // aliases share the source's samples, so they go first
            for (int i = _slots.Count - 1; i >= 0; i--)
            {
                var s = _slots[i];
                Raylib.StopSound(s.Sound);
                if (s.IsAlias) Raylib.UnloadSoundAlias(s.Sound);
                else Raylib.UnloadSound(s.Sound);
            }
            _slots.Clear();
            if (Clip.BackendHandle == this) Clip.BackendHandle = null;
        }
    }

    private sealed class Slot
    {
        public Slot(Sound sound, bool isAlias) { Sound = sound; IsAlias = isAlias; }

        public Sound Sound { get; }
        public bool IsAlias { get; }
        public Voice? Owner { get; set; }
        public long StartedAt { get; set; }

        /// <summary>Nobody holds it: its playback was stopped, or a one-shot ran to its end.</summary>
        public bool IsFree => Owner == null || !Owner.Holds || (!Owner.Loop && !Owner.IsPaused && !Raylib.IsSoundPlaying(Sound));
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly RaylibAudioBackend _backend;
        private float _volume;
        private bool _stopped, _paused;

        public Voice(RaylibAudioBackend backend, AudioClip clip, Slot? slot, float volume, bool loop)
        {
            _backend = backend;
            Clip = clip;
            Slot = slot;
            _volume = volume;
            Loop = loop;
            _stopped = slot == null;
        }

        public AudioClip Clip { get; }
        public bool Loop { get; }
        public Slot? Slot { get; private set; }
        public bool IsPaused => _paused;

        /// <summary>Still in charge of its slot: not stopped, not pushed out by a newer playback, device still open.</summary>
        public bool Holds => !_stopped && !_backend._disposed && Slot != null && Slot.Owner == this;

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = value;
                if (Holds) Raylib.SetSoundVolume(Slot!.Sound, Clamp01(value));
            }
        }

        public bool IsPlaying => Holds && !_paused && (Loop || Raylib.IsSoundPlaying(Slot!.Sound));

        public void Stop()
        {
            if (Holds)
            {
                Raylib.StopSound(Slot!.Sound);
                Slot.Owner = null;
            }
            _stopped = true;
        }

        public void Pause()
        {
            if (_stopped || _paused) return;
            _paused = true;
            if (Holds) Raylib.PauseSound(Slot!.Sound);
        }

        public void Resume()
        {
            if (_stopped || !_paused) return;
            _paused = false;
            if (Holds) Raylib.ResumeSound(Slot!.Sound);
        }

        /// <summary>Another playback takes the slot over (or the sound is unloaded): this one is over.</summary>
        public void Evict()
        {
            if (Slot != null && Slot.Owner == this)
            {
                Raylib.StopSound(Slot.Sound);
                Slot.Owner = null;
            }
            _stopped = true;
        }
    }
}
