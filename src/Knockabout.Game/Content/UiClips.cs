using Knockabout.Engine;
using Knockabout.Engine.Animation;

namespace Knockabout.Game.Content;

/// <summary>
/// Clips of the fight scene's interface: the intro count, the loading curtain and the music fader.
/// Each names the child objects it animates; the builders in <see cref="UiContent"/> make objects
/// with those names.
/// </summary>
public static class UiClips
{
    // Children of the intro panel that the count animates.
    public const string Count3 = "count3";
    public const string Count2 = "count2";
    public const string Count1 = "count1";
    public const string CountFight = "countFight";

    /// <summary>Operations the intro panel's animation calls on its relay.</summary>
    public const string ClickPlay = "clickPlay";
    public const string IntroFinish = "introFinish";

    /// <summary>Seconds each number of the count is shown.</summary>
    public const float CountStep = 0.8f;

    /// <summary>When the count calls <see cref="IntroFinish"/>: as "FIGHT!" lands, with the gong.</summary>
    public const float IntroFinishTime = 3f * CountStep;

    public const float IntroLength = IntroFinishTime + 0.9f;

    // Children of the loading object that the curtain clips animate.
    public const string Curtain = "curtain";
    public const string CurtainTitle = "curtainTitle";

    public const string LoadUp = "loadUp";
    public const string LoadDown = "loadDown";

    /// <summary>Seconds the curtain takes to close or open; the round change waits 1 s after each.</summary>
    public const float CurtainTime = 0.5f;

    /// <summary>The music fader's parameter.</summary>
    public const string Down = "down";

    /// <summary>
    /// "3, 2, 1, FIGHT!": each number pops in big, settles and fades; the relay's
    /// <see cref="ClickPlay"/> ticks at every number and <see cref="IntroFinish"/> starts the fight.
    /// </summary>
    public static Clip IntroCount()
    {
        var clip = Clip.Create("introCount", IntroLength);
        string[] numbers = [Count3, Count2, Count1];
        for (int i = 0; i < numbers.Length; i++)
        {
            float t0 = i * CountStep, t1 = t0 + CountStep;
            clip.Active(numbers[i], i == 0
                ? Keys.Bool((0f, true), (t1, false))
                : Keys.Bool((0f, false), (t0, true), (t1, false)));
            clip.Scale(numbers[i], Keys.Vec(
                (t0, 1.9f, 1.9f, 1f), (t0 + 0.16f, 0.92f, 0.92f, 1f), (t0 + 0.26f, 1f, 1f, 1f),
                (t1 - 0.12f, 1f, 1f, 1f), (t1, 0.7f, 0.7f, 1f)));
            var c = Palette.CountText;
            clip.Color(numbers[i], Keys.Color((t0, c.WithAlpha(0.2f)), (t0 + 0.1f, c), (t1 - 0.15f, c), (t1, c.WithAlpha(0f))));
            clip.Event(t0, ClickPlay);
        }
        float f0 = IntroFinishTime;
        var fc = Palette.FightText;
        clip.Active(CountFight, Keys.Bool((0f, false), (f0, true), (IntroLength, false)));
        clip.Scale(CountFight, Keys.Vec((f0, 2.6f, 2.6f, 1f), (f0 + 0.14f, 0.9f, 0.9f, 1f), (f0 + 0.24f, 1.08f, 1.08f, 1f),
            (f0 + 0.34f, 1f, 1f, 1f), (IntroLength - 0.2f, 1f, 1f, 1f), (IntroLength, 1.4f, 1.4f, 1f)));
        clip.Color(CountFight, Keys.Color((f0, fc), (IntroLength - 0.25f, fc), (IntroLength, fc.WithAlpha(0f))));
        clip.Event(f0, IntroFinish);
        return clip;
    }

    /// <summary>The curtain closes: it appears and darkens the whole screen.</summary>
    public static Clip LoadUpClip() =>
        Clip.Create(LoadUp, CurtainTime + 0.05f)
            .Active(Curtain, Keys.Bool((0f, true)))
            .Color(Curtain, Keys.Color((0f, Palette.Curtain.WithAlpha(0f)), (CurtainTime, Palette.Curtain)).Smooth())
            .Color(CurtainTitle, Keys.Color((0f, Palette.UiAccent.WithAlpha(0f)), (CurtainTime, Palette.UiAccent)).Smooth());

    /// <summary>The curtain opens and then steps out of the way of the pointer.</summary>
    public static Clip LoadDownClip() =>
        Clip.Create(LoadDown, CurtainTime + 0.05f)
            .Active(Curtain, Keys.Bool((0f, true), (CurtainTime, false)))
            .Color(Curtain, Keys.Color((0f, Palette.Curtain), (CurtainTime, Palette.Curtain.WithAlpha(0f))).Smooth())
            .Color(CurtainTitle, Keys.Color((0f, Palette.UiAccent), (CurtainTime * 0.6f, Palette.UiAccent.WithAlpha(0f))).Smooth());

    /// <summary>
    /// The music fader, for an animator on the music's own object: the music fades in when the scene
    /// starts, and bool "down" fades it out over a second (before a scene change).
    /// </summary>
    public static AnimatorController MusicFader(float level)
    {
        var up = Clip.Create("musicUp", 1f).Volume("", Keys.Float((0f, 0f), (1f, level)).Smooth());
        var down = Clip.Create("musicDown", 1f).Volume("", Keys.Float((0f, level), (1f, 0f)).Smooth());
        var c = new AnimatorController("musicFader")
            .Bool(Down)
            .State("up", up)
            .State("down", down)
            .From("up").To("down", fade: 0f, interrupt: true).IfTrue(Down)
            .From("down").To("up", fade: 0f, interrupt: true).IfFalse(Down);
        c.Compile();
        return c;
    }

    /// <summary>
    /// A short life for an effect object: <paramref name="closeOperation"/> (the effect closer's
    /// "closePart") is called after <paramref name="seconds"/>, before the pool takes the effect back.
    /// </summary>
    public static Clip EffectLife(string name, float seconds, string closeOperation = "closePart") =>
        Clip.Create(name, seconds).Event(seconds, closeOperation);

    /// <summary>A pop of scale for an effect's flash child: quick swell, then shrink to nothing.</summary>
    public static Clip EffectFlash(string name, string child, float seconds, float size, Color color, string closeOperation = "closePart") =>
        Clip.Create(name, seconds)
            .Scale(child, Keys.Vec((0f, 0.2f * size, 0.2f * size, 0.2f * size), (0.06f, size, size, size), (seconds * 0.6f, size * 0.7f, size * 0.7f, size * 0.7f),
                (seconds, 0f, 0f, 0f)))
            .Color(child, Keys.Color((0f, color), (seconds * 0.5f, color), (seconds, color.WithAlpha(0f))))
            .Event(seconds, closeOperation);
}
