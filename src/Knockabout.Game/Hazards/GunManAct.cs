using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Particles;
using Knockabout.Engine.Physics;
using Knockabout.Game.Common;
using Knockabout.Game.Match;

namespace Knockabout.Game.Hazards;

/// <summary>
/// The gun man's show around his one shot: he leans out of a side wall, fires two warning shots at the
/// far wall, raises his gun, fires the bonus item with a flash and a puff, and withdraws. He comes out
/// of the left wall in the first round of a fight, the right in the second, and so on. His figure
/// follows its wall, also when the walls move in.
/// </summary>
public sealed class GunManAct : Behaviour
{
    /// <summary>He shows this long before the shot: time to lean out and fire the warning shots.</summary>
    public const float AppearLead = 2f;

    /// <summary>The warning shots, in seconds before the bonus shot; the aim is level then.</summary>
    public const float FirstWarning = 1.2f, SecondWarning = 0.8f;

    /// <summary>The figure, shown while he is out; its clip player plays <see cref="ShowClip"/>.</summary>
    public SceneObject Figure = null!;

    /// <summary>Plays the lean, aim, recoil and withdrawal.</summary>
    public ClipPlayer FigureAnim = null!;

    public string ShowClip = "gunManShow";

    /// <summary>The muzzle: where bullets start and which way they go.</summary>
    public SceneObject Muzzle = null!;

    /// <summary>The muzzle flash, replayed at every shot.</summary>
    public ClipPlayer MuzzleFlash = null!;

    /// <summary>The puff of smoke at every shot.</summary>
    public ParticleSystem Puff = null!;

    /// <summary>The report of every shot.</summary>
    public AudioSource ShotSound = null!;

    /// <summary>The first warning shot: a sniper bullet, sparks on the wall.</summary>
    public Mermi SniperShot = null!;

    /// <summary>The second warning shot: a tracer that lodges in the wall until its time is up.</summary>
    public EnemyBulletScript TracerShot = null!;

    /// <summary>Speed of a warning shot (m/s).</summary>
    public float BulletSpeed;

    /// <summary>The side walls of every room; he comes out of whichever of a side's walls is in the scene.</summary>
    public SceneObject[] LeftWalls = [];

    public SceneObject[] RightWalls = [];

    /// <summary>Half a side wall's thickness: its inner face stands this far in from its centre.</summary>
    public float WallHalfThickness;

    /// <summary>Where the walls' inner faces stand at rest (±x), for a scene without walls.</summary>
    public float RestInnerFace;

    /// <summary>For the appearance and launch cues; none in a bare scene.</summary>
    public GameControl? Gamecontrol;

    private SceneObject? _wall;
    private Rigidbody? _wallBody;
    private readonly Action _withdrawn;

    public GunManAct() => _withdrawn = Withdrawn;
    private float _side = -1f;
    private float _figureHeight;
    private float _figureDepth;

    /// <summary>Which wall he comes out of: −1 left, 1 right; set when he appears.</summary>
    public float Side => _side;

    /// <summary>True while he is out of his wall.</summary>
    public bool IsOut => Figure.ActiveSelf;

    protected override void Awake()
    {
        _figureHeight = Figure.Transform.Position.Y;
        _figureDepth = Figure.Transform.Position.Z;
        Figure.SetActive(false);
        // The bullets make their effect copies now, while the scene loads, not at the first warning shot.
        if (SniperShot is not null) World.AwakenInactive(SniperShot.SceneObject);
        if (TracerShot is not null) World.AwakenInactive(TracerShot.SceneObject);
    }

    /// <summary>The gun man has drawn his delay: the show is timed to end in his shot.</summary>
    public void Cue(float shotDelay)
    {
        int rounds = World.Prefs.GetInt(PrefKeys.P1Rounds, 0) + World.Prefs.GetInt(PrefKeys.P2Rounds, 0);
        _side = rounds % 2 == 0 ? -1f : 1f;
        float appear = MathF.Max(0f, shotDelay - AppearLead);
        Invoke(Appear, appear);
        if (shotDelay - FirstWarning > appear) Invoke(FireFirstWarning, shotDelay - FirstWarning);
        if (shotDelay - SecondWarning > appear) Invoke(FireSecondWarning, shotDelay - SecondWarning);
    }

    /// <summary>The bonus item has left the muzzle.</summary>
    public void Fired(SceneObject item)
    {
        Shot();
        Gamecontrol?.BonusSpawnSound();
    }

    // The room is drawn at start; by now its walls are the ones in the scene.
    private void FindWall()
    {
        _wall = null;
        _wallBody = null;
        foreach (var w in _side < 0f ? LeftWalls : RightWalls)
            if (w.ActiveInHierarchy) { _wall = w; _wallBody = w.GetComponent<Rigidbody>(); break; }
    }

    private void Appear()
    {
        FindWall();
        Place();
        Figure.SetActive(true);
        FigureAnim.Play(ShowClip);
        Gamecontrol?.GunManSound();
        Invoke(_withdrawn, FigureAnim.Current?.Length ?? 0f);
    }

    private void Withdrawn() => Figure.SetActive(false);

    private void FireFirstWarning() => Fire(SniperShot);

    private void FireSecondWarning() => Fire(TracerShot);

    private void Fire(Bullet bullet)
    {
        bool sound = World.Prefs.GetInt(PrefKeys.WhatSound, 1) == 1;
        if (bullet is Mermi m) m.SoundIsOn = sound;
        if (bullet is EnemyBulletScript e) e.Sound = sound;

        var o = bullet.SceneObject;
        // A bullet still out from an earlier shot is re-armed from the muzzle.
        if (o.ActiveSelf) o.SetActive(false);
        o.Transform.Position = Muzzle.Transform.Position;
        o.Transform.Rotation = Quaternion.Identity;
        o.SetActive(true);
        var rb = o.GetComponent<Rigidbody>();
        if (rb is not null)
        {
            rb.Velocity = Muzzle.Transform.Forward * BulletSpeed;
            rb.AngularVelocity = Vector3.Zero;
        }
        Shot();
    }

    private void Shot()
    {
        ShotSound.Mute = World.Prefs.GetInt(PrefKeys.WhatSound, 1) != 1;
        ShotSound.Play();
        MuzzleFlash.Play();
        Puff.Play();
    }

    // The figure stands in its wall's inner face, mirrored on the right so that he always faces the room.
    private void Place()
    {
        // Where the wall is drawn: a moving wall is drawn between its steps.
        float wallX = _wallBody?.InterpolatedPosition.X ?? _wall?.Transform.Position.X ?? 0f;
        float x = _wall is null ? _side * RestInnerFace : wallX - _side * WallHalfThickness;
        Figure.Transform.Position = new Vector3(x, _figureHeight, _figureDepth);
        Figure.Transform.LocalScale = new Vector3(-_side, 1f, 1f);
    }

    protected override void LateUpdate()
    {
        if (Figure.ActiveSelf && _wall is not null) Place();
    }
}
