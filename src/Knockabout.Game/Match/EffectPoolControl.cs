using Knockabout.Engine;

namespace Knockabout.Game.Match;

/// <summary>
/// The effect pools both scene controllers keep: queues of inactive air-jump and hit effects that
/// never run dry. Fighters take an effect out, and the effect puts itself back a second later.
/// </summary>
public abstract class EffectPoolControl : Behaviour
{
    public List<SceneObject> AirJumpParts = [];
    public SceneObject AirjumpPrefab = null!;
    public List<SceneObject> HitParts = [];
    public SceneObject HitPrefab = null!;

    /// <summary>Takes an air-jump effect out of the queue, topping the queue up if it runs low.</summary>
    public void RemoveJumpPart(SceneObject whatPart)
    {
        AirJumpParts.Remove(whatPart);
        CheckAirPartList();
    }

    public void CheckAirPartList() => TopUp(AirJumpParts, AirjumpPrefab);

    public void AddJumpPart(SceneObject whatPart) => PutBack(AirJumpParts, whatPart);

    /// <summary>Takes a hit effect out of the queue, topping the queue up if it runs low.</summary>
    public void RemoveHitPart(SceneObject whatPart)
    {
        HitParts.Remove(whatPart);
        CheckHitPartList();
    }

    public void CheckHitPartList() => TopUp(HitParts, HitPrefab);

    public void AddHitPart(SceneObject whatPart) => PutBack(HitParts, whatPart);

    // Adds one fresh copy of the template when one effect or none is left waiting.
    private void TopUp(List<SceneObject> pool, SceneObject template)
    {
        if (pool.Count > 1) return;
        var copy = Instantiate(template);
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
