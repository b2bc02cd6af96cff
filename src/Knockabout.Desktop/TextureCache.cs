using Knockabout.Engine;
using Raylib_cs;

namespace Knockabout.Desktop;

/// <summary>
/// Pictures on the graphics card: uploaded the first time they are drawn, updated when their version
/// moves on, and unloaded once they have not been drawn for a while (scenes come and go).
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
    }

    private readonly Dictionary<Picture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Picture> _stale = [];
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>Called once a frame, before drawing.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % SweepEvery != 0) return;
        foreach (var (picture, e) in _entries)
            if (_frame - e.LastUsed > UnusedFramesBeforeUnload) _stale.Add(picture);
        foreach (var p in _stale)
        {
            Raylib.UnloadTexture(_entries[p].Texture);
            _entries.Remove(p);
        }
        _stale.Clear();
    }

    public Texture2D Get(Picture picture)
    {
        if (!_entries.TryGetValue(picture, out var e))
        {
            e = new Entry { Texture = Upload(picture), Version = picture.Version, Smooth = picture.Smooth };
            ApplyFilter(e);
            _entries.Add(picture, e);
        }
        else if (e.Version != picture.Version)
        {
            fixed (byte* p = picture.Pixels) Raylib.UpdateTexture(e.Texture, p);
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

    private static Texture2D Upload(Picture picture)
    {
        fixed (byte* p = picture.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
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
