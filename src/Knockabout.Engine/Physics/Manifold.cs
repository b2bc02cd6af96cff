using System.Numerics;
using System.Runtime.CompilerServices;

namespace Knockabout.Engine.Physics;

/// <summary>One point of a contact manifold, with the impulses kept between steps for warm starting.</summary>
internal struct ManifoldPoint
{
    /// <summary>World position halfway between the two surfaces.</summary>
    public Vector3 Position;
    /// <summary>Gap along the normal; negative when overlapping.</summary>
    public float Separation;
    /// <summary>Feature key: the same pair of features gives the same key from step to step.</summary>
    public uint Id;
    public float NormalImpulse;
    /// <summary>Friction impulse as a world vector, so a turned tangent basis still warm starts.</summary>
    public Vector3 FrictionImpulse;
    public float MaxNormalImpulse;
}

[InlineArray(4)]
internal struct ManifoldPoints
{
    private ManifoldPoint _p;
}

/// <summary>Up to four contact points sharing one normal, pointing from shape A to shape B.</summary>
internal struct Manifold
{
    public Vector3 Normal;
    public int Count;
    public ManifoldPoints Points;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(Vector3 position, float separation, uint id)
    {
        if (Count >= 4) return;
        ref var p = ref Points[Count++];
        p.Position = position;
        p.Separation = separation;
        p.Id = id;
        p.NormalImpulse = 0f;
        p.FrictionImpulse = Vector3.Zero;
        p.MaxNormalImpulse = 0f;
    }

    public readonly float MinSeparation
    {
        get
        {
            float m = float.MaxValue;
            for (int i = 0; i < Count; i++) m = MathF.Min(m, Points[i].Separation);
            return m;
        }
    }

    /// <summary>Swaps the roles of A and B.</summary>
    public void Flip() => Normal = -Normal;
}
