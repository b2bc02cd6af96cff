using System.Runtime.CompilerServices;

namespace Knockabout.Engine.Physics;

/// <summary>
/// Colours constraints so that no two of one colour share a moving body: a colour's constraints can then be
/// solved side by side in lanes, and in any order, with the same result. Static and kinematic bodies are not
/// moved by the solver and do not take part. What finds no free colour goes to the overflow, solved one by
/// one. Colouring is first fit in the order the constraints come, so the same scene colours the same way.
/// </summary>
internal sealed class ConstraintGraph
{
    /// <summary>Colours before the overflow; a heap of ragdolls or boxes needs about a dozen.</summary>
    public const int ColourCount = 24;

    /// <summary>The overflow's colour index.</summary>
    public const int Overflow = ColourCount;

    private ulong[] _bits = new ulong[ColourCount * 8];
    private int _words;

    /// <summary>Forgets every colour; bodies are solver slots below <paramref name="bodyCount"/>.</summary>
    public void Reset(int bodyCount)
    {
        _words = (bodyCount + 63) >> 6;
        if (_bits.Length < ColourCount * _words) _bits = new ulong[ColourCount * Math.Max(_words, 2 * _bits.Length / ColourCount)];
        Array.Clear(_bits, 0, ColourCount * _words);
    }

    /// <summary>Colours a constraint between solver slots a and b, moving or not; returns the colour or <see cref="Overflow"/>.</summary>
    public int Add(int a, bool movesA, int b, bool movesB)
    {
        if (!movesA && !movesB) return Overflow;
        // A side the solver does not move takes no bit: its mask is empty and it never blocks a colour.
        ulong ba = movesA ? 1UL << (a & 63) : 0UL, bb = movesB ? 1UL << (b & 63) : 0UL;
        // Reset made room for every slot below the body count: the words are read without bounds checks.
        ref ulong wordA = ref _bits[movesA ? a >> 6 : 0];
        ref ulong wordB = ref _bits[movesB ? b >> 6 : 0];
        int words = _words;
        // The first colour is kept for constraints on a static or kinematic body: the ground is solved first and
        // a stack then from its foot up, as the one-by-one order did (a stack leans less).
        for (int c = movesA && movesB ? 1 : 0; c < ColourCount; c++)
        {
            ref ulong rowA = ref Unsafe.Add(ref wordA, c * words);
            ref ulong rowB = ref Unsafe.Add(ref wordB, c * words);
            if ((rowA & ba) != 0 || (rowB & bb) != 0) continue;
            rowA |= ba;
            rowB |= bb;
            return c;
        }
        return Overflow;
    }
}
