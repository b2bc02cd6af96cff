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
    private Rasterised?[]? _rasterised;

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
                    all[i] = Pack(glyphs, _codepoints.Length);
                }
            }
        }
        finally
        {
            Raylib.UnloadFileData(data);
        }
        return all;
    }

    /// <summary>
    /// Lays the glyphs out in rows, tallest first, on an atlas no wider than it must be, one byte of
    /// coverage a pixel. raylib's own atlas is a power of two each way with two bytes a pixel: 16 MB
    /// at the largest size, which the first frame pays for in its upload, against some 5 MB here.
    /// </summary>
    private static Rasterised Pack(GlyphInfo* glyphs, int count)
    {
        var sizes = new (int Width, int Height)[count];
        for (int g = 0; g < count; g++) sizes[g] = (glyphs[g].Image.Width, glyphs[g].Image.Height);
        var (places, width, height) = Layout(sizes, GlyphPadding);

        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height)); // zeroed: the padding stays clear
        for (int g = 0; g < count; g++)
        {
            var (left, top) = places[g];
            var image = glyphs[g].Image;
            recs[g] = new Rectangle(left, top, image.Width, image.Height);
            var src = (byte*)image.Data;
            if (src != null)
            {
                for (int r = 0; r < image.Height; r++)
                    new ReadOnlySpan<byte>(src + r * image.Width, image.Width).CopyTo(new Span<byte>(pixels + (top + r) * width + left, image.Width));
            }
            // Text is drawn from the atlas alone; the glyph's own picture is not needed again.
            Raylib.UnloadImage(image);
            glyphs[g].Image = default;
        }
        var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        return new Rasterised { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = count };
    }

    /// <summary>
    /// Where each glyph of the given sizes goes (its top left, inside a clear border of
    /// <paramref name="padding"/>), and the atlas's size: rows filled tallest first, a power of two
    /// wide (at most 4096) and as tall as the rows need.
    /// </summary>
    internal static ((int X, int Y)[] Places, int Width, int Height) Layout(ReadOnlySpan<(int Width, int Height)> sizes, int padding)
    {
        int border = 2 * padding;
        long area = 0;
        var order = new int[sizes.Length];
        var tallestFirst = new int[sizes.Length];
        int widest = 0;
        for (int g = 0; g < sizes.Length; g++)
        {
            order[g] = g;
            tallestFirst[g] = -sizes[g].Height;
            area += (long)(sizes[g].Width + border) * (sizes[g].Height + border);
            widest = Math.Max(widest, sizes[g].Width + border);
        }
        Array.Sort(tallestFirst, order);
        int width = 64;
        while (width < 4096 && ((long)width * width < area || width < widest)) width *= 2;

        var places = new (int X, int Y)[sizes.Length];
        int x = 0, y = 0, row = 0;
        foreach (int g in order)
        {
            int w = sizes[g].Width + border, h = sizes[g].Height + border;
            if (x > 0 && x + w > width)
            {
                x = 0;
                y += row;
                row = 0;
            }
            places[g] = (x + padding, y + padding);
            x += w;
            row = Math.Max(row, h);
        }
        return (places, width, Math.Max(1, y + row));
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
    /// Loads every size now (a few milliseconds in all), so big text appearing mid-game does not stall a
    /// frame while its atlas is made (the largest takes some 60 ms).
    /// </summary>
    public void Preload()
    {
        if (_rasterising is { } task)
        {
            _rasterised = task.Result;
            _rasterising = null;
        }
        foreach (int size in Sizes) ForSize(size);
    }

    // Takes up a size rasterised on the worker as a texture; false when it has none for that size.
    private bool TryUpload(int i)
    {
        if (_rasterised?[i] is not { } r) return false;
        _rasterised[i] = null;
        var font = new Font
        {
            BaseSize = Sizes[i],
            GlyphCount = r.Count,
            GlyphPadding = GlyphPadding,
            Texture = UploadCoverage(r.Atlas),
            Recs = r.Recs,
            Glyphs = r.Glyphs,
        };
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _loaded[i] = font;
        return true;
    }

    private const int GlTexture2D = 0x0DE1, GlTextureSwizzleRgba = 0x8E46, GlOne = 1, GlRed = 0x1903;

    // A one-byte coverage atlas drawn as white with that coverage as alpha; where the driver cannot be
    // asked to read it so, it goes up as raylib's grey-and-alpha pixels instead. Frees the image.
    private static Texture2D UploadCoverage(Image coverage)
    {
        var texture = default(Texture2D);
        if (GlCalls.TryGet("glBindTexture", out var bind) && GlCalls.TryGet("glTexParameteriv", out var parameter))
        {
            texture = Raylib.LoadTextureFromImage(coverage);
            int* swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
            ((delegate* unmanaged<int, uint, void>)bind)(GlTexture2D, texture.Id);
            ((delegate* unmanaged<int, int, int*, void>)parameter)(GlTexture2D, GlTextureSwizzleRgba, swizzle);
            ((delegate* unmanaged<int, uint, void>)bind)(GlTexture2D, 0);
        }
        else
        {
            int n = coverage.Width * coverage.Height;
            var src = (byte*)coverage.Data;
            var greyAlpha = (byte*)Raylib.MemAlloc((uint)(2 * n));
            for (int p = 0; p < n; p++)
            {
                greyAlpha[2 * p] = 255;
                greyAlpha[2 * p + 1] = src[p];
            }
            texture = Raylib.LoadTextureFromImage(coverage with { Data = greyAlpha, Format = PixelFormat.UncompressedGrayAlpha });
            Raylib.MemFree(greyAlpha);
        }
        Raylib.UnloadImage(coverage);
        return texture;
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
        if (TryUpload(i)) return _loaded[i]!.Value;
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
        // A size never taken up still holds what the worker made for it.
        if (_rasterising is { } task) _rasterised = task.Result;
        _rasterising = null;
        for (int i = 0; _rasterised is not null && i < _rasterised.Length; i++)
        {
            if (_rasterised[i] is not { } r) continue;
            Raylib.UnloadImage(r.Atlas);
            Raylib.UnloadFontData(r.Glyphs, r.Count);
            Raylib.MemFree(r.Recs);
            _rasterised[i] = null;
        }
        for (int i = 0; i < _loaded.Length; i++)
        {
            if (_loaded[i] is { } f && Path is not null && f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
            _loaded[i] = null;
        }
    }
}
