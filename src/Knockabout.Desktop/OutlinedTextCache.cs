using System.Numerics;
using Raylib_cs;
using Text = Knockabout.Engine.UI.Text;
using RlColor = Raylib_cs.Color;

namespace Knockabout.Desktop;

/// <summary>
/// Outlined UI text drawn once into a picture of its own and shown from there. An outline is the text
/// drawn nine times; a software renderer paid for every one of them each frame, over some of the
/// largest areas on the screen (the menu's title). The picture is made again only when the text, its
/// size, its colours or the spacing of its lines change.
/// </summary>
/// <remarks>
/// The nine passes blend into a clear picture keeping colour premultiplied by coverage, which is what
/// drawing them straight onto the screen would have added; the picture is then turned to plain alpha,
/// so it goes on the screen in the ordinary blend, in the same batch as the rest of the UI.
/// </remarks>
internal sealed class OutlinedTextCache : IDisposable
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlZero = 0, GlFuncAdd = 0x8006;

    // A text whose picture changed this often lately is drawn directly: a fade or a pulse would
    // otherwise remake its picture every frame.
    private const int ChurnLimit = 4, SettleFrames = 30;
    private const int RlQuads = 7;
    private const int UnusedFramesBeforeUnload = 300;

    // Straight alpha back from premultiplied; a pixel nothing covered stays clear.
    private const string Unpremultiply = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = c.a > 0.0 ? vec4(c.rgb / c.a, c.a) : vec4(0.0);
        }
        """;

    private sealed class Entry
    {
        public string Content = "";
        public float Size, Outline;
        public RlColor Color, OutlineColor;
        public int[] LineOffsets = new int[8];
        public int Lines;
        public RenderTexture2D Target;
        public int Width, Height, Left, Top;
        public long LastUsed, LastChange = long.MinValue / 2;
        public int Churn;
        public bool Dirty = true;
    }

    private readonly FontSet _fonts;
    private readonly DrawCounter _draws;
    // Made ahead, so a text that appears mid-fight takes a ready entry rather than allocating one.
    private const int Pooled = 32;
    private readonly Dictionary<Text, Entry> _entries = new(2 * Pooled, ReferenceEqualityComparer.Instance);
    private readonly Stack<Entry> _free = new(2 * Pooled);
    private readonly List<Text> _stale = new(2 * Pooled);
    private readonly Shader _unpremultiply;
    private RenderTexture2D _scratch;
    private long _frame;

    // Where each line goes this frame, relative to the first (whole pixels).
    private int[] _offsets = new int[8];
    private readonly Vector2[] _outlineOffsets;

    public OutlinedTextCache(FontSet fonts, DrawCounter draws, Vector2[] outlineOffsets)
    {
        _fonts = fonts;
        _draws = draws;
        _outlineOffsets = outlineOffsets;
        _unpremultiply = Raylib.LoadShaderFromMemory(null, Unpremultiply);
        for (int i = 0; i < Pooled; i++) _free.Push(new Entry());
    }

    public int Cached => _entries.Count;

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (text, e) in _entries)
            if (_frame - e.LastUsed > UnusedFramesBeforeUnload) _stale.Add(text);
        foreach (var text in _stale)
        {
            var e = _entries[text];
            Raylib.UnloadRenderTexture(e.Target);
            _entries.Remove(text);
            e.Target = default;
            e.Content = "";
            e.Lines = 0;
            e.Dirty = true;
            e.Churn = 0;
            e.LastChange = long.MinValue / 2;
            _free.Push(e);
        }
        _stale.Clear();
    }

    /// <summary>
    /// Draws the outlined text block whose lines start at the given positions (whole pixels, the first
    /// line's included) from its picture; false when it is better drawn directly this frame.
    /// </summary>
    public bool TryDraw(Text text, string content, ReadOnlySpan<Vector2> linePositions, ReadOnlySpan<float> lineWidths, float size,
        float outline, RlColor color, RlColor outlineColor)
    {
        int lines = linePositions.Length;
        if (lines == 0) return true;
        if (_offsets.Length < lines * 2) _offsets = new int[lines * 4];
        for (int i = 0; i < lines; i++)
        {
            _offsets[2 * i] = (int)(linePositions[i].X - linePositions[0].X);
            _offsets[2 * i + 1] = (int)(linePositions[i].Y - linePositions[0].Y);
        }
        if (!_entries.TryGetValue(text, out var e))
        {
            e = _free.Count > 0 ? _free.Pop() : new Entry();
            _entries[text] = e;
        }
        e.LastUsed = _frame;
        bool same = e.Content == content && e.Size == size && e.Outline == outline && Same(e.Color, color) &&
                    Same(e.OutlineColor, outlineColor) && e.Lines == lines &&
                    _offsets.AsSpan(0, 2 * lines).SequenceEqual(e.LineOffsets.AsSpan(0, 2 * lines));
        if (!same)
        {
            e.Content = content;
            e.Size = size;
            e.Outline = outline;
            e.Color = color;
            e.OutlineColor = outlineColor;
            e.Lines = lines;
            if (e.LineOffsets.Length < 2 * lines) e.LineOffsets = new int[2 * lines];
            _offsets.AsSpan(0, 2 * lines).CopyTo(e.LineOffsets);
            e.Churn = _frame - e.LastChange < SettleFrames ? e.Churn + 1 : 0;
            e.LastChange = _frame;
            e.Dirty = true;
        }
        if (e.Dirty)
        {
            // Changing again and again (a fade, a pulse): drawn directly until it settles.
            if (e.Churn >= ChurnLimit && _frame - e.LastChange < SettleFrames) return false;
            Make(e, content, linePositions, lineWidths, size, outline, color, outlineColor);
            e.Dirty = false;
            e.Churn = 0;
            _draws.Flushed();
        }
        var at = new Vector2(linePositions[0].X + e.Left, linePositions[0].Y + e.Top);
        _draws.Batched(e.Target.Texture.Id, RlQuads);
        Raylib.DrawTextureRec(e.Target.Texture, Region(e.Target, e.Width, e.Height), at, new RlColor(255, 255, 255, 255));
        return true;
    }

    // The top-left width × height of a render target: targets come out upside down, their top row last.
    private static Rectangle Region(RenderTexture2D target, int width, int height) =>
        new(0, target.Texture.Height - height, width, -height);

    private static bool Same(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private void Make(Entry e, string content, ReadOnlySpan<Vector2> linePositions, ReadOnlySpan<float> lineWidths, float size, float outline,
        RlColor color, RlColor outlineColor)
    {
        int lines = linePositions.Length;
        // The block's reach from the first line's corner: glyphs may stand a little past their line box.
        int margin = (int)MathF.Ceiling(outline + 0.3f * size) + 2;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < lines; i++)
        {
            var p = linePositions[i] - linePositions[0];
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X + lineWidths[i]);
            y1 = MathF.Max(y1, p.Y + size);
        }
        int left = (int)MathF.Floor(x0) - margin, top = (int)MathF.Floor(y0) - margin;
        int width = (int)MathF.Ceiling(x1) + margin - left, height = (int)MathF.Ceiling(y1) + margin - top;

        if (e.Target.Id == 0 || e.Target.Texture.Width < width || e.Target.Texture.Height < height)
        {
            if (e.Target.Id != 0) Raylib.UnloadRenderTexture(e.Target);
            e.Target = Raylib.LoadRenderTexture(width, height);
        }
        if (_scratch.Id == 0 || _scratch.Texture.Width < width || _scratch.Texture.Height < height)
        {
            if (_scratch.Id != 0) Raylib.UnloadRenderTexture(_scratch);
            _scratch = Raylib.LoadRenderTexture(Math.Max(width, _scratch.Texture.Width), Math.Max(height, _scratch.Texture.Height));
        }

        // The passes, premultiplied, into the scratch picture.
        Raylib.BeginTextureMode(_scratch);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var shift = new Vector2(-left, -top) - linePositions[0];
        int start = 0;
        for (int i = 0; i < lines; i++)
        {
            int end = content.IndexOf('\n', start);
            if (end < 0) end = content.Length;
            var span = content.AsSpan(start, end - start);
            var pos = linePositions[i] + shift;
            foreach (var o in _outlineOffsets) _fonts.Draw(span, pos + o * outline, size, outlineColor);
            _fonts.Draw(span, pos, size, color);
            start = end + 1;
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        // Back to plain alpha, replacing what the picture held.
        Raylib.BeginTextureMode(e.Target);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.BeginShaderMode(_unpremultiply);
        Raylib.DrawTextureRec(_scratch.Texture, Region(_scratch, width, height), Vector2.Zero,
            new RlColor(255, 255, 255, 255));
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        e.Width = width;
        e.Height = height;
        e.Left = left;
        e.Top = top;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadRenderTexture(e.Target);
        _entries.Clear();
        if (_scratch.Id != 0) Raylib.UnloadRenderTexture(_scratch);
        Raylib.UnloadShader(_unpremultiply);
    }
}
