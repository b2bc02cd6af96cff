namespace Knockabout.Engine;

/// <summary>The developer log: a plain sink the player never sees, readable by tests.</summary>
public sealed class DevLog
{
    private const int MaxLines = 20000;
    // Room for every line it keeps, made once: a line written inside a round never grows the list.
    private readonly List<string> _lines = new(MaxLines);
    private readonly HashSet<string> _once = [];

    /// <summary>Optional echo, such as the console of a headless run.</summary>
    public TextWriter? Echo { get; set; }

    public IReadOnlyList<string> Lines => _lines;

    public void Write(string line)
    {
        if (_lines.Count >= MaxLines) _lines.RemoveRange(0, MaxLines / 2);
        _lines.Add(line);
        Echo?.WriteLine(line);
    }

    /// <summary>Writes a line the first time it is seen, so a repeated fault logs once.</summary>
    public void WriteOnce(string line)
    {
        if (_once.Add(line)) Write(line);
    }

    public bool Contains(string line)
    {
        foreach (var l in _lines) if (l == line) return true;
        return false;
    }

    public int Count(string line)
    {
        int n = 0;
        foreach (var l in _lines) if (l == line) n++;
        return n;
    }

    public void Clear()
    {
        _lines.Clear();
        _once.Clear();
    }
}
