namespace Knockabout.Desktop;

/// <summary>
/// Counts the draw calls of a frame: every mesh drawn, and every run of raylib's batched quads and
/// triangles that shares one picture and one kind (raylib starts a new draw call when either changes,
/// and whenever the batch is flushed).
/// </summary>
internal sealed class DrawCounter
{
    private uint _texture;
    private int _mode = -1;

    public int Count { get; private set; }

    public void BeginFrame()
    {
        Count = 0;
        Flushed();
    }

    /// <summary>A mesh drawn on its own.</summary>
    public void Mesh() => Count++;

    /// <summary>Batched primitives of <paramref name="mode"/> with <paramref name="texture"/> follow.</summary>
    public void Batched(uint texture, int mode)
    {
        if (texture == _texture && mode == _mode) return;
        _texture = texture;
        _mode = mode;
        Count++;
    }

    /// <summary>The batch went to the graphics card: whatever comes next is a new draw call.</summary>
    public void Flushed()
    {
        _texture = uint.MaxValue;
        _mode = -1;
    }
}
