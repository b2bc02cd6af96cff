namespace Knockabout.Engine;

/// <summary>Names of the 32 object layers.</summary>
public sealed class LayerTable
{
    public const int Default = 0;
    public const int UI = 5;
    private readonly string?[] _names = new string?[32];

    public LayerTable()
    {
        _names[Default] = "Default";
        _names[UI] = "UI";
    }

    public void Define(int index, string name)
    {
        if ((uint)index > 31) throw new ArgumentOutOfRangeException(nameof(index));
        _names[index] = name;
    }

    /// <summary>The index of a named layer, or -1.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (_names[i] == name) return i;
        return -1;
    }

    public string? LayerToName(int index) => (uint)index < 32 ? _names[index] : null;

    /// <summary>Bit mask of the named layers; unknown names add nothing.</summary>
    public int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }
}
