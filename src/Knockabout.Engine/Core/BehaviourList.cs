namespace Knockabout.Engine;

/// <summary>
/// Behaviours that take part in one callback. Removal leaves a hole that is swept out between
/// passes, so a callback may add or remove behaviours while the list is walked.
/// </summary>
internal sealed class BehaviourList
{
    private readonly List<Behaviour?> _items = [];
    private int _holes;
    private int _walking;

    public delegate ref int SlotOf(Behaviour b);

    private readonly SlotOf _slot;

    public BehaviourList(SlotOf slot) => _slot = slot;

    public int Count => _items.Count - _holes;

    public void Add(Behaviour b)
    {
        ref int slot = ref _slot(b);
        if (slot >= 0) return;
        slot = _items.Count;
        _items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref _slot(b);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    public void BeginWalk(out int count)
    {
        _walking++;
        count = _items.Count;
    }

    public Behaviour? this[int index] => _items[index];

    public void EndWalk()
    {
        if (--_walking == 0 && _holes > 0 && _holes * 4 >= _items.Count) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            _items[w] = b;
            _slot(b) = w;
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
