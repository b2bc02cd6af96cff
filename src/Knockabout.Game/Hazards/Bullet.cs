using Knockabout.Engine;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Physics;

namespace Knockabout.Game.Hazards;

/// <summary>
/// What both bullets share: enabling arms the bullet (hit-ready, awake, flight sound, hidden 3 s
/// later), its first contact spends it, hiding disables it and cancels the pending hide. The bullet's
/// own object carries a rigid body and a solid collider; the flight effect flies along as its child.
/// </summary>
public abstract class Bullet : Behaviour
{
    /// <summary>How long an armed bullet flies before it hides by itself.</summary>
    public const float LifeTime = 3f;

    /// <summary>Index of the hit height in the damage record.</summary>
    public const int HeightIndex = 2;

    /// <summary>Template of the effect that flies with the bullet; the bullet's own copy once it exists.</summary>
    public SceneObject ProjectileParticle = null!;

    /// <summary>True once the bullet has had its hit since it was last enabled.</summary>
    public bool HasCollided;

    /// <summary>The damage record the hit message carries; its element 2 receives the hit height.</summary>
    public float[] EnemyDamageInfo = new float[7];

    private Rigidbody? _rb;
    private bool _recordRefused;
    private readonly Action _hideBullet;

    protected Bullet() => _hideBullet = HideBullet;

    /// <summary>Plays the flight effect's sound when armed.</summary>
    protected abstract bool FlightSound { get; }

    /// <summary>
    /// The effect copies are made when the bullet is created, before its first enable arms it: made any
    /// later, the first flight would reach for the template's sound instead of its own.
    /// </summary>
    protected override void Awake()
    {
        var fx = Instantiate(ProjectileParticle, Transform.Position, Transform.Rotation);
        fx.Transform.SetParent(Transform, keepWorldPose: true);
        fx.SetActive(true);
        ProjectileParticle = fx;
        MakeEffects();

        if (EnemyDamageInfo is null || EnemyDamageInfo.Length <= HeightIndex)
        {
            // A record without room for the height is the scene's fault: say so once, and report no hits.
            _recordRefused = true;
            WriteLog($"bullet '{Name}': damage record of {EnemyDamageInfo?.Length ?? 0} elements refused, it needs at least {HeightIndex + 1}");
        }
        _rb = GetComponent<Rigidbody>();
    }

    /// <summary>Further effect copies of a bullet class, made with the flight effect.</summary>
    protected virtual void MakeEffects() { }

    protected override void OnEnable()
    {
        HasCollided = false;
        _rb?.WakeUp();
        if (FlightSound) ProjectileParticle.GetComponent<AudioSource>()?.Play();
        Invoke(_hideBullet, LifeTime);
    }

    protected override void OnDisable()
    {
        _rb?.Sleep();
        CancelInvoke();
    }

    /// <summary>Hides the bullet ("Hide_Bullet"): its object goes inactive until the scene enables it again.</summary>
    public void HideBullet() => SceneObject.SetActive(false);

    /// <summary>Writes the hit height into the record and sends it by name to the struck object; nothing need answer.</summary>
    protected void Report(SceneObject struck, string message, float height)
    {
        if (_recordRefused) return;
        EnemyDamageInfo[HeightIndex] = height;
        struck.SendMessage(message, EnemyDamageInfo, requireReceiver: false);
    }
}
