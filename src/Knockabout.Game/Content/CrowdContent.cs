using Knockabout.Engine;
using Knockabout.Engine.Animation;

namespace Knockabout.Game.Content;

/// <summary>
/// The audience's flat figures: pictures of spectators (head and shoulders over the barrier), all
/// different, and the animator every figure runs: "peopleidle" (a slow sway), "peopleHigh" (jumping
/// up and down) and the trigger "return" that sends a cheering figure back to idle.
/// </summary>
public static class CrowdContent
{
    public const string IdleState = "peopleidle";
    public const string HighState = "peopleHigh";
    public const string Return = "return";

    /// <summary>Number of distinct spectator pictures.</summary>
    public const int PictureCount = 16;

    private static readonly Lazy<Picture[]> SharedPictures = new(MakePictures, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<AnimatorController> SharedController = new(MakeController, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The spectators, made once.</summary>
    public static IReadOnlyList<Picture> Pictures => SharedPictures.Value;

    /// <summary>The figures' animator, made once and shared.</summary>
    public static AnimatorController Controller => SharedController.Value;

    private static readonly Color[] Skins =
    [
        Color.Hex("#f1c7a5"), Color.Hex("#e0ac82"), Color.Hex("#c68a5c"), Color.Hex("#8d5a3b"), Color.Hex("#5e3a25"),
    ];

    private static readonly Color[] Hairs =
    [
        Color.Hex("#2b1b10"), Color.Hex("#6b3e1e"), Color.Hex("#d9b36a"), Color.Hex("#1a1a1a"), Color.Hex("#8a8a8a"), Color.Hex("#a33b1f"),
    ];

    private static readonly Color[] Shirts =
    [
        Color.Hex("#e63946"), Color.Hex("#1d4ed8"), Color.Hex("#f4a261"), Color.Hex("#2a9d8f"), Color.Hex("#e9c46a"),
        Color.Hex("#6d597a"), Color.Hex("#ffffff"), Color.Hex("#264653"), Color.Hex("#b5179e"), Color.Hex("#90be6d"),
    ];

    private static Picture[] MakePictures()
    {
        var rng = new NoiseSource(777u);
        var all = new Picture[PictureCount];
        for (int i = 0; i < PictureCount; i++)
        {
            var look = new Spectator(
                Skins[i % Skins.Length],
                Hairs[(i * 7 + 3) % Hairs.Length],
                Shirts[(i * 3 + 1) % Shirts.Length],
                Hair: i % 4,
                Wide: 0.85f + 0.3f * rng.Next(),
                Tall: 0.9f + 0.2f * rng.Next());
            all[i] = Draw($"spectator{i}", look);
        }
        return all;
    }

    private readonly record struct Spectator(Color Skin, Color HairColor, Color Shirt, int Hair, float Wide, float Tall);

    /// <summary>Every flat figure of the audience shares this frame, so all kinds stand alike in a row.</summary>
    internal const int FigureWidth = 112;

    internal const int FigureHeight = 140;

    /// <summary>The colour of a figure at (u, v) in the unit square (v down); says whether the point is on it and on its outline.</summary>
    internal delegate Color FigureShade<T>(float u, float v, T look, out bool inside, out bool edge);

    private static Picture Draw(string name, Spectator s) => DrawFigure(name, s, Shade);

    /// <summary>Paints one figure into a fresh picture, with a dark outline round it.</summary>
    internal static Picture DrawFigure<T>(string name, T look, FigureShade<T> shade)
    {
        var p = new Picture(name, FigureWidth, FigureHeight);
        var outline = new Color(0.08f, 0.07f, 0.1f);
        for (int y = 0; y < FigureHeight; y++)
        {
            for (int x = 0; x < FigureWidth; x++)
            {
                float u = (x + 0.5f) / FigureWidth, v = (y + 0.5f) / FigureHeight;
                var c = shade(u, v, look, out bool inside, out bool edge);
                if (!inside) continue;
                p.SetPixel(x, y, edge ? outline : c);
            }
        }
        p.MarkChanged();
        return p;
    }

    // The figure as signed distances in the unit square (v down): shoulders, neck, head and hair.
    private static Color Shade(float u, float v, Spectator s, out bool inside, out bool edge)
    {
        const float line = 0.025f;
        float headR = 0.2f, headY = 0.62f - 0.28f * s.Tall;
        float body = Ellipse(u, v, 0.5f, 1.02f, 0.42f * s.Wide, 0.4f);
        float neck = Box(u, v, 0.5f, headY + 0.22f, 0.07f, 0.08f);
        float head = Ellipse(u, v, 0.5f, headY, headR * 0.9f, headR);
        float hair = s.Hair switch
        {
            0 => MathF.Max(Ellipse(u, v, 0.5f, headY - 0.06f, headR * 0.95f, headR * 0.8f), -1f) - (v > headY - 0.02f ? 1f : 0f),
            1 => Ellipse(u, v, 0.5f, headY - 0.16f, headR * 0.75f, headR * 0.35f),
            2 => MathF.Max(Ellipse(u, v, 0.5f, headY - 0.05f, headR * 1.05f, headR * 0.9f) - (v > headY + 0.08f ? 1f : 0f),
                Ellipse(u, v, 0.5f, headY - 0.26f, 0.09f, 0.07f)),
            _ => -1f,
        };
        float figure = MathF.Max(MathF.Max(body, neck), head);
        inside = figure > -line;
        edge = figure <= 0f && inside;
        if (!inside) return Color.Clear;
        if (hair > 0f) return s.HairColor;
        if (body > 0f) return Light(s.Shirt, u, v);
        var skin = Light(s.Skin, u, v);
        // Two dots for eyes and a smile, so the crowd looks at the ring.
        if (Ellipse(u, v, 0.43f, headY + 0.01f, 0.025f, 0.03f) > 0f || Ellipse(u, v, 0.57f, headY + 0.01f, 0.025f, 0.03f) > 0f)
            return new Color(0.1f, 0.08f, 0.08f);
        if (MathF.Abs(Ellipse(u, v, 0.5f, headY + 0.08f, 0.07f, 0.04f)) < 0.012f && v > headY + 0.08f) return skin.Scaled(0.6f);
        return skin;
    }

    internal static Color Light(Color c, float u, float v)
    {
        // Lit from the upper left, a little darker toward the lower right.
        float k = 1.08f - 0.25f * (u * 0.6f + v * 0.4f);
        return new Color(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), 1f);
    }

    // Positive inside, zero on the edge, negative outside (roughly in picture units).
    internal static float Ellipse(float u, float v, float cu, float cv, float ru, float rv)
    {
        float dx = (u - cu) / ru, dy = (v - cv) / rv;
        return (1f - MathF.Sqrt(dx * dx + dy * dy)) * MathF.Min(ru, rv);
    }

    internal static float Box(float u, float v, float cu, float cv, float hu, float hv) =>
        -MathF.Max(MathF.Abs(u - cu) - hu, MathF.Abs(v - cv) - hv);

    private static AnimatorController MakeController()
    {
        // Relative keys: each figure sways and jumps from wherever it stands.
        var idle = Clip.Create("peopleIdle", 1.6f, loop: true)
            .Position("", Keys.Vec((0f, 0f, 0f, 0f), (0.8f, 0f, 0.025f, 0f), (1.6f, 0f, 0f, 0f)).Smooth().Relative())
            .Scale("", Keys.Vec((0f, 1f, 1f, 1f), (0.8f, 1.01f, 0.985f, 1f), (1.6f, 1f, 1f, 1f)).Smooth().Relative());
        var high = Clip.Create("peopleCheer", 0.45f, loop: true)
            .Position("", Keys.Vec((0f, 0f, 0f, 0f), (0.2f, 0f, 0.16f, 0f), (0.45f, 0f, 0f, 0f)).Smooth().Relative())
            .Scale("", Keys.Vec((0f, 1.06f, 0.92f, 1f), (0.12f, 0.96f, 1.06f, 1f), (0.35f, 1f, 1f, 1f), (0.45f, 1.06f, 0.92f, 1f)).Smooth().Relative());
        var c = new AnimatorController("crowd")
            .Trigger(Return)
            .State(IdleState, idle)
            .State(HighState, high)
            .From(HighState).To(IdleState, fade: 0.25f).IfTrigger(Return);
        c.Compile();
        return c;
    }
}
