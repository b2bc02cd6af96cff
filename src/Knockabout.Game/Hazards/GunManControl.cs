using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Physics;

namespace Knockabout.Game.Hazards;

/// <summary>
/// The gun man: after a delay drawn at start he fires one bonus item into the room from his muzzle.
/// The fight scene is loaded afresh for every round, so he fires once per round.
/// </summary>
public sealed class GunManControl : Behaviour
{
    /// <summary>Longest delay before the shot, in seconds of game time.</summary>
    public float MaxTime;

    /// <summary>Shortest delay before the shot.</summary>
    public float MinTime;

    /// <summary>The muzzle: the item is made at its position and launched along its forward direction.</summary>
    public SceneObject SpawnPos = null!;

    /// <summary>Template of the bonus item.</summary>
    public SceneObject Bonus = null!;

    /// <summary>The item fired last.</summary>
    public SceneObject? Spawned;

    /// <summary>Strength of the launch impulse (N·s): the launch speed is this over the item's mass.</summary>
    public float SpawnForce;

    /// <summary>The rigid body of the item fired last.</summary>
    public Rigidbody? SpawnedRb;

    /// <summary>The gun man's show (looks, warning shots, sound cues), told the delay once it is drawn; none fires bare.</summary>
    public GunManAct? Act;

    /// <summary>Seconds from start to the shot, as drawn at start (NaN before).</summary>
    public float ShotDelay { get; private set; } = float.NaN;

    // The copy of the item, made at start (while the scene loads) and brought alive by the shot.
    private SceneObject? _ready;

    protected override void Start()
    {
        ShotDelay = World.Random.Range(MinTime, MaxTime);
        if (Bonus is { IsDestroyed: false, ActiveSelf: false }) _ready = Instantiate(Bonus, SpawnPos.Transform.Position, Quaternion.Identity);
        Invoke(WaitGun, ShotDelay);
        Act?.Cue(ShotDelay);
    }

    private void WaitGun()
    {
        var item = _ready is { IsDestroyed: false, ActiveSelf: false } ready ? ready : Instantiate(Bonus, SpawnPos.Transform.Position, Quaternion.Identity);
        _ready = null;
        item.Transform.Position = SpawnPos.Transform.Position;
        Spawned = item;
        item.Transform.Rotation = Quaternion.Identity;
        // Templates are kept inactive; the fired copy comes alive here, so its body can take the impulse.
        item.SetActive(true);
        SpawnedRb = item.GetComponent<Rigidbody>();
        SpawnedRb!.AddForce(SpawnPos.Transform.Forward * SpawnForce, ForceMode.Impulse);
        Act?.Fired(item);
    }
}
