using Knockabout.Engine;

namespace Knockabout.Game.match;

/// <summary>The pool rules both scene controllers share: a queue of inactive effects that never runs dry.</summary>
internal static class EffectPool
{
    /// <summary>Adds one fresh copy of the template when one effect or none is left waiting.</summary>
    public static void TopUp(Behaviour owner, List<SceneObject> pool, SceneObject? template)
    {
        if (pool.Count > 1) return;
        var copy = owner.Instantiate(template!);
        pool.Add(copy);
        copy.SetActive(false);
    }

    /// <summary>Puts an effect back at the end of the queue, inactive; no membership check.</summary>
    public static void PutBack(List<SceneObject> pool, SceneObject whatPart)
    {
        pool.Add(whatPart);
        whatPart.SetActive(false);
    }
}
