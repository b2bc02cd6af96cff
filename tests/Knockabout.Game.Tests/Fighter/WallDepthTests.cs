using Knockabout.Engine.Physics;
using Knockabout.Game.Arena;
using Knockabout.Game.Common;
using Knockabout.Game.Content;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Fighter;

/// <summary>Limbs and a thrown helmet stay out of the side walls, the walls moving in included.</summary>
public class WallDepthTests
{
    private const float MaxDepth = 0.05f;

    private static GameControl Started(GameWorld w)
    {
        var c = w.Find<GameControl>();
        Assert.True(w.RunUntil(() => c.IsStarted, 6f), "the intro never started the fight");
        return c;
    }

    private static Collider LeftWall(GameWorld w)
    {
        var room = w.Engine.FindObjectOfType<RoomActionControl>()!;
        return room.LeftWall!.GetComponent<Collider>()!;
    }

    private static Collider RightWall(GameWorld w)
    {
        var room = w.Engine.FindObjectOfType<RoomActionControl>()!;
        return room.RightWall!.GetComponent<Collider>()!;
    }

    /// <summary>Deepest overlap of any of the colliders with the wall, where the transforms are now.</summary>
    private static float Depth(GameWorld w, IEnumerable<Collider> colliders, Collider wall, bool triggers = false)
    {
        float deepest = 0f;
        foreach (var c in colliders)
        {
            if (!c.Enabled || (c.IsTrigger && !triggers)) continue;
            if (w.Engine.Physics.ComputePenetration(c, wall, out _, out float d)) deepest = MathF.Max(deepest, d);
        }
        return deepest;
    }

    [Theory]
    [InlineData(1, 1, -1)]
    [InlineData(1, -1, -1)]
    [InlineData(2, 1, -1)]
    [InlineData(2, -1, -1)]
    [InlineData(1, 1, 1)]
    [InlineData(1, -1, 1)]
    [InlineData(2, 1, 1)]
    [InlineData(2, -1, 1)]
    public void A_fighter_knocked_out_with_its_limbs_in_a_wall_collapses_outside_it(int player, int facing, int side)
    {
        using var w = GameWorld.Fight();
        var c = Started(w);
        c.RoomResistance = -1f; // the walls stay put: the moving wall has a test of its own
        var wall = side < 0 ? LeftWall(w) : RightWall(w);
        float face = side < 0 ? wall.WorldBounds.Max.X : wall.WorldBounds.Min.X;
        var loser = player == 1 ? c.Player1! : c.Player2!;
        var other = player == 1 ? c.Player2! : c.Player1!;
        other.Transform.Position = new Vector3(face - side * 1.5f, other.Transform.Position.Y, 0f);
        // Upright the bones follow the animation with their colliders off: shoved against the wall,
        // the body and its limbs reach well into it as the blow lands (thrown either way).
        loser.Transform.Position = new Vector3(face - side * 0.05f, loser.Transform.Position.Y, 0f);
        // Shoved and turned in one go, as a turn does in one step: the posed bones come out of that step
        // with velocities of tens of metres a second, which the ragdoll must not inherit.
        loser.Transform.LocalScale = new Vector3(1f, 1f, facing);
        loser.WhatDirect = facing;
        w.Host.RunFrame(GameWorld.Frame);
        var health = loser.HealthControl!;
        health.Health = health.ChestDamage * 0.5f;
        loser.GetHit(2, 2, loser.Transform.Position + Vector3.UnitY);
        var rag = loser.Ragdollcontrol;
        Assert.True(rag.InRagdoll);

        float start = Depth(w, rag.BoneColliders, wall);
        Assert.True(start <= 0.005f, $"a bone starts {start:F3} m inside the wall");
        float deepest = 0f;
        for (int i = 0; i < 120; i++)
        {
            w.Host.RunFrame(GameWorld.Frame);
            deepest = MathF.Max(deepest, Depth(w, rag.BoneColliders, wall));
        }
        Assert.True(deepest <= MaxDepth, $"a bone reached {deepest:F3} m into the wall");
    }

    [Fact]
    public void A_helmet_knocked_off_a_head_pressed_into_a_wall_flies_from_outside_it()
    {
        using var w = GameWorld.Fight();
        var c = Started(w);
        c.RoomResistance = -1f;
        var wall = LeftWall(w);
        float face = wall.WorldBounds.Max.X;
        var fighter = c.Player1!;
        c.Player2!.Transform.Position = new Vector3(face + 3f, c.Player2.Transform.Position.Y, 0f);
        // Worn, the helmet rides the head with its colliders passive: a head run into the wall carries it in.
        fighter.Transform.Position = new Vector3(face, fighter.Transform.Position.Y, 0f);
        fighter.Transform.LocalScale = new Vector3(1f, 1f, -1f);
        fighter.WhatDirect = -1;
        var helmet = fighter.HealthControl!.Helmetcontrol;
        var colliders = helmet.SceneObject.GetComponentsInChildren<Collider>();
        Assert.True(Depth(w, colliders, wall, triggers: true) > 0.1f, "the worn helmet is not in the wall: the case shows nothing");

        helmet.RemoveHelmet();
        float start = Depth(w, colliders, wall, triggers: true);
        Assert.True(start <= 0.005f, $"the helmet starts {start:F3} m inside the wall");
        float deepest = 0f;
        for (int i = 0; i < 90 && !helmet.IsDestroyed; i++)
        {
            w.Host.RunFrame(GameWorld.Frame);
            deepest = MathF.Max(deepest, Depth(w, colliders, wall));
        }
        Assert.True(deepest <= MaxDepth, $"the helmet reached {deepest:F3} m into the wall");
    }

    [Fact]
    public void A_thrown_helmet_whose_outer_box_turns_solid_against_the_upper_wall_starts_outside_it()
    {
        using var w = GameWorld.Fight();
        var c = Started(w);
        c.RoomResistance = -1f;
        var room = w.Engine.FindObjectOfType<RoomActionControl>()!;
        var upper = room.UpWall.GetComponent<Collider>()!;
        var helmet = c.Player1!.HealthControl!.Helmetcontrol;
        helmet.RemoveHelmet();
        // For its first half second only the small core meets the room: turned on its corner with the
        // core just under the upper wall, as the wall coming down pushes it, the outer box is well in.
        float underside = room.UpWall.Transform.Position.Y + RoomKit.UpWallUnderside;
        RestOnCorner(helmet, underside - 0.15f);
        Assert.True(w.RunUntil(() => !helmet.HelmetCol.IsTrigger, 1f), "the outer box never turned solid");
        float depth = Depth(w, [helmet.HelmetCol], upper);
        Assert.True(depth <= 0.005f, $"the outer box turned solid {depth:F3} m inside the upper wall");
    }

    // A loose helmet turned on its corner at that height, still, with no fall force or spin: it stays where it is put.
    private static void RestOnCorner(Knockabout.Game.Fighter.HelmetControl helmet, float y)
    {
        helmet.IsGrounded = true;
        helmet.Rb.UseGravity = false;
        helmet.Rb.Position = new Vector3(0f, y, 0f);
        helmet.Rb.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        helmet.Rb.Velocity = Vector3.Zero;
        helmet.Rb.AngularVelocity = Vector3.Zero;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // in the corner by the wall: stepped out of the floor, then out of the wall back into the floor
    public void A_thrown_helmet_whose_outer_box_turns_solid_lying_on_the_floor_starts_on_it(bool byTheWall)
    {
        using var w = GameWorld.Fight();
        var c = Started(w);
        c.RoomResistance = -1f;
        var floor = w.Engine.Find("Floor")!.GetComponent<Collider>()!;
        var wall = LeftWall(w);
        var helmet = c.Player1!.HealthControl!.Helmetcontrol;
        helmet.RemoveHelmet();
        // Landed on its corner, resting on the small core: the outer box reaches 5 cm further down (and 4 cm into
        // the wall, the core just clear of it).
        RestOnCorner(helmet, 0.15f);
        // The wall's own face (its physics bounds reach past it by the contact margins).
        var box = (BoxCollider)wall;
        float face = wall.Transform.TransformPoint(box.Center + new Vector3(0.5f * box.Size.X, 0f, 0f)).X;
        if (byTheWall) helmet.Rb.Position = new Vector3(face + 0.16f, 0.15f, 0f);
        w.Host.RunFrame(GameWorld.Frame);
        Assert.True(Depth(w, [helmet.HelmetCol], floor, triggers: true) > 0.03f, "the outer box is not in the floor: the case shows nothing");
        if (byTheWall) Assert.True(Depth(w, [helmet.HelmetCol], wall, triggers: true) > 0.02f, "the outer box is not in the wall: the case shows nothing");
        Assert.True(w.RunUntil(() => !helmet.HelmetCol.IsTrigger, 1f), "the outer box never turned solid");
        float depth = Depth(w, [helmet.HelmetCol], floor);
        Assert.True(depth <= 0.005f, $"the outer box turned solid {depth:F3} m inside the floor");
        depth = Depth(w, [helmet.HelmetCol], wall);
        Assert.True(depth <= 0.005f, $"the outer box turned solid {depth:F3} m inside the wall");
    }

    [Fact]
    public void A_fighter_hovering_under_the_upper_wall_as_it_comes_down_is_pushed_down_without_going_into_it()
    {
        // A player mashing jump hovers high up; the wall coming down must push him, in every drawn frame.
        using var w = GameWorld.Fight();
        var c = Started(w);
        var room = w.Engine.FindObjectOfType<RoomActionControl>()!;
        var upper = room.UpWall.GetComponent<Collider>()!;
        var fighter = c.Player1!;
        var body = fighter.SceneObject.GetComponent<Collider>()!;
        float underside = room.UpWall.Transform.Position.Y + RoomKit.UpWallUnderside;
        float height = body.WorldBounds.Max.Y - fighter.Transform.Position.Y;
        fighter.Transform.Position = new Vector3(0f, underside - height - 0.1f, 0f);
        room.OnlySideMove = false;
        room.OnlyUpMove = true;
        room.StartMove();
        float deepest = 0f;
        for (int i = 0; i < 90; i++)
        {
            // Held up, as the jumps keep him, and rising into the wall.
            fighter.Rb.Velocity = new Vector3(0f, 1f, 0f);
            w.Host.RunFrame(GameWorld.Frame);
            deepest = MathF.Max(deepest, Depth(w, [body], upper));
        }
        Assert.True(room.UpWall.Transform.Position.Y + RoomKit.UpWallUnderside < underside - 1f, "the upper wall did not come down");
        Assert.True(deepest <= MaxDepth, $"the fighter went {deepest:F3} m into the upper wall");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_helmet_knocked_off_a_fighter_who_has_just_turned_flies_off_at_the_throws_speed(int facing)
    {
        using var w = GameWorld.Fight();
        var c = Started(w);
        c.RoomResistance = -1f;
        var fighter = c.Player1!;
        // A turn mirrors the figure in one step: the worn helmet, posed with the head, comes out of that step
        // with the jump as its velocity (it flew into the left wall at 44 m/s, spinning at 130 rad/s).
        // Shoved as well, as a blow and a turn in one step do.
        fighter.Transform.Position = new Vector3(fighter.Transform.Position.X + 0.8f, fighter.Transform.Position.Y, 0f);
        fighter.Transform.LocalScale = new Vector3(1f, 1f, -fighter.Transform.LocalScale.Z * facing);
        fighter.WhatDirect = -fighter.WhatDirect * facing;
        w.Host.RunFrame(GameTime.FixedStep); // one physics step sees the jump
        var helmet = fighter.HealthControl!.Helmetcontrol;
        helmet.RemoveHelmet();
        float speed = (helmet.Rb.Velocity - fighter.Rb.Velocity).Length();
        Assert.True(speed < 8f, $"the helmet flew off at {speed:F1} m/s");
        Assert.True(helmet.Rb.AngularVelocity.Length() <= helmet.MaxSpin + 1f, $"the helmet spun at {helmet.Rb.AngularVelocity.Length():F0} rad/s");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(40f)] // spun by a blow as well
    [InlineData(80f)]
    public void A_helmet_falling_from_under_the_upper_wall_spins_at_most_three_turns_a_second_and_lands_on_the_floor(float blowSpin)
    {
        // The spin torque ran unchecked over a long fall: 19 turns a second, and a box turning 130° in a physics
        // step landed on a corner its contacts never saw.
        using var w = GameWorld.Fight();
        var c = Started(w);
        c.RoomResistance = -1f;
        var floor = w.Engine.Find("Floor")!.GetComponent<Collider>()!;
        var helmet = c.Player1!.HealthControl!.Helmetcontrol;
        helmet.RemoveHelmet();
        helmet.Rb.Position = new Vector3(-1f, 7.5f, 0f);
        helmet.Rb.Velocity = new Vector3(2f, 2f, 0f);
        helmet.Rb.AngularVelocity = new Vector3(1f, 2f, blowSpin);
        var colliders = helmet.SceneObject.GetComponentsInChildren<Collider>();
        float deepest = 0f, fastest = 0f;
        for (int i = 0; i < 240 && !helmet.IsDestroyed; i++)
        {
            w.Host.RunFrame(GameWorld.Frame);
            // In the air: a blow's spin is taken down at once, and a landing's knock only till the next step.
            if (i >= 6 && helmet.Rb.Position.Y > 1f) fastest = MathF.Max(fastest, helmet.Rb.AngularVelocity.Length());
            deepest = MathF.Max(deepest, Depth(w, colliders, floor));
        }
        Assert.True(fastest <= 6f * MathF.PI, $"the helmet spun at {fastest:F0} rad/s");
        Assert.True(deepest <= MaxDepth, $"the helmet went {deepest:F3} m into the floor");
    }

    [Fact]
    public void A_thrown_helmet_against_a_wall_that_moves_in_stays_outside_it()
    {
        using var w = GameWorld.Fight();
        Started(w);
        var wall = LeftWall(w);
        float face = wall.WorldBounds.Max.X;
        var c = w.Find<GameControl>();
        var helmet = c.Player1!.HealthControl!.Helmetcontrol;
        helmet.RemoveHelmet();
        // Lying on the floor against the wall, its spin rolling it wallwards.
        helmet.Rb.Position = new Vector3(face + 0.25f, 0.3f, 0f);
        helmet.Rb.Velocity = Vector3.Zero;
        w.Host.RunFor(1f);

        var room = w.Engine.FindObjectOfType<RoomActionControl>()!;
        room.OnlySideMove = true;
        room.StartMove();
        var colliders = helmet.SceneObject.GetComponentsInChildren<Collider>();
        float deepest = 0f;
        for (int i = 0; i < 150; i++)
        {
            w.Host.RunFrame(GameWorld.Frame);
            if (helmet.IsDestroyed) break;
            deepest = MathF.Max(deepest, Depth(w, colliders, wall));
        }
        Assert.True(wall.WorldBounds.Max.X > face + 0.5f, "the wall did not move in");
        Assert.True(deepest <= MaxDepth, $"the helmet sank {deepest:F3} m into the moving wall");
    }
}
