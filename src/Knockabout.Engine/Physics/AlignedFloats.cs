namespace Knockabout.Engine.Physics;

/// <summary>
/// Float arrays for the solver's lanes that never move and start a usable run on a 64-byte boundary: an array's
/// data lies 16 bytes past an 8-byte boundary, so rows of 8 lanes read straight from it straddled cache lines.
/// </summary>
internal static class AlignedFloats
{
    /// <summary>A pinned array with room for <paramref name="length"/> floats from <paramref name="start"/>, which is 64-byte aligned.</summary>
    public static unsafe float[] Allocate(int length, out int start)
    {
        var a = GC.AllocateArray<float>(length + 16, pinned: true);
        fixed (float* p = a) start = (int)((64 - ((nint)p & 63)) & 63) / sizeof(float);
        return a;
    }
}
