using System.Runtime.InteropServices;
using Zentrova.Engine.Backend;
using Zentrova.Engine.Headless;
using Sound = Raylib_cs.Sound;
using Wave = Raylib_cs.Wave;
using static Raylib_cs.Raylib;

namespace Zentrova.Engine.Raylib;

/// <summary>
/// Sound through Raylib. Without a device every voice is silent but keeps time on the frame clock, so
/// the game's sound manager runs the same either way.
/// </summary>
public sealed class RaylibAudio : IAudioBackend
{
    // Only voices holding a native alias: the ones to pump and to free, not every voice ever made.
    private readonly List<RaylibVoice> _live = new();
    private readonly List<Sound> _uploaded = new();
    private bool _disposed;

    internal RaylibAudio(bool openDevice)
    {
        if (!openDevice) return;
        try
        {
            InitAudioDevice();
            Available = IsAudioDeviceReady();
        }
        catch (Exception e)
        {
            Log.Warning($"Sound device could not be opened: {e.Message}");
        }
        if (!Available) Log.Warning("No sound device: sounds will be silent");
    }

    public bool Available { get; }
    internal bool IsClosed => _disposed;

    public AudioClipData? Load(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"Sound file '{path}' does not exist");
            return null;
        }
        // Decoding needs no device, so clips keep their true length even when silent.
        var wave = LoadWave(path);
        try
        {
            if (!IsWaveValid(wave) || wave.SampleRate == 0)
            {
                Log.Warning($"Sound file '{path}' could not be read");
                return null;
            }
            return new AudioClipData(ToMono(wave), (int)wave.SampleRate);
        }
        finally
        {
            if (IsWaveValid(wave)) UnloadWave(wave);
        }
    }

    private static unsafe float[] ToMono(Wave wave)
    {
        int channels = (int)Math.Max(1, wave.Channels);
        // Raylib-cs calls the frame count SampleCount: one frame holds a sample per channel.
        int frames = (int)wave.SampleCount;
        float* interleaved = LoadWaveSamples(wave);
        try
        {
            var mono = new float[frames];
            for (int f = 0; f < frames; f++)
            {
                float sum = 0;
                for (int c = 0; c < channels; c++) sum += interleaved[f * channels + c];
                mono[f] = sum / channels;
            }
            return mono;
        }
        finally { UnloadWaveSamples(interleaved); }
    }

    public IAudioVoice CreateVoice()
    {
        if (!Available) return new HeadlessVoice();
        return new RaylibVoice(this);
    }

    /// <summary>The clip as a Raylib sound, uploaded on first use; null when it cannot be.</summary>
    internal Sound? Upload(AudioClipData clip)
    {
        if (clip.NativeHandle is Sound known) return known;
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0) return null;
        Sound sound;
        unsafe
        {
            int count = clip.Samples.Length;
            var pcm = (short*)NativeMemory.Alloc((nuint)count, sizeof(short));
            try
            {
                for (int i = 0; i < count; i++)
                    pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
                var wave = new Wave
                {
                    SampleCount = (uint)count,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = pcm,
                };
                // Raylib copies the samples into its own buffer.
                sound = LoadSoundFromWave(wave);
            }
            finally { NativeMemory.Free(pcm); }
        }
        if (!IsSoundValid(sound))
        {
            Log.Warning("A sound could not be handed to the device; it will be silent");
            return null;
        }
        _uploaded.Add(sound);
        clip.NativeHandle = sound;
        return sound;
    }

    internal void Track(RaylibVoice voice) => _live.Add(voice);
    internal void Untrack(RaylibVoice voice) => _live.Remove(voice);

    /// <summary>Restarts looping voices that reached their end; runs once a frame.</summary>
    internal void Pump()
    {
        for (int i = 0; i < _live.Count; i++) _live[i].Pump();
    }

    internal void Dispose()
    {
        if (_disposed) return;
        for (int i = _live.Count - 1; i >= 0; i--) _live[i].Release();
        _live.Clear();
        _disposed = true;
        foreach (var s in _uploaded) UnloadSound(s);
        _uploaded.Clear();
        if (Available) CloseAudioDevice();
    }
}

/// <summary>
/// One playing voice: an alias of the clip's sound, so several voices can play one clip at once. A clip
/// that could not be uploaded plays silently for its length instead.
/// </summary>
internal sealed class RaylibVoice : IAudioVoice
{
    private readonly RaylibAudio _audio;
    private readonly HeadlessVoice _silent = new();
    private AudioClipData? _clip;
    private Sound? _alias;
    private bool _loop;
    private bool _paused;

    public RaylibVoice(RaylibAudio audio) => _audio = audio;

    public void Play(AudioClipData clip, float volume, bool loop)
    {
        if (_audio.IsClosed) return;
        _loop = loop;
        _paused = false;
        if (_clip != clip) Release();
        _clip = clip;
        if (_alias == null && _audio.Upload(clip) is { } sound)
        {
            var made = LoadSoundAlias(sound);
            if (IsSoundValid(made))
            {
                _alias = made;
                _audio.Track(this);
            }
        }
        if (_alias is { } alias)
        {
            SetSoundVolume(alias, volume);
            PlaySound(alias);
        }
        else _silent.Play(clip, volume, loop);
    }

    public void Stop()
    {
        _paused = false;
        _silent.Stop();
        // Freed at once: a voice is stopped when its owner goes away.
        Release();
        _clip = null;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        _paused = true;
        if (_alias is { } a) PauseSound(a);
        else _silent.Pause();
    }

    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        if (_alias is { } a) ResumeSound(a);
        else _silent.Resume();
    }

    public float Volume
    {
        set
        {
            if (_alias is { } a) SetSoundVolume(a, value);
            _silent.Volume = value;
        }
    }

    public bool IsPlaying
    {
        get
        {
            if (_clip == null || _paused) return false;
            if (_alias is not { } a) return _silent.IsPlaying;
            Pump();
            return _loop || IsSoundPlaying(a);
        }
    }

    internal void Pump()
    {
        if (_loop && !_paused && _alias is { } a && !IsSoundPlaying(a)) PlaySound(a);
    }

    internal void Release()
    {
        if (_alias is not { } a) return;
        _alias = null;
        _audio.Untrack(this);
        if (_audio.IsClosed) return;
        StopSound(a);
        UnloadSoundAlias(a);
    }
}
