/*
 * Builds sound clips from samples and plays them on a voice of the current host's audio backend.
 * An AudioSource creates its voice at the first Play that has a clip and reuses it from then on.
 * Until then Stop, Pause and UnPause do nothing, while the volume is remembered and passed along
 * when playing starts.
 */
using Zentrova.Engine.Backend;

namespace Zentrova.Engine;

/// <summary>A sound to play: decoded samples with a name.</summary>
public sealed class AudioClip(string name, AudioClipData data)
{
    public string Name { get; } = name;
    public AudioClipData Data { get; } = data;
    public float Length => Data.Length;

    /// <summary>A short generated tone with a soft start and end, for the game's little effects.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float endFrequency = -1, int sampleRate = 22050)
    {
        int n = Math.Max(1, (int)(seconds * sampleRate));
        var samples = new float[n];
        double phase = 0;
        // A negative end frequency means no glide: the pitch stays at the start value.
        if (endFrequency < 0) endFrequency = frequency;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            double f = frequency + (endFrequency - frequency) * t;
            // Summing the phase step by step keeps the wave continuous while the frequency glides.
            phase += 2 * Math.PI * f / sampleRate;
            // Rises over the first 5% of the tone and falls over the last 12.5%, so a 0.2 s tone
            // fades in for 10 ms and out for 25 ms.
            float envelope = Math.Min(1, Math.Min(t * 20, (1 - t) * 8));
            samples[i] = (float)(Math.Sin(phase) * 0.35 * envelope);
        }
        return new AudioClip(name, new AudioClipData(samples, sampleRate));
    }
}

/// <summary>Plays one clip at a time on a voice of the platform.</summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _voice;
    private float _volume = 1;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0, 1); if (_voice != null) _voice.Volume = _volume; }
    }

    public bool IsPlaying => _voice?.IsPlaying ?? false;

    private IAudioVoice? Voice
    {
        get
        {
            if (_voice != null) return _voice;
            var audio = EngineHost.Current?.Backend.Audio;
            if (audio == null) return null;
            // A failure leaves the field null, so the next Play tries again.
            try { _voice = audio.CreateVoice(); }
            catch (Exception e) { Log.Warning($"No sound voice: {e.Message}"); }
            return _voice;
        }
    }

    public void Play()
    {
        if (Clip == null) return;
        try { Voice?.Play(Clip.Data, _volume, Loop); }
        catch (Exception e) { Log.Warning($"Playing '{Clip.Name}' failed: {e.Message}"); }
    }

    public void Stop() => _voice?.Stop();
    public void Pause() => _voice?.Pause();
    public void UnPause() => _voice?.Resume();

    // A hidden screen falls silent, as the player expects.
    protected override void OnDisable() => _voice?.Stop();

    protected override void OnDestroy() => _voice?.Stop();
}
