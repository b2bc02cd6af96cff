/*
 * Checks how SettingsSet applies the stored sound and music switches to a scene. Build writes the
 * preferences, registers a scene with three audio sources and starts it, so the settings are read
 * during start. Music follows its switch at once, while other sounds are muted by a check that
 * runs about a second of game time later and sees the sources active at that moment.
 */
using Knockabout.Engine.Audio;
using Knockabout.Game.Common;
using Knockabout.Game.Shell;
using Knockabout.Game.Tests.Match;

namespace Knockabout.Game.Tests.Shell;

public class SoundSettingsTests
{
    private sealed class Fight
    {
        public SettingsSet Set = null!;
        public AudioSource Music = null!, Punch = null!, Late = null!;
        public SceneObject LateObject = null!;
    }

    // A fight scene's music and a punch sound, plus a sound whose object is switched on only later.
    private static (GameHost, Fight) Build(int? whatSound, int? whatMusic)
    {
        var f = new Fight();
        var host = new GameHost(new HostOptions { Seed = 1, RethrowExceptions = true, FrameTime = SmallWorld.Frame });
        // A null argument leaves the key unset, which is how the first-run case differs from a
        // stored 0 or 1. This must come before Start.
        if (whatSound is { } s) host.World.Prefs.SetInt(PrefKeys.WhatSound, s);
        if (whatMusic is { } m) host.World.Prefs.SetInt(PrefKeys.WhatMusic, m);
        host.Register(0, e =>
        {
            var clip = new AudioClip("loop", new float[44100 * 4], 44100);
            f.Music = e.CreateObject("music").AddComponent<AudioSource>();
            f.Music.Clip = clip;
            f.Music.Loop = true;
            f.Punch = e.CreateObject("punch").AddComponent<AudioSource>();
            f.Punch.Clip = clip;
            f.LateObject = e.CreateObject("late");
            f.Late = f.LateObject.AddComponent<AudioSource>();
            f.LateObject.SetActive(false);
            f.Set = e.CreateObject("settings").AddComponent<SettingsSet>();
            f.Set.SceneMusic = f.Music;
        });
        host.Start(0);
        return (host, f);
    }

    [Theory]
    [InlineData(null, null, true, false)]   // first run: both on
    [InlineData(0, 1, true, true)]
    [InlineData(1, 0, false, false)]
    [InlineData(0, 0, false, true)]
    public void Fight_scene_applies_music_at_once_and_mutes_sounds_a_second_later(int? sound, int? music, bool musicPlays, bool soundsMuted)
    {
        var (host, f) = Build(sound, music);
        using var _ = host;
        Assert.Equal(musicPlays, f.Music.IsPlaying);
        // Even with sounds switched off nothing is muted yet, because the delayed check has not
        // run.
        Assert.False(f.Punch.Mute);

        // Just over the one-second delay, so the check has run once.
        host.RunFor(1.05f);
        Assert.Equal(soundsMuted, f.Punch.Mute);
        Assert.False(f.Music.Mute); // the sound switch never touches the music
        Assert.Contains(f.Punch, f.Set.SceneSounds);
        // The late object is still inactive when the check gathers its sources, so it is left out
        // of the list.
        Assert.DoesNotContain(f.Late, f.Set.SceneSounds);
    }

    [Fact]
    public void A_later_check_restarts_the_music_and_a_pause_holds_the_sound_check()
    {
        var (host, f) = Build(0, 1);
        using var _ = host;
        host.RunFor(0.5f);
        float t = f.Music.Time;
        Assert.True(t > 0f);
        f.Set.CheckSettings();
        // Time was above 0 a moment ago, so an exact 0 shows the clip was started again.
        Assert.Equal(0f, f.Music.Time);

        // The delayed sound check counts game time: while paused it waits.
        f.LateObject.SetActive(true);
        host.World.Time.Scale = 0f;
        host.RunFor(2f);
        Assert.False(f.Late.Mute);
        host.World.Time.Scale = 1f;
        // Game time stood still during the two paused seconds, so the full delay is allowed for
        // again.
        host.RunFor(1.05f);
        Assert.True(f.Late.Mute);
    }
}
