using Knockabout.Engine;
using Raylib_cs;

namespace Knockabout.Desktop;

/// <summary>
/// Pictures on the graphics card: uploaded the first time they are drawn (or when a scene that may draw
/// them loads), updated when their version moves on, and unloaded once they have not been drawn for a
/// while (scenes come and go), unless kept for the scene on screen.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int UnusedFramesBeforeUnload = 600;
    private const int SweepEvery = 300;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public bool Smooth;
        public long LastUsed;
        // Held for the scene that may draw it, drawn or not.
        public bool Kept;
    }

    private readonly Dictionary<Picture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Picture> _stale = [];
    private byte[] _scratch = [];
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>Called once a frame, before drawing.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % SweepEvery != 0) return;
        foreach (var (picture, e) in _entries)
            if (!e.Kept && _frame - e.LastUsed > UnusedFramesBeforeUnload) _stale.Add(picture);
        foreach (var p in _stale)
        {
            Raylib.UnloadTexture(_entries[p].Texture);
            _entries.Remove(p);
        }
        _stale.Clear();
    }

    /// <summary>
    /// Uploads the picture now and holds it until <see cref="ReleaseKept"/>, drawn or not: the scene may
    /// draw it later, and then it is not made in that frame nor unloaded before.
    /// </summary>
    public void Keep(Picture picture)
    {
        Get(picture);
        _entries[picture].Kept = true;
    }

    /// <summary>The pictures kept for the last scene go the usual way again: unloaded once they are not drawn.</summary>
    public void ReleaseKept()
    {
        foreach (var e in _entries.Values) e.Kept = false;
    }

    public Texture2D Get(Picture picture)
    {
        if (!_entries.TryGetValue(picture, out var e))
        {
            e = new Entry { Texture = Upload(picture, ref _scratch), Version = picture.Version, Smooth = picture.Smooth };
            ApplyFilter(e);
            _entries.Add(picture, e);
        }
        else if (e.Version != picture.Version)
        {
            Bleed(picture, ref _scratch);
            fixed (byte* p = _scratch) Raylib.UpdateTexture(e.Texture, p);
            e.Version = picture.Version;
        }
        if (e.Smooth != picture.Smooth)
        {
            e.Smooth = picture.Smooth;
            ApplyFilter(e);
        }
        e.LastUsed = _frame;
        return e.Texture;
    }

    private static Texture2D Upload(Picture picture, ref byte[] scratch)
    {
        Bleed(picture, ref scratch);
        fixed (byte* p = scratch)
        {
            var image = new Image
            {
                Data = p,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            // Clamped, so smooth sampling at one edge does not pick up the opposite edge.
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    /// <summary>
    /// Copies the pixels into <paramref name="dst"/> (grown when too small), where each clear pixel
    /// takes the colour of its visible neighbours (still clear), so smooth sampling at a cut-out's
    /// edge fades out its own colour rather than black.
    /// </summary>
    internal static void Bleed(Picture picture, ref byte[] dst)
    {
        int w = picture.Width, h = picture.Height;
        var src = picture.Pixels;
        if (dst.Length < src.Length) dst = new byte[src.Length];
        Array.Copy(src, dst, src.Length);
        if (w <= 0 || h <= 0) return;
        // Most clear pixels of a cut-out lie far from its edge: which columns of the three rows around a
        // pixel show anything tells at a glance that no neighbour does.
        var rented = w > 1024 ? System.Buffers.ArrayPool<bool>.Shared.Rent(w) : null;
        Span<bool> seen = rented is null ? stackalloc bool[w] : rented.AsSpan(0, w);
        try
        {
            for (int y = 0; y < h; y++)
            {
                int y0 = Math.Max(0, y - 1), y1 = Math.Min(h - 1, y + 1);
                for (int x = 0; x < w; x++)
                {
                    bool any = false;
                    for (int yy = y0; yy <= y1; yy++) any |= src[(yy * w + x) * 4 + 3] != 0;
                    seen[x] = any;
                }
                for (int x = 0; x < w; x++)
                {
                    int i = (y * w + x) * 4;
                    if (src[i + 3] != 0) continue;
                    int x0 = Math.Max(0, x - 1), x1 = Math.Min(w - 1, x + 1);
                    if (!seen[x0] && !seen[x] && !seen[x1]) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int yy = y0; yy <= y1; yy++)
                    {
                        for (int xx = x0; xx <= x1; xx++)
                        {
                            int j = (yy * w + xx) * 4;
                            if (src[j + 3] == 0) continue;
                            r += src[j]; g += src[j + 1]; b += src[j + 2]; n++;
                        }
                    }
                    dst[i] = (byte)(r / n);
                    dst[i + 1] = (byte)(g / n);
                    dst[i + 2] = (byte)(b / n);
                }
            }
        }
        finally
        {
            if (rented is not null) System.Buffers.ArrayPool<bool>.Shared.Return(rented);
        }
    }

    private static void ApplyFilter(Entry e) =>
        Raylib.SetTextureFilter(e.Texture, e.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
