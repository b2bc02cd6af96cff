using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Particles;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Common;
using Color = Knockabout.Engine.Color;

namespace Knockabout.Game.Arena;

/// <summary>
/// Dresses a room when it is switched on (flags, wall colour) and performs its one big moment:
/// the walls move in once a fighter's health first falls low.
/// </summary>
public sealed class RoomActionControl : Behaviour
{
    public bool InFlat;
    public bool OnlySideMove;
    public bool OnlyUpMove;
    public SceneObject RightWallPart = null!;
    public SceneObject LeftWallPart = null!;
    public bool SideMove;
    public SceneObject LeftWall = null!;
    public SceneObject RightWall = null!;
    public SceneObject TargetLeft = null!;
    public SceneObject TargetRight = null!;
    public SceneObject UpWall = null!;
    public SceneObject TargetUp = null!;
    public float MoveFloat;
    public bool InMove;
    public int WhatMove;
    public AudioSource WallSound = null!;
    public ClipPlayer WallSoundAnim = null!;
    public ParticleSystem[] PartGroup1 = [];
    public ParticleSystem[] PartGroup2 = [];
    public Material Mat = null!;
    public List<Color> WallColors = [];
    public List<Color> UseColors = [];
    public Color WhatColor;
    public int Colorint;
    public SpriteRenderer[] BackSprite = [];
    public SceneObject Flag1 = null!;
    public SceneObject Flag2 = null!;
    public SceneObject FlagPos1 = null!;
    public SceneObject FlagPos2 = null!;
    public SceneObject LightRay1 = null!;
    public SceneObject LightRay2 = null!;
    public Sequence? WaitWall;

    // Made at start: an iterator's body runs only when stepped, and the walls move inside a round.
    private IEnumerator<Wait>? _waitWallCor;

    protected override void Start()
    {
        _waitWallCor = WaitWallCor();
        WaitWall ??= new Sequence();
        if (!InFlat)
        {
            RightWallPart.Transform.Rotation = RightWall.Transform.Rotation;
            LeftWallPart.Transform.Rotation = LeftWall.Transform.Rotation;
        }
        SetFlags();
        SetColor();
    }

    private void SetFlags()
    {
        Flag1.Transform.SetParent(LeftWall.Transform);
        Flag2.Transform.SetParent(RightWall.Transform);
        Flag1.Transform.Position = FlagPos1.Transform.Position;
        Flag2.Transform.Position = FlagPos2.Transform.Position;
    }

    private void SetColor()
    {
        int i = NoRepeatDraw.Draw(World, PrefKeys.WhatColor, WallColors, UseColors);
        if (i < 0) return;
        Colorint = i;
        WhatColor = WallColors[i];
        Mat.Color = WhatColor;
        foreach (var s in BackSprite) s.Color = WhatColor;
    }

    /// <summary>Sets the walls moving; the fight controller calls it once per scene.</summary>
    public void StartMove()
    {
        WaitWall = StartSequence(_waitWallCor ?? WaitWallCor(), WaitWall);
        _waitWallCor = null;
        WallSound.Play();
        WhatMove = OnlySideMove ? 1 : OnlyUpMove ? 2 : World.Random.Range(1, 3);
        if (WhatMove == 1)
        {
            LightRay1.Transform.SetParent(LeftWall.Transform);
            LightRay2.Transform.SetParent(RightWall.Transform);
            SideMove = true;
            foreach (var p in PartGroup1) p.Play();
        }
        else
        {
            LightRay1.Transform.SetParent(UpWall.Transform);
            LightRay2.Transform.SetParent(UpWall.Transform);
            SideMove = false;
            foreach (var p in PartGroup2) p.Play();
        }
        InMove = true;
    }

    // The walls move in the fixed steps, so each physics step pushes a boxer by all the way the wall went
    // since the last one; moved every frame, a wall went up to two frames into a boxer between steps (7 cm
    // into a head under the upper wall). The bodies are drawn between steps, so the motion is smooth.
    protected override void FixedUpdate()
    {
        if (!InMove) return;
        float dt = World.Time.DeltaTime;
        if (SideMove)
        {
            var left = LeftWall.Transform;
            if (MathF.Abs(left.Position.X - TargetLeft.Transform.Position.X) > 0.2f)
            {
                left.Position = Helpers.Approach(left.Position, TargetLeft.Transform.Position, MoveFloat, dt);
                var right = RightWall.Transform;
                right.Position = Helpers.Approach(right.Position, TargetRight.Transform.Position, MoveFloat, dt);
            }
        }
        else
        {
            var up = UpWall.Transform;
            if (MathF.Abs(up.Position.Y - TargetUp.Transform.Position.Y) > 0.2f)
                up.Position = Helpers.Approach(up.Position, TargetUp.Transform.Position, MoveFloat, dt);
        }
    }

    private IEnumerator<Wait> WaitWallCor()
    {
        yield return Wait.Seconds(2f);
        WallSoundAnim.Play();
        yield return Wait.Seconds(2f);
        WallSoundAnim.Play();
        if (SideMove)
        {
            Flag1.Transform.SetParent(LeftWall.Transform);
            Flag2.Transform.SetParent(RightWall.Transform);
            foreach (var p in PartGroup1) p.Stop();
        }
        else
        {
            Flag1.Transform.SetParent(UpWall.Transform);
            Flag2.Transform.SetParent(UpWall.Transform);
            foreach (var p in PartGroup2) p.Stop();
        }
    }
}
