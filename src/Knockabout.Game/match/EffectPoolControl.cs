using Knockabout.Engine;

namespace Knockabout.Game.match;

/// <summary>
/// The effect pools both scene controllers keep: queues of inactive air-jump and hit effects that
/// never run dry. Fighters take an effect out, and the effect puts itself back a second later.
/// </summary>
public abstract class EffectPoolControl : Behaviour
{
    public List<SceneObject> airJumpParts = [];
    public SceneObject? airjumpPrefab;
    public List<SceneObject> hitParts = [];
    public SceneObject? hitPrefab;

    /// <summary>Takes an air-jump effect out of the queue, topping the queue up if it runs low.</summary>
    public void RemoveJumpPart(SceneObject whatPart)
    {
        airJumpParts.Remove(whatPart);
        checkAirPartList();
    }

    public void checkAirPartList() => TopUp(airJumpParts, airjumpPrefab);

    public void AddJumpPart(SceneObject whatPart) => PutBack(airJumpParts, whatPart);

    /// <summary>Takes a hit effect out of the queue, topping the queue up if it runs low.</summary>
    public void RemoveHitPart(SceneObject whatPart)
    {
        hitParts.Remove(whatPart);
        checkHitPartList();
    }

    public void checkHitPartList() => TopUp(hitParts, hitPrefab);

    public void AddHitPart(SceneObject whatPart) => PutBack(hitParts, whatPart);

    // Adds one fresh copy of the template when one effect or none is left waiting.
    private void TopUp(List<SceneObject> pool, SceneObject? template)
    {
        if (pool.Count > 1) return;
        var copy = Instantiate(template!);
        pool.Add(copy);
        copy.SetActive(false);
    }

    // Puts an effect back at the end of the queue, inactive; no membership check.
    private static void PutBack(List<SceneObject> pool, SceneObject whatPart)
    {
        pool.Add(whatPart);
        whatPart.SetActive(false);
    }
}
