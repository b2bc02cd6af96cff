using System.Numerics;
using Knockabout.Engine.UI;
using Raylib_cs;
using Image = Knockabout.Engine.UI.Image;
using RlColor = Raylib_cs.Color;

namespace Knockabout.Desktop;

/// <summary>
/// Draws the UI over the 3D picture: canvases from back to front, and within each its graphics in
/// layout order, at the rectangles the layout gave them in window pixels.
/// </summary>
internal sealed unsafe class UiDrawer : IDisposable
{
    private const int RlTriangles = 4;

    private static readonly Vector2[] OutlineOffsets =
    [
        new(-1, -1), new(0, -1), new(1, -1),
        new(-1, 0), new(1, 0),
        new(-1, 1), new(0, 1), new(1, 1),
    ];

    private const int RlQuads = 7;

    private readonly TextureCache _textures;
    private readonly FontSet _fonts;
    private readonly DrawCounter _draws;
    private readonly Texture2D _white;
    private readonly Vector2[] _fan = new Vector2[Image.MaxFanPoints];
    private readonly Vector2[] _fanUv = new Vector2[Image.MaxFanPoints];

    private readonly PictureAtlas _atlas;
    private readonly OutlinedTextCache _outlined;
    private Vector2[] _linePos = new Vector2[8];
    private float[] _lineWidth = new float[8];
    private OutlinedTextCache.Member[] _members = new OutlinedTextCache.Member[4];

    // Texts drawn together from one picture may cover at most this much more than their own pictures
    // would, clear pixels between them included: a software renderer blends every one of them.
    private const float RunAreaAllowance = 2f;

    public UiDrawer(TextureCache textures, PictureAtlas atlas, FontSet fonts, DrawCounter draws)
    {
        _textures = textures;
        _atlas = atlas;
        _fonts = fonts;
        _draws = draws;
        _outlined = new OutlinedTextCache(fonts, draws, OutlineOffsets);
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Graphics drawn in the last frame.</summary>
    public int DrawnGraphics { get; private set; }

    private long _frames;
    private const int DirectFrames = 2;

    public void Draw(World engine)
    {
        DrawnGraphics = 0;
        _frames++;
        _outlined.BeginFrame();
        var canvases = engine.UI.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var graphics = canvases[c].Graphics;
            for (int i = 0; i < graphics.Count; i++)
            {
                var g = graphics[i];
                if (!Shown(g)) continue;
                switch (g)
                {
                    case Image image:
                        DrawImage(image);
                        DrawnGraphics++;
                        break;
                    case Text text:
                        i = DrawTexts(text, graphics, i);
                        break;
                }
            }
        }
    }

    private void DrawImage(Image image)
    {
        var color = SceneDrawer.ToRl(image.DrawColor);
        var tex = _white;
        // Where the picture lies in its texture, in pixels: all of it, or its place in the atlas.
        var region = new Rectangle(0f, 0f, 1f, 1f);
        if (image.Picture is { } pic)
        {
            if (_atlas.TryGet(pic, out tex, out region)) { }
            else
            {
                tex = _textures.Get(pic);
                region = new Rectangle(0f, 0f, tex.Width, tex.Height);
            }
        }
        if (image.GetFillRect(out var screen, out var uv))
        {
            if (screen.Width <= 0f || screen.Height <= 0f) return;
            var src = new Rectangle(region.X + uv.X * region.Width, region.Y + uv.Y * region.Height, uv.Width * region.Width, uv.Height * region.Height);
            var dst = new Rectangle(screen.X, screen.Y, screen.Width, screen.Height);
            _draws.Batched(tex.Id, RlQuads);
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, color);
            return;
        }
        int n = image.GetRadialFan(_fan, _fanUv);
        if (n < 3) return;
        for (int i = 0; i < n; i++)
            _fanUv[i] = new Vector2((region.X + _fanUv[i].X * region.Width) / tex.Width, (region.Y + _fanUv[i].Y * region.Height) / tex.Height);
        _draws.Batched(tex.Id, RlTriangles);
        // After Begin: a change of mode starts a new batch on the default texture, which would
        // draw the fan as a plain wedge whatever the picture.
        Rlgl.Begin(RlTriangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 1; i < n - 1; i++)
        {
            // raylib culls 2D triangles that turn clockwise on screen; a fan may sweep either way.
            var a = _fan[i] - _fan[0];
            var b = _fan[i + 1] - _fan[0];
            bool anticlockwiseOnScreen = a.X * b.Y - a.Y * b.X < 0f;
            FanVertex(0);
            FanVertex(anticlockwiseOnScreen ? i : i + 1);
            FanVertex(anticlockwiseOnScreen ? i + 1 : i);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void FanVertex(int i)
    {
        Rlgl.TexCoord2f(_fanUv[i].X, _fanUv[i].Y);
        Rlgl.Vertex2f(_fan[i].X, _fan[i].Y);
    }

    private static bool Shown(UiGraphic g) => g.IsLive && g.DrawColor.A > 0f;

    // The text at index i, and the outlined texts drawn right after it, from one picture where they fit
    // one well; returns the index of the last graphic taken.
    private int DrawTexts(Text first, IReadOnlyList<UiGraphic> graphics, int i)
    {
        int lines = 0;
        if (!Layout(first, ref lines, out var m))
        {
            if (m.Lines > 0) DrawDirect(m, false);
            DrawnGraphics++;
            return i;
        }
        _members[0] = m;
        int count = 1, last = i;
        Reach(m, out var run);
        float own = run.Width * run.Height;
        for (int j = i + 1; j < graphics.Count; j++)
        {
            var g = graphics[j];
            if (!Shown(g)) continue;
            if (g is not Text next) break;
            int more = lines;
            if (!Layout(next, ref more, out var n)) break;
            Reach(n, out var r);
            var union = Rectangle(MathF.Min(run.X, r.X), MathF.Min(run.Y, r.Y),
                MathF.Max(run.X + run.Width, r.X + r.Width), MathF.Max(run.Y + run.Height, r.Y + r.Height));
            float ownMore = own + r.Width * r.Height;
            if (union.Width * union.Height > RunAreaAllowance * ownMore) break;
            if (count == _members.Length) Array.Resize(ref _members, count * 2);
            _members[count++] = n;
            lines = more;
            run = union;
            own = ownMore;
            last = j;
        }
        var pos = _linePos.AsSpan(0, lines);
        var widths = _lineWidth.AsSpan(0, lines);
        if (_frames <= DirectFrames)
        {
            // The window's first frames draw their outlined texts straight onto the screen: making the
            // pictures (render targets, and shaders a software renderer compiles first) would hold up the
            // first frame by a tenth of the start, and the second has the scene's pictures to upload.
            for (int k = 0; k < count; k++) DrawDirect(_members[k], true);
        }
        else if (!_outlined.TryDraw(_members.AsSpan(0, count), pos, widths))
        {
            // Changing as a block: each on its own, which keeps the pictures of those that do not change.
            for (int k = 0; k < count; k++)
            {
                ref var one = ref _members[k];
                if (!_outlined.TryDraw(new ReadOnlySpan<OutlinedTextCache.Member>(ref one), pos.Slice(one.FirstLine, one.Lines),
                        widths.Slice(one.FirstLine, one.Lines)))
                    DrawDirect(one, true);
            }
        }
        DrawnGraphics += count;
        return last;
    }

    private static Rectangle Rectangle(float x0, float y0, float x1, float y1) => new(x0, y0, x1 - x0, y1 - y0);

    private void Reach(in OutlinedTextCache.Member m, out Rectangle rect)
    {
        var origin = _linePos[m.FirstLine];
        OutlinedTextCache.Reach(m, _linePos, _lineWidth, origin, out int l, out int t, out int r, out int b);
        rect = Rectangle(origin.X + l, origin.Y + t, origin.X + r, origin.Y + b);
    }

    // Lays the text's lines out after the first <paramref name="lines"/> ones (whole pixels) and moves
    // the count on; true when it is an outlined text that a picture can show.
    private bool Layout(Text text, ref int lines, out OutlinedTextCache.Member m)
    {
        m = default;
        string content = text.Content;
        if (string.IsNullOrEmpty(content)) return false;
        float size = text.ScreenFontSize;
        if (size < 1f) return false;
        var r = text.ScreenRect;

        int count = 1;
        foreach (char ch in content) if (ch == '\n') count++;
        float blockTop = r.Y + (r.Height - count * size) * text.VerticalAnchor;

        var oc = text.OutlineColor;
        var outlineColor = SceneDrawer.ToRl(oc.WithAlpha(oc.A * text.DrawColor.A));
        float outline = text.ScreenOutlineWidth;
        m = new OutlinedTextCache.Member
        {
            Text = text, Content = content, Size = size, Outline = outline, Color = SceneDrawer.ToRl(text.DrawColor),
            OutlineColor = outlineColor, FirstLine = lines, Lines = count,
        };

        if (_linePos.Length < lines + count)
        {
            Array.Resize(ref _linePos, (lines + count) * 2);
            Array.Resize(ref _lineWidth, (lines + count) * 2);
        }
        int start = 0;
        for (int line = 0; line < count; line++)
        {
            int end = content.IndexOf('\n', start);
            if (end < 0) end = content.Length;
            var span = content.AsSpan(start, end - start);
            float w = span.Length > 0 ? _fonts.Measure(span, size).X : 0f;
            var pos = new Vector2(r.X + (r.Width - w) * text.HorizontalAnchor, blockTop + line * size);
            // Whole pixels keep the glyphs sharp.
            _linePos[lines + line] = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
            _lineWidth[lines + line] = w;
            start = end + 1;
        }
        lines += count;
        return outline > 0f && outlineColor.A > 0;
    }

    private void DrawDirect(in OutlinedTextCache.Member m, bool outlined)
    {
        int start = 0;
        for (int line = 0; line < m.Lines; line++)
        {
            int end = m.Content.IndexOf('\n', start);
            if (end < 0) end = m.Content.Length;
            var span = m.Content.AsSpan(start, end - start);
            if (span.Length > 0)
            {
                _draws.Batched(_fonts.ForSize(m.Size).Texture.Id, RlQuads);
                var pos = _linePos[m.FirstLine + line];
                if (outlined)
                    foreach (var o in OutlineOffsets) _fonts.Draw(span, pos + o * m.Outline, m.Size, m.OutlineColor);
                _fonts.Draw(span, pos, m.Size, m.Color);
            }
            start = end + 1;
        }
    }

    public void Dispose() => _outlined.Dispose();
}
