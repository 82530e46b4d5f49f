/*
 * Plays effects on the first idle source of a small pool and music on a source of its own. Awake
 * has to run before sounds are played, because it creates the sources the scene did not assign.
 * PlaySound asks FreeSource for a place, while PlayTheme replaces whatever the music source holds.
 */
using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>Short effects over a small pool of sources and one music track, all silent while muted.</summary>
public sealed class Sound_Manager : Scene_Singleton<Sound_Manager>
{
    public const int BACKUP_SOURCES = 3;

    public AudioSource? efxSource;
    public AudioSource[] efxSourceBackups = [];
    public AudioSource? musicSource;

    protected override void Awake()
    {
        base.Awake();
        // The base Awake may leave this object no longer alive; stopping here keeps it from
        // creating child sources.
        if (!IsAlive) return;
        // A manager made on demand has no sources from a scene: give it its own.
        efxSource ??= NewSource("Effects");
        // With the main source this allows 1 + 3 = 4 effects at once; an array filled by the scene
        // keeps its own length.
        if (efxSourceBackups.Length == 0)
            efxSourceBackups = Enumerable.Range(1, BACKUP_SOURCES).Select(i => NewSource($"Effects {i}")).ToArray();
        if (musicSource == null)
        {
            // Looping is set on a created source alone; one assigned by the scene keeps its
            // setting.
            musicSource = NewSource("Music");
            musicSource.Loop = true;
        }
    }

    private AudioSource NewSource(string name) => new GameObject(name, Transform).AddComponent<AudioSource>();

    public void PlaySound(AudioClip? clip, float volume = 1)
    {
        if (Globals.General.MUTE || clip == null) return;
        var source = FreeSource();
        if (source == null) return; // every source is busy: this effect is dropped
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
    }

    private AudioSource? FreeSource()
    {
        // Order matters: the main source first, then the backups by index, so a fifth effect
        // started while four play finds none.
        if (efxSource != null && !efxSource.IsPlaying) return efxSource;
        foreach (var backup in efxSourceBackups)
            if (backup != null && !backup.IsPlaying) return backup;
        return null;
    }

    public void PlayTheme(AudioClip? clip, float volume = 1)
    {
        if (Globals.General.MUTE || musicSource == null || clip == null) return;
        musicSource.Stop();
        musicSource.Clip = clip;
        musicSource.Volume = volume;
        musicSource.Play();
    }

    public void StopTheme() => musicSource?.Stop();
    public void PauseTheme() => musicSource?.Pause();
    public void ResumeTheme() => musicSource?.UnPause();

    public void StopAllSoundsEffects()
    {
        if (Globals.General.MUTE) return;
        foreach (var backup in efxSourceBackups) backup?.Stop();
        efxSource?.Stop();
    }

    public void StopAllSounds()
    {
        if (Globals.General.MUTE) return;
        StopAllSoundsEffects();
        musicSource?.Stop();
    }
}
