/*
 * Places the flags and draws a wall colour when the room starts, then moves either the side walls
 * or the upper wall toward their targets once startMove is called. startMove picks the direction,
 * starts the sound and particles and sets inMove, after which Update moves the chosen walls each
 * frame. A sequence started alongside plays wallSoundAnim after two seconds and again after four,
 * then settles the flags' parents and stops the particles. Update and that sequence both read the
 * choice from sideMove.
 */
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Particles;
using Knockabout.Engine.Rendering;
using Knockabout.Game.common;
using Color = Knockabout.Engine.Color;

namespace Knockabout.Game.arena;

/// <summary>
/// Dresses a room when it is switched on (flags, wall colour) and performs its one big moment:
/// the walls move in once a fighter's health first falls low.
/// </summary>
public sealed class roomActionControl : Behaviour
{
    public bool inFlat;
    public bool onlySideMove;
    public bool onlyUpMove;
    public SceneObject? rightWallPart;
    public SceneObject? leftWallPart;
    public bool sideMove;
    public SceneObject? leftWall;
    public SceneObject? rightWall;
    public SceneObject? targetLeft;
    public SceneObject? targetRight;
    public SceneObject? UpWall;
    public SceneObject? targetUp;
    public float moveFloat;
    public bool inMove;
    public int whatMove;
    public AudioSource? wallSound;
    public ClipPlayer? wallSoundAnim;
    public ParticleSystem[] partGroup1 = [];
    public ParticleSystem[] partGroup2 = [];
    public Material? mat;
    public List<Color> wallColors = [];
    public List<Color> useColors = [];
    public Color whatColor;
    public int colorint;
    public SpriteRenderer[] backSprite = [];
    public SceneObject? flag1;
    public SceneObject? flag2;
    public SceneObject? flagPos1;
    public SceneObject? flagPos2;
    public SceneObject? lightRay1;
    public SceneObject? lightRay2;
    public Sequence? waitWall;

    protected override void Start()
    {
        // A flat room skips this, so it can leave both wall part fields null.
        if (!inFlat)
        {
            rightWallPart!.Transform.Rotation = rightWall!.Transform.Rotation;
            leftWallPart!.Transform.Rotation = leftWall!.Transform.Rotation;
        }
        setFlags();
        setColor();
    }

    /// <summary>
    /// Position is set after the parent, so each flag ends on its marker whatever the parent change
    /// did to it.
    /// </summary>
    private void setFlags()
    {
        flag1!.Transform.SetParent(leftWall!.Transform);
        flag2!.Transform.SetParent(rightWall!.Transform);
        flag1.Transform.Position = flagPos1!.Transform.Position;
        flag2.Transform.Position = flagPos2!.Transform.Position;
    }

    /// <summary>
    /// Draws under the same PrefKeys.WhatColor key as ColorControl, so a change to that key
    /// concerns both. A negative index leaves the material and sprites as they were.
    /// </summary>
    private void setColor()
    {
        int i = NoRepeatDraw.Draw(World, PrefKeys.WhatColor, wallColors, useColors);
        if (i < 0) return;
        colorint = i;
        whatColor = wallColors[i];
        mat!.Color = whatColor;
        foreach (var s in backSprite) s.Color = whatColor;
    }

    /// <summary>Sets the walls moving; the fight controller calls it once per scene.</summary>
    public void startMove()
    {
        // Starting this before sideMove is chosen works because the sequence reads sideMove only
        // after both its waits.
        waitWall = StartSequence(waitWallCor());
        wallSound!.Play();
        // The upper bound is left out, so a room with neither flag set draws 1 (sides) or 2 (up).
        // onlySideMove wins if both flags are set.
        whatMove = onlySideMove ? 1 : onlyUpMove ? 2 : World.Random.Range(1, 3);
        if (whatMove == 1)
        {
            // As children of the walls, the light rays travel with them.
            lightRay1!.Transform.SetParent(leftWall!.Transform);
            lightRay2!.Transform.SetParent(rightWall!.Transform);
            sideMove = true;
            foreach (var p in partGroup1) p.Play();
        }
        else
        {
            lightRay1!.Transform.SetParent(UpWall!.Transform);
            lightRay2!.Transform.SetParent(UpWall.Transform);
            sideMove = false;
            foreach (var p in partGroup2) p.Play();
        }
        inMove = true;
    }

    protected override void Update()
    {
        if (!inMove) return;
        float dt = World.Time.DeltaTime;
        if (sideMove)
        {
            var left = leftWall!.Transform;
            // Only the left wall's gap is measured, and the right wall steps or halts with it.
            // With the left wall at X -3.1 and its target at -3, the gap of 0.1 is within 0.2 and
            // neither moves. inMove stays set, so this test is what ends the motion.
            if (MathF.Abs(left.Position.X - targetLeft!.Transform.Position.X) > 0.2f)
            {
                left.Position = Helpers.Approach(left.Position, targetLeft.Transform.Position, moveFloat, dt);
                var right = rightWall!.Transform;
                right.Position = Helpers.Approach(right.Position, targetRight!.Transform.Position, moveFloat, dt);
            }
        }
        else
        {
            var up = UpWall!.Transform;
            if (MathF.Abs(up.Position.Y - targetUp!.Transform.Position.Y) > 0.2f)
                up.Position = Helpers.Approach(up.Position, targetUp.Transform.Position, moveFloat, dt);
        }
    }

    private IEnumerator<Wait> waitWallCor()
    {
        yield return Wait.Seconds(2f);
        wallSoundAnim!.Play();
        yield return Wait.Seconds(2f);
        wallSoundAnim.Play();
        // setFlags already gave the flags these parents; the upward case is the one that moves
        // them, from the side walls to UpWall.
        if (sideMove)
        {
            flag1!.Transform.SetParent(leftWall!.Transform);
            flag2!.Transform.SetParent(rightWall!.Transform);
            foreach (var p in partGroup1) p.Stop();
        }
        else
        {
            flag1!.Transform.SetParent(UpWall!.Transform);
            flag2!.Transform.SetParent(UpWall.Transform);
            foreach (var p in partGroup2) p.Stop();
        }
    }
}
