using System.Numerics;
using Raylib_cs;
using Text = Knockabout.Engine.UI.Text;
using RlColor = Raylib_cs.Color;

namespace Knockabout.Desktop;

/// <summary>
/// Outlined UI text drawn once into a picture of its own and shown from there. An outline is the text
/// drawn nine times; a software renderer paid for every one of them each frame, over some of the
/// largest areas on the screen (the menu's title). The picture is made again only when the text, its
/// size, its colours or the spacing of its lines change. Outlined texts drawn one after another (a
/// button's name and its key) share one picture when it stays small, so they cost one draw call.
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

    /// <summary>One text of a block drawn from one picture: its lines are a slice of the block's lines.</summary>
    public struct Member
    {
        public Text Text;
        public string Content;
        public float Size, Outline;
        public RlColor Color, OutlineColor;
        public int FirstLine, Lines;
    }

    private sealed class Entry
    {
        public Member[] Members = new Member[2];
        public int MemberCount;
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
    // Keyed by the block's first text: texts alone, and texts drawn together.
    private readonly Dictionary<Text, Entry> _entries = new(2 * Pooled, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Text, Entry> _runs = new(Pooled, ReferenceEqualityComparer.Instance);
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

    public int Cached => _entries.Count + _runs.Count;

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        Sweep(_entries);
        Sweep(_runs);
    }

    private void Sweep(Dictionary<Text, Entry> entries)
    {
        foreach (var (text, e) in entries)
            if (_frame - e.LastUsed > UnusedFramesBeforeUnload) _stale.Add(text);
        foreach (var text in _stale)
        {
            var e = entries[text];
            Raylib.UnloadRenderTexture(e.Target);
            entries.Remove(text);
            e.Target = default;
            Array.Clear(e.Members);
            e.MemberCount = 0;
            e.Lines = 0;
            e.Dirty = true;
            e.Churn = 0;
            e.LastChange = long.MinValue / 2;
            _free.Push(e);
        }
        _stale.Clear();
    }

    /// <summary>
    /// How far a block's picture reaches around its lines (whole pixels from the first line's corner):
    /// glyphs may stand a little past their line box, and the outline around them.
    /// </summary>
    public static void Reach(in Member m, ReadOnlySpan<Vector2> linePositions, ReadOnlySpan<float> lineWidths, Vector2 origin,
        out int left, out int top, out int right, out int bottom)
    {
        int margin = (int)MathF.Ceiling(m.Outline + 0.3f * m.Size) + 2;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = m.FirstLine; i < m.FirstLine + m.Lines; i++)
        {
            var p = linePositions[i] - origin;
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X + lineWidths[i]);
            y1 = MathF.Max(y1, p.Y + m.Size);
        }
        left = (int)MathF.Floor(x0) - margin;
        top = (int)MathF.Floor(y0) - margin;
        right = (int)MathF.Ceiling(x1) + margin;
        bottom = (int)MathF.Ceiling(y1) + margin;
    }

    /// <summary>
    /// Draws the outlined texts, whose lines start at the given positions (whole pixels, the first line's
    /// included; each member's lines a slice of them), from one picture; false when they are better
    /// drawn another way this frame (changing again and again).
    /// </summary>
    public bool TryDraw(ReadOnlySpan<Member> members, ReadOnlySpan<Vector2> linePositions, ReadOnlySpan<float> lineWidths)
    {
        int lines = linePositions.Length;
        if (lines == 0 || members.Length == 0) return true;
        if (_offsets.Length < lines * 2) _offsets = new int[lines * 4];
        for (int i = 0; i < lines; i++)
        {
            _offsets[2 * i] = (int)(linePositions[i].X - linePositions[0].X);
            _offsets[2 * i + 1] = (int)(linePositions[i].Y - linePositions[0].Y);
        }
        var entries = members.Length == 1 ? _entries : _runs;
        var key = members[0].Text;
        if (!entries.TryGetValue(key, out var e))
        {
            e = _free.Count > 0 ? _free.Pop() : new Entry();
            entries[key] = e;
        }
        e.LastUsed = _frame;
        bool same = e.MemberCount == members.Length && e.Lines == lines &&
                    _offsets.AsSpan(0, 2 * lines).SequenceEqual(e.LineOffsets.AsSpan(0, 2 * lines));
        for (int i = 0; same && i < members.Length; i++) same = Same(e.Members[i], members[i]);
        if (!same)
        {
            if (e.Members.Length < members.Length) e.Members = new Member[members.Length * 2];
            members.CopyTo(e.Members);
            e.MemberCount = members.Length;
            e.Lines = lines;
            if (e.LineOffsets.Length < 2 * lines) e.LineOffsets = new int[2 * lines];
            _offsets.AsSpan(0, 2 * lines).CopyTo(e.LineOffsets);
            e.Churn = _frame - e.LastChange < SettleFrames ? e.Churn + 1 : 0;
            e.LastChange = _frame;
            e.Dirty = true;
        }
        if (e.Dirty)
        {
            // Changing again and again (a fade, a pulse): drawn another way until it settles.
            if (e.Churn >= ChurnLimit && _frame - e.LastChange < SettleFrames) return false;
            Make(e, members, linePositions, lineWidths);
            e.Dirty = false;
            e.Churn = 0;
            _draws.Flushed();
        }
        var at = new Vector2(linePositions[0].X + e.Left, linePositions[0].Y + e.Top);
        _draws.Batched(e.Target.Texture.Id, RlQuads);
        Raylib.DrawTextureRec(e.Target.Texture, Region(e.Target, e.Width, e.Height), at, new RlColor(255, 255, 255, 255));
        return true;
    }

    private static bool Same(in Member a, in Member b) =>
        ReferenceEquals(a.Text, b.Text) && a.Content == b.Content && a.Size == b.Size && a.Outline == b.Outline &&
        Same(a.Color, b.Color) && Same(a.OutlineColor, b.OutlineColor) && a.FirstLine == b.FirstLine && a.Lines == b.Lines;

    // The top-left width × height of a render target: targets come out upside down, their top row last.
    private static Rectangle Region(RenderTexture2D target, int width, int height) =>
        new(0, target.Texture.Height - height, width, -height);

    private static bool Same(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private void Make(Entry e, ReadOnlySpan<Member> members, ReadOnlySpan<Vector2> linePositions, ReadOnlySpan<float> lineWidths)
    {
        int left = int.MaxValue, top = int.MaxValue, right = int.MinValue, bottom = int.MinValue;
        foreach (ref readonly var m in members)
        {
            Reach(m, linePositions, lineWidths, linePositions[0], out int l, out int t, out int r, out int b);
            left = Math.Min(left, l);
            top = Math.Min(top, t);
            right = Math.Max(right, r);
            bottom = Math.Max(bottom, b);
        }
        int width = right - left, height = bottom - top;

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
        foreach (ref readonly var m in members)
        {
            int start = 0;
            for (int i = m.FirstLine; i < m.FirstLine + m.Lines; i++)
            {
                int end = m.Content.IndexOf('\n', start);
                if (end < 0) end = m.Content.Length;
                var span = m.Content.AsSpan(start, end - start);
                var pos = linePositions[i] + shift;
                foreach (var o in _outlineOffsets) _fonts.Draw(span, pos + o * m.Outline, m.Size, m.OutlineColor);
                _fonts.Draw(span, pos, m.Size, m.Color);
                start = end + 1;
            }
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
        foreach (var e in _runs.Values) Raylib.UnloadRenderTexture(e.Target);
        _entries.Clear();
        _runs.Clear();
        if (_scratch.Id != 0) Raylib.UnloadRenderTexture(_scratch);
        Raylib.UnloadShader(_unpremultiply);
    }
}
