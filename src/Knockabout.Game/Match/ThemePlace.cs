using Knockabout.Engine;
using Knockabout.Engine.Audio;
using Knockabout.Game.Common;
using Knockabout.Game.Content;

namespace Knockabout.Game.Match;

/// <summary>
/// Where the fight theme is. Every round is a fresh load of the fight scene; this one object outlives
/// the loads, follows the scene's music and hands the next round the place to carry on from, so the
/// theme runs through a fight instead of starting at bar 1 every round. A new fight starts at bar 1;
/// the deciding round skips a quiet passage for the next full section.
/// </summary>
public sealed class ThemePlace : Behaviour
{
    /// <summary>The music of the scene just now (gone with the scene).</summary>
    public AudioSource? Music;

    /// <summary>Seconds into the theme when the music was last heard.</summary>
    public float Seconds;

    /// <summary>The one place of the world, made on first use.</summary>
    public static ThemePlace Of(World world)
    {
        var place = world.FindObjectOfType<ThemePlace>(includeInactive: true);
        if (place is not null) return place;
        var o = world.CreateObject("ThemePlace");
        world.KeepAcrossLoads(o);
        return o.AddComponent<ThemePlace>();
    }

    /// <summary>Where a round's music starts, by the rounds won so far.</summary>
    public static float StartPoint(int p1Rounds, int p2Rounds, float seconds)
    {
        if (p1Rounds + p2Rounds == 0) return 0f;
        if (p1Rounds == 1 && p2Rounds == 1)
        {
            // The decider comes in driving: out of the intro or the breakdown to the section after it.
            if (seconds < Score.BarTime(Score.A)) return Score.BarTime(Score.A);
            if (seconds >= Score.BarTime(Score.Breakdown) && seconds < Score.BarTime(Score.AAgain)) return Score.BarTime(Score.AAgain);
        }
        return seconds;
    }

    /// <summary>Plays the scene's music from where this round should pick it up.</summary>
    public void Resume(AudioSource music)
    {
        Music = music;
        var prefs = World.Prefs;
        Seconds = StartPoint(prefs.GetInt(PrefKeys.P1Rounds), prefs.GetInt(PrefKeys.P2Rounds), Seconds);
        music.Stop();
        music.PlayFrom(Seconds);
    }

    protected override void LateUpdate()
    {
        if (Music is { IsLive: true, IsPlaying: true }) Seconds = Music.Time;
    }
}
