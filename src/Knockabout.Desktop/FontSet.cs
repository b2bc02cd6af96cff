using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Knockabout.Desktop;

/// <summary>
/// The game's typeface: a system TTF found through fontconfig, loaded at a few sizes on demand (a
/// glyph atlas drawn larger than it was made looks jagged), else raylib's built-in bitmap font.
/// Text is handed to raylib through one reused UTF-8 buffer, so drawing text does not allocate.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] Sizes = [24, 48, 96, 192];

    private readonly Font?[] _loaded = new Font?[Sizes.Length];
    private readonly int[] _codepoints;
    private byte[] _utf8 = new byte[256];

    // Glyphs rasterised into an atlas image on a worker thread, waiting for the window to take them
    // up as a texture.
    private readonly struct Rasterised
    {
        public required GlyphInfo* Glyphs { get; init; }
        public required Rectangle* Recs { get; init; }
        public required Image Atlas { get; init; }
        public required int Count { get; init; }
    }

    private const int GlyphPadding = 4;
    private Task<Rasterised?[]>? _rasterising;

    /// <summary>
    /// Finds the system font and rasterises every size on a worker thread (images only, which need no
    /// window), so the window can open meanwhile; <see cref="Preload"/> then only uploads the atlases.
    /// </summary>
    public static Task<FontSet> StartLoading() => Task.Factory.StartNew(() =>
    {
        var set = new FontSet(FindSystemFont());
        set._rasterising = Task.FromResult(set.RasteriseAll());
        return set;
    }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default); // a thread of its own: the pool may be busy making sounds

    private Rasterised?[] RasteriseAll()
    {
        var all = new Rasterised?[Sizes.Length];
        if (Path is null) return all;
        int length = 0;
        var data = Raylib.LoadFileData(Path, ref length);
        if (data == null) return all;
        try
        {
            fixed (int* cps = _codepoints)
            {
                for (int i = 0; i < Sizes.Length; i++)
                {
                    var glyphs = Raylib.LoadFontData(data, length, Sizes[i], cps, _codepoints.Length, FontType.Default);
                    if (glyphs == null) continue;
                    Rectangle* recs = null;
                    var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, _codepoints.Length, Sizes[i], GlyphPadding, 0);
                    all[i] = new Rasterised { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = _codepoints.Length };
                }
            }
        }
        finally
        {
            Raylib.UnloadFileData(data);
        }
        return all;
    }

    public FontSet(string? path)
    {
        Path = path is not null && File.Exists(path) ? path : null;
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        cps.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x00D7]);
        _codepoints = [.. cps];
    }

    /// <summary>
    /// Loads every size now (about 0.1 s in all), so big text appearing mid-game does not stall a
    /// frame while its atlas is made (the largest takes some 60 ms).
    /// </summary>
    public void Preload()
    {
        if (_rasterising is { } task)
        {
            var ready = task.Result;
            _rasterising = null;
            for (int i = 0; i < ready.Length; i++)
            {
                if (ready[i] is not { } r || _loaded[i] is not null) continue;
                var font = new Font
                {
                    BaseSize = Sizes[i],
                    GlyphCount = r.Count,
                    GlyphPadding = GlyphPadding,
                    Texture = Raylib.LoadTextureFromImage(r.Atlas),
                    Recs = r.Recs,
                    Glyphs = r.Glyphs,
                };
                Raylib.UnloadImage(r.Atlas);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                _loaded[i] = font;
            }
        }
        foreach (int size in Sizes) ForSize(size);
    }

    /// <summary>The TTF in use, or null for the built-in font.</summary>
    public string? Path { get; }

    public bool IsBuiltIn => Path is null;

    /// <summary>Asks fontconfig for a sans-serif face; null when fontconfig is missing or finds nothing.</summary>
    public static string? FindSystemFont(string pattern = "sans-serif:bold")
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            string output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            if (p.ExitCode != 0 || output.Length == 0) return null;
            var ext = System.IO.Path.GetExtension(output).ToLowerInvariant();
            return (ext is ".ttf" or ".otf") && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>The font to draw text of <paramref name="size"/> pixels with.</summary>
    public Font ForSize(float size)
    {
        if (Path is null) return Raylib.GetFontDefault();
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < size) i++;
        if (_loaded[i] is { } f) return f;
        var font = Raylib.LoadFontEx(Path, Sizes[i], _codepoints, _codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0) font = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _loaded[i] = font;
        return font;
    }

    /// <summary>Space between letters in pixels: the built-in font needs some, a TTF has its own.</summary>
    public float Spacing(float size) => IsBuiltIn ? size / 10f : 0f;

    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        if (text.Length == 0) return new Vector2(0, size);
        var font = ForSize(size);
        fixed (byte* p = Encode(text)) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
    }

    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Raylib_cs.Color color)
    {
        if (text.Length == 0 || color.A == 0) return;
        var font = ForSize(size);
        fixed (byte* p = Encode(text)) Raylib.DrawTextEx(font, (sbyte*)p, position, size, Spacing(size), color);
    }

    private byte[] Encode(ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < need) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    public void Dispose()
    {
        for (int i = 0; i < _loaded.Length; i++)
        {
            if (_loaded[i] is { } f && Path is not null && f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
            _loaded[i] = null;
        }
    }
}
