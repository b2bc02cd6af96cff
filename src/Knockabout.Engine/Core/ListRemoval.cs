namespace Knockabout.Engine;

internal static class ListRemoval
{
    /// <summary>
    /// Removes the first entry that is this very object, keeping the order. List.Remove finds it through
    /// the type's default comparer, which the runtime makes on first use per type: bytes in the frame
    /// the first sprite, sound or effect of a kind goes out of the world.
    /// </summary>
    public static bool RemoveSame<T>(this List<T> list, T item) where T : class
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
        {
            if (!ReferenceEquals(span[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }
}
