using Knockabout.Engine;

namespace Knockabout.Game.Arena;

/// <summary>The arena's draws: leave out the entry chosen last time, draw from the rest, remember the choice.</summary>
internal static class NoRepeatDraw
{
    /// <summary>
    /// Fills <paramref name="working"/> with the candidates, draws one and stores its first position
    /// in <paramref name="full"/> under <paramref name="key"/>. Returns that position, or -1 for an
    /// empty list. A stored index outside the list leaves nothing out; a single entry is drawn as is.
    /// </summary>
    public static int Draw<T>(World engine, string key, List<T> full, List<T> working)
    {
        working.Clear();
        working.AddRange(full);
        if (working.Count == 0) return -1;
        int last = engine.Prefs.GetInt(key, 0);
        if (working.Count > 1 && last >= 0 && last < working.Count) working.RemoveAt(last);
        var chosen = working[engine.Random.Range(0, working.Count)];
        int index = full.IndexOf(chosen);
        engine.Prefs.SetInt(key, index);
        return index;
    }
}
