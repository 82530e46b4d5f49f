/*
 * Checks how Sound_Manager shares out its audio sources: one main effect source, a fixed set of
 * backups and one source for the theme. The tests play generated tones of known length, so a
 * source is busy or free by the clock of the headless host, which Advance moves. The mute switch
 * is static, so tests that need sound turn it off first.
 */
using Zentrova.Engine;
using Zentrova.Engine.Headless;

namespace Zentrova.Game.Tests.Shell;

public class SoundManagerTests
{
    private static AudioClip Clip(float seconds = 1) => AudioClip.Tone("beep", 440, seconds);

    [Fact]
    public void When_every_source_is_busy_a_further_effect_is_dropped_and_nothing_is_interrupted()
    {
        using var game = new HeadlessGame();
        Globals.General.MUTE = false;
        var sound = Sound_Manager.Instance;
        // One clip for each backup plus one for the main source, which is exactly as many as can
        // play together.
        var clips = Enumerable.Range(0, Sound_Manager.BACKUP_SOURCES + 1).Select(_ => Clip()).ToArray();
        foreach (var clip in clips) sound.PlaySound(clip, 1);

        sound.PlaySound(AudioClip.Tone("late", 880, 1), 1);

        // The main source goes first because it is filled first; the clips then line up with the
        // sources in the order they were played.
        var sources = sound.efxSourceBackups.Prepend(sound.efxSource!).ToArray();
        Assert.All(sources, s => Assert.True(s.IsPlaying));
        Assert.Equal(clips, sources.Select(s => s.Clip).ToArray());
    }

    [Fact]
    public void An_effect_takes_the_main_source_again_once_it_is_free()
    {
        using var game = new HeadlessGame();
        Globals.General.MUTE = false;
        var sound = Sound_Manager.Instance;
        sound.PlaySound(Clip(0.2f), 1);
        // Half a second passes, longer than the 0.2 second tone, so the main source is free again.
        game.Host.Advance(0.5);
        var next = Clip();
        sound.PlaySound(next, 0.5f);
        Assert.Same(next, sound.efxSource!.Clip);
        Assert.Equal(0.5f, sound.efxSource.Volume);
    }

    [Fact]
    public void While_muted_nothing_starts_and_only_stop_theme_stops()
    {
        using var game = new HeadlessGame();
        Globals.General.MUTE = false;
        var sound = Sound_Manager.Instance;
        sound.PlayTheme(Clip(10), 1);
        sound.PlaySound(Clip(10), 1);
        // Muting is global, so the finally block must undo it even when an assertion fails.
        try
        {
            Globals.General.MUTE = true;
            sound.PlaySound(Clip(), 1);
            // The main source still plays its ten second clip, so a new effect would have gone to
            // the first backup. That one being idle shows that nothing started.
            Assert.False(sound.efxSourceBackups[0].IsPlaying);

            sound.StopAllSounds();
            sound.StopAllSoundsEffects();
            // Both stop calls above do nothing while muted; the theme and the effect go on until
            // StopTheme, which ignores the mute.
            Assert.True(sound.efxSource!.IsPlaying);
            Assert.True(sound.musicSource!.IsPlaying);

            sound.StopTheme();
            Assert.False(sound.musicSource.IsPlaying);
            sound.PlayTheme(Clip(), 1);
            Assert.False(sound.musicSource.IsPlaying);
        }
        finally { Globals.General.MUTE = false; }
    }

    [Fact]
    public void Without_an_audio_device_the_manager_still_runs()
    {
        using var game = new HeadlessGame();
        // With no device the calls below only have to return without throwing, so there is nothing
        // to assert.
        game.Host.Backend.HeadlessAudio.Available = false;
        Sound_Manager.Instance.PlaySound(Clip(), 1);
        Sound_Manager.Instance.StopAllSounds();
        game.Host.Step();
    }
}
