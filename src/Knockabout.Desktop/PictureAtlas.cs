using System.Numerics;
using System.Runtime.InteropServices;
using Knockabout.Engine;
using Raylib_cs;

namespace Knockabout.Desktop;

/// <summary>
/// Small pictures (faces of the crowd, button faces, icons) packed together into a few large
/// textures, so that raylib's batch draws a run of them in one call instead of one call each.
/// </summary>
/// <remarks>
/// Each picture sits in its own rectangle with a border of its edge pixels repeated, so smooth
/// sampling at its edge reads what it would read from a picture of its own with clamped edges.
/// Smooth and pixel-sharp pictures live on textures of their own. A page starts at a quarter of its
/// full size, as large as a menu needs (the renderer clears every new texture, 16 MB at full size), and
/// grows in place when a picture no longer fits, so a scene draws from as many textures as before.
/// When the textures are full, the atlas starts afresh and packs what is drawn from then on.
/// </remarks>
internal sealed unsafe class PictureAtlas : IDisposable
{
    internal const int PageSize = 2048;

    /// <summary>The side a page starts at.</summary>
    internal const int FirstPageSize = 1024;

    /// <summary>Pictures larger than this on either side keep a texture of their own.</summary>
    internal const int MaxSide = 512;

    private const int Gutter = 2;
    private const int MaxPagesPerFilter = 3;

    private sealed class Page
    {
        public Texture2D Texture;
        public bool Smooth;
        public int Side;
        public int ShelfY, ShelfHeight, CursorX;
    }

    private sealed class Entry
    {
        public required Page Page;
        public int X, Y;
        public int Version;
    }

    private readonly Dictionary<Picture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Page> _pages = [];
    private byte[] _bled = [];
    private byte[] _padded = [];

    /// <summary>Times the atlas was full and started afresh.</summary>
    public int Resets { get; private set; }

    /// <summary>
    /// The same with the rectangle as texture coordinates (left, top, right, bottom in 0..1), as the
    /// drawers' quads take them; when false, the whole of the picture's own texture.
    /// </summary>
    public bool TryGetUv(Picture picture, out Texture2D texture, out Vector4 uv)
    {
        if (!TryGet(picture, out texture, out var r))
        {
            uv = new Vector4(0f, 0f, 1f, 1f);
            return false;
        }
        float k = 1f / texture.Width;
        uv = new Vector4(r.X * k, r.Y * k, (r.X + r.Width) * k, (r.Y + r.Height) * k);
        return true;
    }

    /// <summary>
    /// The texture holding <paramref name="picture"/> and its rectangle there in pixels; false for a
    /// picture too large to share, which the caller draws from its own texture.
    /// </summary>
    public bool TryGet(Picture picture, out Texture2D texture, out Rectangle rect)
    {
        if (picture.Width > MaxSide || picture.Height > MaxSide || picture.Width <= 0 || picture.Height <= 0)
        {
            texture = default;
            rect = default;
            return false;
        }
        if (!_entries.TryGetValue(picture, out var e) || e.Page.Smooth != picture.Smooth)
        {
            if (e is not null) _entries.Remove(picture);
            e = Place(picture);
            Upload(picture, e);
        }
        else if (e.Version != picture.Version)
        {
            Upload(picture, e);
        }
        texture = e.Page.Texture;
        rect = new Rectangle(e.X, e.Y, picture.Width, picture.Height);
        return true;
    }

    private Entry Place(Picture picture)
    {
        int w = picture.Width + 2 * Gutter, h = picture.Height + 2 * Gutter;
        foreach (var page in _pages)
            if (page.Smooth == picture.Smooth && TryShelf(page, w, h, out var x, out var y))
                return Add(picture, page, x, y);
        foreach (var page in _pages)
        {
            if (page.Smooth != picture.Smooth || page.Side >= PageSize) continue;
            Grow(page);
            if (TryShelf(page, w, h, out var x, out var y)) return Add(picture, page, x, y);
        }
        int count = 0;
        foreach (var page in _pages) if (page.Smooth == picture.Smooth) count++;
        if (count >= MaxPagesPerFilter)
        {
            // Full: forget every placement of this filter and pack afresh.
            Resets++;
            List<Picture>? gone = null;
            foreach (var (p, entry) in _entries)
                if (entry.Page.Smooth == picture.Smooth) (gone ??= []).Add(p);
            if (gone is not null) foreach (var p in gone) _entries.Remove(p);
            foreach (var page in _pages)
                if (page.Smooth == picture.Smooth) page.ShelfY = page.ShelfHeight = page.CursorX = 0;
        }
        else
        {
            _pages.Add(NewPage(picture.Smooth));
        }
        foreach (var page in _pages)
            if (page.Smooth == picture.Smooth && TryShelf(page, w, h, out var x, out var y))
                return Add(picture, page, x, y);
        throw new InvalidOperationException("a picture of at most the shared size did not fit an empty atlas page");
    }

    private Entry Add(Picture picture, Page page, int x, int y)
    {
        var e = new Entry { Page = page, X = x + Gutter, Y = y + Gutter, Version = picture.Version - 1 };
        _entries.Add(picture, e);
        return e;
    }

    // Rows of pictures, each row as tall as its tallest. A picture that does not fit leaves the page as it was.
    private static bool TryShelf(Page page, int w, int h, out int x, out int y)
    {
        int shelfY = page.ShelfY, shelfHeight = page.ShelfHeight, cursorX = page.CursorX;
        if (cursorX + w > page.Side)
        {
            shelfY += shelfHeight;
            shelfHeight = 0;
            cursorX = 0;
        }
        if (shelfY + h > page.Side)
        {
            x = y = 0;
            return false;
        }
        x = cursorX;
        y = shelfY;
        page.ShelfY = shelfY;
        page.CursorX = cursorX + w;
        page.ShelfHeight = Math.Max(shelfHeight, h);
        return true;
    }

    private static Page NewPage(bool smooth) => new() { Texture = NewTexture(FirstPageSize, smooth), Smooth = smooth, Side = FirstPageSize };

    private static Texture2D NewTexture(int side, bool smooth)
    {
        // Storage only: every rectangle is written before it is drawn, so nothing needs clearing.
        var texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, side, side, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = side,
            Height = side,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        Raylib.SetTextureFilter(texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        return texture;
    }

    // The page becomes full size where it is: its pictures keep their places and are written again into
    // the larger texture, and new shelves go beside and below them.
    private void Grow(Page page)
    {
        var old = page.Texture;
        page.Texture = NewTexture(PageSize, page.Smooth);
        page.Side = PageSize;
        foreach (var (picture, e) in _entries)
            if (e.Page == page) Upload(picture, e);
        // What is already batched this frame still samples the old texture: draw it before letting go.
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(old);
    }

    private void Upload(Picture picture, Entry e)
    {
        TextureCache.Bleed(picture, ref _bled);
        int w = picture.Width, h = picture.Height;
        int pw = w + 2 * Gutter, ph = h + 2 * Gutter;
        if (_padded.Length < pw * ph * 4) _padded = new byte[pw * ph * 4];
        // The border repeats the edge pixels, as clamped sampling would.
        var bled = MemoryMarshal.Cast<byte, uint>(_bled.AsSpan(0, w * h * 4));
        var padded = MemoryMarshal.Cast<byte, uint>(_padded.AsSpan(0, pw * ph * 4));
        for (int y = 0; y < ph; y++)
        {
            var from = bled.Slice(Math.Clamp(y - Gutter, 0, h - 1) * w, w);
            var row = padded.Slice(y * pw, pw);
            row[..Gutter].Fill(from[0]);
            from.CopyTo(row[Gutter..]);
            row[(Gutter + w)..].Fill(from[w - 1]);
        }
        fixed (byte* p = _padded)
            Raylib.UpdateTextureRec(e.Page.Texture, new Rectangle(e.X - Gutter, e.Y - Gutter, pw, ph), p);
        e.Version = picture.Version;
    }

    public void Dispose()
    {
        foreach (var page in _pages) Raylib.UnloadTexture(page.Texture);
        _pages.Clear();
        _entries.Clear();
    }
}
