using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.UI;
using Color = Knockabout.Engine.Color;

namespace Knockabout.Game.Match;

/// <summary>
/// The big words of a round change: "K.O.!" the moment a fighter collapses, and "ROUND 2" or
/// "FINAL ROUND" over the closing curtain. Each slams in oversized, settles and fades, on real
/// time, so the knock-out's freeze and slow motion do not hold the words.
/// </summary>
public sealed class RoundTitles : Behaviour
{
    public Text? KoText;
    public Text? RoundText;

    /// <summary>Real seconds the "K.O.!" stays: the knock-out beat that later shows follow.</summary>
    public float KoTime;

    /// <summary>Real seconds the round's title stays (the curtain holds a second before the next load).</summary>
    public float RoundTime;

    public string NextRoundWord = "ROUND 2";
    public string FinalRoundWord = "FINAL ROUND";

    /// <summary>Colours the words settle into, after a white-hot start.</summary>
    public Color KoColor, RoundColor;

    private double _koStart = double.NaN, _roundStart = double.NaN;

    /// <summary>Raised once the "K.O.!" has had its moment; whatever follows the knock-out starts from here.</summary>
    public event Action? KnockOutBeatEnded;

    /// <summary>True from a knock-out until its beat has ended.</summary>
    public bool InKnockOutBeat => !double.IsNaN(_koStart);

    /// <summary>A fighter has collapsed: "K.O.!".</summary>
    public void KnockOut()
    {
        _koStart = World.Time.UnscaledElapsed;
        KoText!.SceneObject.SetActive(true);
        Pose(KoText, 0f, KoTime, KoColor);
    }

    /// <summary>The curtain closes before the next round; <paramref name="deciding"/> names it the final one.</summary>
    public void NextRound(bool deciding)
    {
        _roundStart = World.Time.UnscaledElapsed;
        RoundText!.Content = deciding ? FinalRoundWord : NextRoundWord;
        RoundText.SceneObject.SetActive(true);
        Pose(RoundText, 0f, RoundTime, RoundColor);
    }

    protected override void LateUpdate()
    {
        double now = World.Time.UnscaledElapsed;
        if (Step(KoText, ref _koStart, KoTime, KoColor, now)) KnockOutBeatEnded?.Invoke();
        Step(RoundText, ref _roundStart, RoundTime, RoundColor, now);
    }

    // Poses a showing title for its age; true on the frame it has had its time and goes.
    private static bool Step(Text? text, ref double start, float life, Color color, double now)
    {
        if (double.IsNaN(start)) return false;
        float age = (float)(now - start);
        if (age < life)
        {
            Pose(text!, age, life, color);
            return false;
        }
        start = double.NaN;
        text!.SceneObject.SetActive(false);
        return true;
    }

    // The intro's "FIGHT!" beat: in at 2.6 times its size, a bounce under and over, a hold, and out
    // growing and fading.
    private static void Pose(Text text, float age, float life, Color color)
    {
        float s;
        if (age < 0.14f) s = Lerp(2.6f, 0.9f, age / 0.14f);
        else if (age < 0.24f) s = Lerp(0.9f, 1.08f, (age - 0.14f) / 0.1f);
        else if (age < 0.34f) s = Lerp(1.08f, 1f, (age - 0.24f) / 0.1f);
        else s = Lerp(1f, 1.35f, Math.Clamp((age - (life - 0.22f)) / 0.22f, 0f, 1f));
        text.Transform.LocalScale = new Vector3(s, s, 1f);

        float hot = 1f - Math.Clamp(age / 0.16f, 0f, 1f);
        float fade = 1f - Math.Clamp((age - (life - 0.25f)) / 0.25f, 0f, 1f);
        text.Color = new Color(color.R + (1f - color.R) * hot, color.G + (1f - color.G) * hot, color.B + (1f - color.B) * hot, color.A * fade);
        text.OutlineColor = text.OutlineColor.WithAlpha(fade);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
