/*
 * Checks the playback state of an AudioSource without a mixer: its position, pauses, stops,
 * volume, play log and random variation. Make builds a world with one source on an object named
 * "music", playing a clip of one second, so positions in seconds are also fractions of the clip.
 * Running the host moves the position on, while calls such as Play and Stop show their effect at
 * once. The caller disposes the host.
 */
using Knockabout.Engine.Audio;

namespace Knockabout.Engine.Tests.Audio;

public class AudioSourceTests
{
    // One second of silence at a rate that makes frame arithmetic easy.
    private static readonly AudioClip Second = new("second", new float[1000], 1000);

    /// <summary>
    /// The setup action runs while the world is being built, after the clip is set, so that
    /// PlayOnAwake can be set in time.
    /// </summary>
    private static (GameHost, AudioSource) Make(Action<AudioSource>? setup = null)
    {
        AudioSource s = null!;
        var host = TestWorld.Host(e =>
        {
            s = e.CreateObject("music").AddComponent<AudioSource>();
            s.Clip = Second;
            setup?.Invoke(s);
        });
        return (host, s);
    }

    [Fact]
    public void Play_pause_resume_and_stop_move_the_source_through_its_states()
    {
        var (host, s) = Make();
        using var _ = host;
        Assert.False(s.IsPlaying);
        s.Play();
        host.RunFor(0.25f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.25f, s.Time, 2);

        s.Pause();
        host.RunFor(0.5f);
        Assert.Equal((false, true), (s.IsPlaying, s.IsPaused));
        Assert.Equal(0.25f, s.Time, 2);

        s.UnPause();
        host.RunFor(0.25f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 2);

        // Play on a source that is already playing starts it over: the generation goes up by one
        // and the time returns to 0.
        int generation = s.PlayGeneration;
        s.Play();
        Assert.Equal((generation + 1, 0f), (s.PlayGeneration, s.Time));

        s.Stop();
        Assert.Equal((false, false, 0f), (s.IsPlaying, s.IsPaused, s.Time));
        // A stopped source is not a paused one, so there is nothing to resume.
        s.UnPause();
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// The clip lasts its length divided by the pitch: at pitch 2 it ends after 0.5 s, between the
    /// 0.45 and 0.55 cases. The loop has played three and a half passes after 3.5 s, which leaves
    /// its time near 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0.9f, true)]
    [InlineData(1f, false, 1.1f, false)]
    [InlineData(2f, false, 0.45f, true)]
    [InlineData(2f, false, 0.55f, false)]
    [InlineData(1f, true, 3.5f, true)]
    public void A_clip_ends_after_its_length_at_the_pitch_unless_it_loops(float pitch, bool loop, float after, bool playing)
    {
        var (host, s) = Make(s => { s.Pitch = pitch; s.Loop = loop; });
        using var _ = host;
        s.Play();
        host.RunFor(after);
        Assert.Equal(playing, s.IsPlaying);
        if (loop) Assert.Equal(0.5f, s.Time, 1);
    }

    [Fact]
    public void Playback_runs_on_real_time_and_the_global_pause_holds_every_source_but_those_that_ignore_it()
    {
        AudioSource free = null!;
        var (host, s) = Make(s => free = s.SceneObject.World.CreateObject("advert").AddComponent<AudioSource>());
        using var _ = host;
        free.Clip = Second;
        free.IgnoreGlobalPause = true;
        // Game time stands still from here, yet the sources must still advance.
        host.World.Time.Scale = 0f;
        s.Play();
        free.Play();
        host.RunFor(0.25f);
        Assert.Equal(0.25f, s.Time, 2);

        host.World.Audio.Paused = true;
        // The free source goes on from 0.25 s to 0.75 s, while the other keeps its place and still
        // counts as playing.
        host.RunFor(0.5f);
        Assert.True(s.IsPlaying, "a global pause is not the source's own pause");
        Assert.False(s.IsSounding);
        Assert.Equal(0.25f, s.Time, 2);
        Assert.Equal(0.75f, free.Time, 2);

        host.World.Audio.Paused = false;
        host.RunFor(0.25f);
        Assert.Equal(0.5f, s.Time, 2);
    }

    [Fact]
    public void A_muted_source_plays_on_silently()
    {
        var (host, s) = Make(s => s.Volume = 0.8f);
        using var _ = host;
        host.World.Audio.MasterVolume = 0.5f;
        s.Play();
        // Source volume times master volume: 0.8 x 0.5 = 0.4.
        Assert.Equal(0.4f, s.EffectiveVolume, 4);
        s.Mute = true;
        // Muting only brings the effective volume to 0; the position runs on, so the sound returns
        // at 0.5 s and not where it was muted.
        host.RunFor(0.5f);
        Assert.Equal((true, true, 0f), (s.IsPlaying, s.IsSounding, s.EffectiveVolume));
        s.Mute = false;
        Assert.Equal(0.5f, s.Time, 2);
    }

    [Fact]
    public void Play_on_awake_starts_with_the_object_and_going_inactive_stops()
    {
        var (host, s) = Make(s => s.PlayOnAwake = true);
        using var _ = host;
        Assert.True(s.IsPlaying);
        Assert.Contains(s, host.World.Audio.Sources);

        // An inactive source leaves the list of sources, and Play on it does nothing.
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.DoesNotContain(s, host.World.Audio.Sources);
        s.Play();
        Assert.False(s.IsPlaying);

        s.SceneObject.SetActive(true);
        Assert.True(s.IsPlaying);
        // The two starts on activation are counted; the ignored Play in between is not.
        Assert.Equal(2, host.World.Audio.PlayCount("music"));
    }

    [Fact]
    public void The_play_log_names_source_clip_and_real_time()
    {
        var (host, s) = Make();
        using var _ = host;
        // At half speed, 1 s of real time is 0.5 s of game time, so the logged 1.0 can only be
        // real time.
        host.World.Time.Scale = 0.5f;
        host.RunFor(1f);
        s.Play();
        s.Clip = null;
        // With no clip there is nothing to start, so this call adds no entry to the log.
        s.Play();
        var r = Assert.Single(host.World.Audio.PlayLog);
        Assert.Equal(("music", "second"), (r.Source, r.Clip));
        Assert.Equal(1.0, r.Time, 2);
    }

    [Fact]
    public void A_template_copy_starts_silent_and_plays_on_its_own()
    {
        var (host, s) = Make();
        using var _ = host;
        s.Play();
        // The copy is made while the template plays. It shares the clip but not the playback
        // state, so stopping one leaves the other playing.
        var copy = host.World.Instantiate(s.SceneObject).GetComponent<AudioSource>()!;
        Assert.False(copy.IsPlaying);
        copy.Play();
        s.Stop();
        Assert.True(copy.IsPlaying);
        Assert.Same(Second, copy.Clip);
    }

    [Fact]
    public void Each_start_draws_its_own_pitch_and_level_within_the_variation()
    {
        // Pitch varies both ways around 1, by 5 percent here, while the level only goes down, to
        // 0.9 at the least.
        var (host, s) = Make(x => { x.PitchVariation = 0.05f; x.VolumeVariation = 0.1f; });
        using var _ = host;
        var pitches = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            s.Play();
            Assert.InRange(s.PlayPitch, 0.95f, 1.05f);
            Assert.InRange(s.PlayVolume, 0.9f, 1f);
            pitches.Add(s.PlayPitch);
        }
        Assert.True(pitches.Count > 10);
        // The draws come from the audio's own random: a fight's draws stay the same with sound or without.
        Assert.Equal(new GameRandom(0).NextUInt(), host.World.Random.NextUInt());
    }

    /// <summary>
    /// In a loop 2.25 s wraps to 0.25 s of the one-second clip. Without a loop, a place past the
    /// end or before the start begins at 0 and is not held at the nearer end.
    /// </summary>
    [Theory]
    [InlineData(false, 0.4f, 0.4f)]
    [InlineData(false, 1.4f, 0f)]
    [InlineData(true, 2.25f, 0.25f)]
    [InlineData(false, -1f, 0f)]
    public void A_start_from_a_place_wraps_into_a_loop_and_otherwise_stays_in_the_clip(bool loop, float from, float expected)
    {
        var (host, s) = Make(x => x.Loop = loop);
        using var _ = host;
        s.PlayFrom(from);
        Assert.Equal((expected, expected), (s.Time, s.StartTime));
    }

    [Fact]
    public void Only_a_stop_counts_as_one_the_clip_running_out_does_not()
    {
        var (host, s) = Make();
        using var _ = host;
        s.Play();
        // 1.5 s is past the end of the clip, so it has stopped playing without a call to Stop.
        host.RunFor(1.5f);
        Assert.Equal((false, 0), (s.IsPlaying, s.StopGeneration));
        s.Play();
        s.Stop();
        // Stopping a source that is already stopped does not count again.
        s.Stop();
        Assert.Equal(1, s.StopGeneration);
    }
}
