using System.Numerics;
using System.Runtime.CompilerServices;

namespace Knockabout.Engine.Physics;

/// <summary>
/// Pair keys to pair records, open addressing with linear probing: the sweep looks up every overlapping pair each
/// step, and one probe into two flat arrays costs far less than a general dictionary's buckets and entries.
/// Allocates only when it grows past half full.
/// </summary>
internal sealed class PairTable
{
    /// <summary>No pair has this key: collider slots are never negative.</summary>
    private const ulong Empty = ulong.MaxValue;

    private ulong[] _keys;
    private int[] _values;
    private int _mask, _shift, _count;

    public PairTable(int room)
    {
        int size = 16;
        while (size < 2 * room) size *= 2;
        _keys = new ulong[size];
        _values = new int[size];
        Array.Fill(_keys, Empty);
        _mask = size - 1;
        _shift = 64 - BitOperations.Log2((uint)size);
    }

    public int Count => _count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Home(ulong key) => (int)((key * 0x9E3779B97F4A7C15UL) >> _shift);

    public bool TryGetValue(ulong key, out int value)
    {
        var keys = _keys;
        for (int i = Home(key); ; i = (i + 1) & _mask)
        {
            ulong k = keys[i];
            if (k == key) { value = _values[i]; return true; }
            if (k == Empty) { value = 0; return false; }
        }
    }

    /// <summary>Adds a key that is not in the table.</summary>
    public void Add(ulong key, int value)
    {
        if (2 * (_count + 1) > _keys.Length) Grow();
        Insert(key, value);
        _count++;
    }

    private void Insert(ulong key, int value)
    {
        int i = Home(key);
        while (_keys[i] != Empty) i = (i + 1) & _mask;
        _keys[i] = key;
        _values[i] = value;
    }

    public bool Remove(ulong key)
    {
        var keys = _keys;
        int i = Home(key);
        while (keys[i] != key)
        {
            if (keys[i] == Empty) return false;
            i = (i + 1) & _mask;
        }
        // Shift the run after the hole back, so every key stays reachable from its home without tombstones.
        for (int j = (i + 1) & _mask; keys[j] != Empty; j = (j + 1) & _mask)
        {
            int home = Home(keys[j]);
            bool stays = i <= j ? i < home && home <= j : i < home || home <= j;
            if (stays) continue;
            keys[i] = keys[j];
            _values[i] = _values[j];
            i = j;
        }
        keys[i] = Empty;
        _count--;
        return true;
    }

    public void Clear()
    {
        Array.Fill(_keys, Empty);
        _count = 0;
    }

    private void Grow()
    {
        var keys = _keys;
        var values = _values;
        int size = keys.Length * 2;
        _keys = new ulong[size];
        _values = new int[size];
        Array.Fill(_keys, Empty);
        _mask = size - 1;
        _shift = 64 - BitOperations.Log2((uint)size);
        for (int i = 0; i < keys.Length; i++)
            if (keys[i] != Empty) Insert(keys[i], values[i]);
    }
}
