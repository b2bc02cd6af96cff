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
    private Vector2[] _linePos = new Vector2[4];
    private float[] _lineWidth = new float[4];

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

    public void Draw(World engine)
    {
        DrawnGraphics = 0;
        _outlined.BeginFrame();
        var canvases = engine.UI.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var graphics = canvases[c].Graphics;
            for (int i = 0; i < graphics.Count; i++)
            {
                var g = graphics[i];
                if (!g.IsLive || g.DrawColor.A <= 0f) continue;
                switch (g)
                {
                    case Image image:
                        DrawImage(image);
                        break;
                    case Text text:
                        DrawText(text);
                        break;
                }
                DrawnGraphics++;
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

    private void DrawText(Text text)
    {
        string content = text.Content;
        if (string.IsNullOrEmpty(content)) return;
        float size = text.ScreenFontSize;
        if (size < 1f) return;
        var r = text.ScreenRect;
        var color = SceneDrawer.ToRl(text.DrawColor);

        int lines = 1;
        foreach (char ch in content) if (ch == '\n') lines++;
        float blockTop = r.Y + (r.Height - lines * size) * text.VerticalAnchor;

        float outline = text.ScreenOutlineWidth;
        var oc = text.OutlineColor;
        var outlineColor = SceneDrawer.ToRl(oc.WithAlpha(oc.A * text.DrawColor.A));
        bool outlined = outline > 0f && outlineColor.A > 0;

        if (_linePos.Length < lines)
        {
            _linePos = new Vector2[lines * 2];
            _lineWidth = new float[lines * 2];
        }
        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            int end = content.IndexOf('\n', start);
            if (end < 0) end = content.Length;
            var span = content.AsSpan(start, end - start);
            float w = span.Length > 0 ? _fonts.Measure(span, size).X : 0f;
            var pos = new Vector2(r.X + (r.Width - w) * text.HorizontalAnchor, blockTop + line * size);
            // Whole pixels keep the glyphs sharp.
            _linePos[line] = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
            _lineWidth[line] = w;
            start = end + 1;
        }
        if (outlined && _outlined.TryDraw(text, content, _linePos.AsSpan(0, lines), _lineWidth.AsSpan(0, lines), size, outline, color, outlineColor))
            return;

        start = 0;
        for (int line = 0; line < lines; line++)
        {
            int end = content.IndexOf('\n', start);
            if (end < 0) end = content.Length;
            var span = content.AsSpan(start, end - start);
            if (span.Length > 0)
            {
                _draws.Batched(_fonts.ForSize(size).Texture.Id, RlQuads);
                var pos = _linePos[line];
                if (outlined)
                    foreach (var o in OutlineOffsets) _fonts.Draw(span, pos + o * outline, size, outlineColor);
                _fonts.Draw(span, pos, size, color);
            }
            start = end + 1;
        }
    }

    public void Dispose() => _outlined.Dispose();
}
