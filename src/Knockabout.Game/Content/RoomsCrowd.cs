using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Arena;
using static Knockabout.Game.Content.CrowdContent;

namespace Knockabout.Game.Content;

/// <summary>
/// The audience: rows of flat figures on tiers behind the ring, each a sprite with the crowd's
/// animator, all driven by one <see cref="PeopleControl"/>. Every room builds its stands under these
/// rows, so the crowd stays put whichever room is drawn. Scenes call <see cref="Build"/>.
/// </summary>
internal static class Audience
{
    /// <summary>One tier: depth, height of the figures' centres, spacing, first x and a tint that darkens the back rows.</summary>
    public readonly record struct Row(float Z, float Y, float Spacing, float FirstX, int Count, Color Tint);

    /// <summary>
    /// Three tiers, each 0.55 m higher and 0.8 m further back than the one before, so every head shows
    /// over the row in front, rows staggered by half a seat. The front row stands clear behind the
    /// ropes; the rows end at the walls, which hide what lies beyond (each figure costs a little
    /// every frame, so none stands where it cannot be seen).
    /// </summary>
    public static readonly Row[] Rows =
    [
        new(2.8f, 1.6f, 1.0f, -5f, 11, new Color(0.86f, 0.84f, 0.82f)),
        new(3.6f, 2.15f, 1.0f, -4.5f, 10, new Color(0.76f, 0.74f, 0.74f)),
        new(4.4f, 2.7f, 1.0f, -5f, 11, new Color(0.66f, 0.64f, 0.66f)),
    ];

    /// <summary>A figure's size in metres: head and shoulders, the heads a little smaller than the boxers'.</summary>
    public static readonly Vector2 FigureSize = new(0.66f, 0.82f);

    /// <summary>Where a tier's front board stands in front of its figures, hiding their lower edge.</summary>
    public const float BoardAhead = 0.25f;

    /// <summary>Height of a tier's front board's top edge below the figures' centres.</summary>
    public const float BoardBelowCentre = 0.1f;

    /// <summary>Every figure there is room for.</summary>
    public static int FigureCount
    {
        get
        {
            int n = 0;
            foreach (var r in Rows) n += r.Count;
            return n;
        }
    }

    /// <summary>The picture pool: the spectators and the supporters in the fighters' colours; at least one a figure.</summary>
    public static IReadOnlyList<Picture> Pictures => SharedPictures.Value;

    private static readonly Lazy<Picture[]> SharedPictures = new(() => [.. CrowdContent.Pictures, .. Supporters.Pictures]);

    /// <summary>Builds the rows and their controller under a new object; figures idle out of step from the first frame.</summary>
    public static PeopleControl Build(World e, string name = "Audience")
    {
        ArgumentNullException.ThrowIfNull(e);
        var root = e.CreateObject(name);
        var people = root.AddComponent<PeopleControl>();
        var renderers = new List<SpriteRenderer>();
        for (int r = 0; r < Rows.Length; r++)
        {
            var row = Rows[r];
            var rowObject = e.CreateObject($"Row{r + 1}", root.Transform);
            for (int i = 0; i < row.Count; i++)
            {
                var fan = e.CreateObject($"Fan{r + 1}_{i + 1}", rowObject.Transform);
                fan.Transform.Position = new Vector3(row.FirstX + i * row.Spacing, row.Y, row.Z);
                var sprite = fan.AddComponent<SpriteRenderer>();
                sprite.Size = FigureSize;
                sprite.Color = row.Tint;
                // Every other fan turns the other way, which breaks up the rows.
                sprite.FlipX = (i + r) % 2 == 1;
                renderers.Add(sprite);
                var anim = fan.AddComponent<Animator>();
                anim.Controller = CrowdContent.Controller;
                people.PeopleAnims.Add(anim);
            }
        }
        people.Renderers = [.. renderers];
        people.Images = [.. Pictures];
        return people;
    }

    /// <summary>Supporters: heads and shoulders in a fighter's colours, with caps, beanies, scarves and shouts.</summary>
    private static class Supporters
    {
        public const int Count = 32;

        private static readonly Lazy<Picture[]> Made = new(Make);

        public static IReadOnlyList<Picture> Pictures => Made.Value;

        private static readonly Color[] Skins =
        [
            Color.Hex("#f3d2b8"), Color.Hex("#d9a47c"), Color.Hex("#b57a50"), Color.Hex("#7a4a2e"), Color.Hex("#4d2f1e"), Color.Hex("#eac09a"),
        ];

        private static readonly Color[] Hairs =
        [
            Color.Hex("#1c140e"), Color.Hex("#5a3418"), Color.Hex("#c9a15a"), Color.Hex("#9b9b9b"), Color.Hex("#7c2d12"),
        ];

        private enum Hat { None, Cap, Beanie, Band, Long }

        private readonly record struct Look(Color Skin, Color Hair, Color Team, Color Trim, Hat Hat, bool Scarf, bool Shout, bool Glasses, float Wide, float Tall);

        private static Picture[] Make()
        {
            var all = new Picture[Count];
            for (int i = 0; i < Count; i++)
            {
                // Half wear red for side 1, half blue for side 2; the rest of the look cycles at other rates.
                var side = i % 2 == 0 ? Palette.Side1 : Palette.Side2;
                var look = new Look(
                    Skins[(i * 5 + 1) % Skins.Length],
                    Hairs[(i * 3 + 2) % Hairs.Length],
                    i % 4 < 2 ? side.Shorts : side.Gloves,
                    side.ShortsTrim,
                    (Hat)(i / 2 % 5),
                    Scarf: i % 3 == 0,
                    Shout: i % 5 == 1 || i % 7 == 3,
                    Glasses: i % 6 == 4,
                    Wide: 0.85f + 0.05f * (i * 7 % 6),
                    Tall: 0.9f + 0.04f * (i * 5 % 6));
                all[i] = DrawFigure($"supporter{i}", look, Shade);
            }
            return all;
        }

        private static Color Shade(float u, float v, Look s, out bool inside, out bool edge)
        {
            const float line = 0.025f;
            float headR = 0.19f, headY = 0.62f - 0.28f * s.Tall;
            float body = Ellipse(u, v, 0.5f, 1.04f, 0.43f * s.Wide, 0.42f);
            float neck = Box(u, v, 0.5f, headY + 0.22f, 0.07f, 0.08f);
            float head = Ellipse(u, v, 0.5f, headY, headR * 0.92f, headR);
            float hat = s.Hat switch
            {
                Hat.Cap => MathF.Max(Ellipse(u, v, 0.5f, headY - 0.09f, headR * 0.98f, headR * 0.62f) - (v > headY - 0.06f ? 1f : 0f),
                    Box(u, v, 0.62f, headY - 0.075f, 0.16f, 0.018f)),
                Hat.Beanie => MathF.Max(Ellipse(u, v, 0.5f, headY - 0.07f, headR * 1.0f, headR * 0.75f) - (v > headY - 0.03f ? 1f : 0f),
                    Ellipse(u, v, 0.5f, headY - 0.23f, 0.045f, 0.04f)),
                Hat.Band => Box(u, v, 0.5f, headY - 0.07f, headR * 0.95f, 0.025f) - (head > 0f ? 0f : 1f),
                _ => -1f,
            };
            float hair = s.Hat switch
            {
                Hat.Long => Ellipse(u, v, 0.5f, headY + 0.02f, headR * 1.12f, headR * 1.25f),
                Hat.None => Ellipse(u, v, 0.5f, headY - 0.12f, headR * 0.85f, headR * 0.45f),
                _ => -1f,
            };
            float figure = MathF.Max(MathF.Max(MathF.Max(body, neck), MathF.Max(head, hat)), hair);
            inside = figure > -line;
            edge = figure <= 0f && inside;
            if (!inside) return Color.Clear;
            if (hat > 0f) return s.Hat == Hat.Band ? s.Trim : Light(s.Team, u, v);
            if (body > 0f)
            {
                // A scarf in stripes across the shoulders, else a jersey with a collar and a number stripe.
                if (s.Scarf && v > headY + 0.26f && v < headY + 0.36f)
                    return Light(((int)(u * 10f) & 1) == 0 ? s.Team : s.Trim, u, v);
                if (MathF.Abs(Ellipse(u, v, 0.5f, headY + 0.29f, 0.1f, 0.06f)) < 0.015f) return s.Trim;
                if (MathF.Abs(u - 0.5f) < 0.03f && v > headY + 0.36f) return Light(s.Trim, u, v).Scaled(0.95f);
                return Light(s.Team, u, v);
            }
            if (head <= 0f && hair > 0f) return s.Hair;
            if (head <= 0f) return Light(s.Skin, u, v);
            if (s.Hat == Hat.None && hair > 0f) return s.Hair;
            if (s.Hat == Hat.Long && hair > 0f && v < headY - 0.08f) return s.Hair;
            var skin = Light(s.Skin, u, v);
            if (s.Glasses && (MathF.Abs(Ellipse(u, v, 0.43f, headY + 0.01f, 0.05f, 0.04f)) < 0.012f
                || MathF.Abs(Ellipse(u, v, 0.57f, headY + 0.01f, 0.05f, 0.04f)) < 0.012f))
                return new Color(0.12f, 0.12f, 0.14f);
            if (Ellipse(u, v, 0.43f, headY + 0.01f, 0.022f, 0.028f) > 0f || Ellipse(u, v, 0.57f, headY + 0.01f, 0.022f, 0.028f) > 0f)
                return new Color(0.1f, 0.08f, 0.08f);
            // A shout is an open mouth; otherwise a grin.
            if (s.Shout && Ellipse(u, v, 0.5f, headY + 0.1f, 0.045f, 0.04f) > 0f) return new Color(0.35f, 0.08f, 0.1f);
            if (!s.Shout && MathF.Abs(Ellipse(u, v, 0.5f, headY + 0.075f, 0.07f, 0.045f)) < 0.012f && v > headY + 0.075f) return skin.Scaled(0.6f);
            return skin;
        }
    }
}
