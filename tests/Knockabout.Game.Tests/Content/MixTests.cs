/*
 * Plays the fight's sounds together with the music, the crowd bed and the wall sound, and checks
 * that the mixed output stays under the mixer's ceiling. Each step advances the host, syncs the
 * mixer with the world's audio and renders one block, in that order, so a block reflects the
 * sources as they stand after that frame.
 */
using Knockabout.Engine.Audio;
using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.Content;

/// <summary>The fight's own sources at their own levels, through the bus.</summary>
public class MixTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(23.4f)]
    [InlineData(51f)]
    public void Every_source_of_the_fight_at_once_never_passes_the_ceiling(float musicAt)
    {
        FightSounds sounds = null!;
        var extra = new List<AudioSource>();
        using var host = ContentKit.Host(e =>
        {
            sounds = FightSounds.Build(e);
            var root = sounds.Root.Transform;
            var music = GameAudio.Source(e, root, "music", FightSounds.MusicVolume);
            music.Loop = true;
            extra.Add(music);
            extra.Add(FightSounds.BuildCrowdBed(e, root, music: null).Bed!);
            extra.Add(RoomsSounds.WallMoveSource(e, root));
        });
        var mixer = new AudioMixer();
        // Holds two values per sample step for a sixtieth of a second, the same span as the frame
        // the host runs.
        var block = new float[2 * AudioMixer.DefaultRate / 60];
        extra[0].PlayFrom(musicAt);
        float peak = 0f;
        for (int f = 0; f < 8 * 60; f++)
        {
            // Everything starts on one frame, and the punches, hits and steps again every quarter second.
            if (f == 30) foreach (var s in sounds.All.Concat(extra.Skip(1))) s.Play();
            if (f > 30 && f % 15 == 0)
                foreach (var s in sounds.PunchSounds1.Concat(sounds.HitSounds2).Append(sounds.StepSound1)) s.Play();
            host.RunFrame(1f / 60f);
            mixer.Sync(host.World.Audio);
            mixer.Render(block);
            foreach (var v in block) peak = MathF.Max(peak, MathF.Abs(v));
        }
        // The lower bound keeps a silent mix from passing. The upper one turns decibels into
        // amplitude: 0 dB gives 1 and -20 dB gives 0.1.
        Assert.InRange(peak, 0.5f, MathF.Pow(10f, AudioMixer.CeilingDb / 20f));
    }
}
