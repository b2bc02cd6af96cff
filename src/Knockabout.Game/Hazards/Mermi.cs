using Knockabout.Engine;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Particles;
using Knockabout.Engine.Physics;

namespace Knockabout.Game.Hazards;

/// <summary>
/// A bullet that reports to the enemy kinds by tag and always hides on its first contact; a sniper
/// bullet shows its impact effect where it struck and reports with the sniper message.
/// </summary>
public sealed class Mermi : Bullet
{
    public const string BulletMessage = "Enemy_Damage_Process_Bullet";
    public const string SniperMessage = "Enemy_Damage_Process_SniperBullet";

    /// <summary>The tags a hit is reported on, in the order they are compared.</summary>
    public static readonly string[] EnemyTags =
        ["Enemy", "Kukla", "Enemy_Ranged", "Enemy_Sniper", "Enemy_FlamerMan", "Enemy_RocketMan", "Enemy_Scientist", "EnemyBoss"];

    // Taken when the bullet is made: a native build makes the class's statics on their first use,
    // which was the first hit of a round.
    private readonly string[] _enemyTags = EnemyTags;

    /// <summary>Template of the impact effect; the bullet's own inactive copy once it exists.</summary>
    public SceneObject ImpactParticle = null!;

    /// <summary>A sniper bullet: impact effect, and the sniper message.</summary>
    public bool SniperBullet;

    /// <summary>Play the bullet's sounds (flight and impact).</summary>
    public bool SoundIsOn = true;

    protected override bool FlightSound => SoundIsOn;

    protected override void MakeEffects()
    {
        var fx = Instantiate(ImpactParticle);
        ImpactParticle = fx;
        fx.SetActive(false);
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (HasCollided) return;
        HasCollided = true;
        if (SniperBullet) ShowImpact();

        string message = SniperBullet ? SniperMessage : BulletMessage;
        string tag = contact.OtherTag;
        foreach (var enemy in _enemyTags)
        {
            if (tag != enemy) continue;
            Report(contact.OtherObject, message, contact.Point.Y);
            break;
        }
        HideBullet();
    }

    private void ShowImpact()
    {
        var fx = ImpactParticle;
        fx.SetActive(true);
        fx.Transform.Position = Transform.Position;
        fx.GetComponent<ParticleSystem>()?.Play(withChildren: true);
        if (SoundIsOn && fx.GetComponent<AudioSource>() is { } sound)
        {
            sound.Enabled = true;
            sound.Play();
        }
    }
}
