using System.Numerics;

namespace Knockabout.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>How far a body's farthest point may swing in a step before its contacts with unmoved shapes are checked again where it ended (m).</summary>
    private const float FastTurnTravel = 0.1f;

    /// <summary>Cosine between the normal found where a fast turner ended and the one its contact was solved with, below which it is another face.</summary>
    private const float SameFace = 0.7f;

    /// <summary>
    /// A body's contacts are made once a step, from where it stood: one that turns a large part of a turn in the step
    /// (a limb spun by the final blow at 100 rad/s, a helmet spun up by its torque) brings round faces and corners
    /// those contacts never saw, and they land in the floor or a wall (6 to 14 cm). For such a body, each contact on
    /// a wall, the floor or a kinematic body is made again at the pose it ended in, and a point still more than
    /// <see cref="DeepContact"/> in moves the body back out to that depth and stops its motion into the surface.
    /// </summary>
    private void CatchFastTurners(float dt)
    {
        var shapes = _shapes;
        for (int k = 0; k < _solvePairCount; k++)
        {
            ref var pair = ref _pairs[_solvePairs[k]];
            // Only a pair with one side the solver moves; told from the shapes' flags, the colliders are read after.
            bool movesA = (shapes[pair.A].Flags & ShapeFlags.Moves) != 0;
            bool movesB = (shapes[pair.B].Flags & ShapeFlags.Moves) != 0;
            if (movesA == movesB) continue;
            var ca = _colliders[pair.A]!;
            var cb = _colliders[pair.B]!;
            var mover = movesA ? ca.Body! : cb.Body!;
            // How far its farthest point swung: as the step turned it (a spin the landing stopped within the step
            // still turned it), or as it now spins.
            float cos = MathF.Min(1f, MathF.Abs(Geo.Dot(mover.PrevRot, mover.Rot)));
            float swung = 2f * MathF.Sqrt(1f - cos * cos) * mover.Extent;
            float travel = MathF.Max(swung, mover.AngVel.Length() * dt * mover.Extent);
            if (travel < FastTurnTravel) continue;

            var m = new Manifold();
            NarrowPhase.Collide(GeomNow(ca), GeomNow(cb), 0f, ref m);
            if (m.Count == 0) continue;
            // Only a face the contact was solved against, and only as deep as the turn could have taken it: a limb
            // sunk deep in the other fighter's posed body found its way out sideways, 40 cm, into the wall beyond.
            if (Vector3.Dot(m.Normal, pair.Manifold.Normal) < SameFace) continue;
            float depth = MathF.Min(-m.MinSeparation, travel) - DeepContact;
            if (!(depth > 0f)) continue;
            // The normal runs from A to B: out of the surface is against it for A, along it for B.
            var outward = movesA ? -m.Normal : m.Normal;
            var other = movesA ? cb.Body : ca.Body;
            mover.Com += outward * depth * mover.LinearFree;
            float into = -Vector3.Dot(mover.LinVel - (other?.LinVel ?? Vector3.Zero), outward);
            if (into > 0f) mover.LinVel += outward * into * mover.LinearFree;
        }
    }

    /// <summary>A collider's shape where its body stands now (the step's shapes were made where it began).</summary>
    private static ShapeGeom GeomNow(Collider c)
    {
        var b = c.Body;
        if (b is null) return c.Geom;
        var origin = b.Com - Geo.Rotate(b.Rot, b.LocalCom);
        return c.MakeGeom(origin + Geo.Rotate(b.Rot, c.RelPosition), Geo.Mul(b.Rot, c.RelRotation));
    }
}
