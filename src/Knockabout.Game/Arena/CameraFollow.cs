using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Rendering;

namespace Knockabout.Game.Arena;

/// <summary>
/// Moves the camera rig so the side view follows the pair, pulling in as they close on each other,
/// and after the fight follows the winner alone at a fixed depth. With a lens to frame for, the
/// pair also stays inside the picture's safe band (under the health bars, over the buttons): the
/// rig rises and pulls back rather than cut a fighter off, and its zoom glides at a limited speed.
/// </summary>
public sealed class CameraFollow : Behaviour
{
    public bool InBot;
    public float MoveLerp;
    public SceneObject Player1 = null!;
    public SceneObject Player2 = null!;
    public SceneObject BotPlayer2 = null!;
    public Vector3 MiddlePos;
    public float MidX;
    public float MidY;
    public float MidZ;
    public float Distance;
    public float ResetDistance;
    public float WhatDis;
    public bool InFinish;
    public float PlayerZ;
    public int PlayerFinish;

    // ---- framing (scene values; without a lens the rig moves as above and nothing more)

    /// <summary>The camera the rig carries; framing is worked out through its pose and field of view.</summary>
    public Camera? Lens;

    /// <summary>Width ÷ height of the picture the framing plans for.</summary>
    public float FrameAspect = 16f / 9f;

    /// <summary>The safe band, as fractions of the picture's height from the top: below the health bars, above the buttons.</summary>
    public float FrameTop, FrameBottom = 1f;

    /// <summary>Margin kept at either side, as a fraction of the picture's width.</summary>
    public float FrameSide;

    /// <summary>Height of a fighter's head top above its object's position, in metres.</summary>
    public float HeadHeight;

    /// <summary>How far a fighter's guard and shoulders reach either side of its feet, in metres: the frame keeps the whole body in.</summary>
    public float BodyHalfWidth;

    /// <summary>Seconds ahead that a fighter's motion is carried when planning the frame, so a jump widens the view early.</summary>
    public float FrameLookAhead;

    /// <summary>Fastest change of the rig's depth, in m/s, and how fast that speed may change (m/s²); 0 leaves it free.</summary>
    public float MaxZoomSpeed, MaxZoomAccel;

    /// <summary>The rig never pulls back beyond this depth.</summary>
    public float MinDepth = -100f;

    private Vector3 _last1, _lastS;
    private bool _seen;
    private float _zoomSpeed;
    private readonly Vector3[] _points = new Vector3[16];

    protected override void Start()
    {
        ResetDistance = Vector3.Distance(Player1.Transform.Position, Player2.Transform.Position);
        if (Lens is null) return;
        // Taken once at rest: a shake of the lens later must not move the frame it is planned in.
        var lt = Lens.Transform;
        _lens = (lt.Position - Transform.Position, lt.Right, lt.Up, lt.Forward, MathF.Tan(Lens.FieldOfView * (MathF.PI / 360f)));
    }

    private SceneObject Second => InBot ? BotPlayer2 : Player2;

    protected override void Update()
    {
        var p1 = Player1.Transform.Position;
        var s = Second.Transform.Position;
        // 0.6 and 0.8 of the midpoint: the view leans toward the arena's centre and floor.
        MidX = 0.3f * (p1.X + s.X);
        MidY = 0.4f * (p1.Y + s.Y);
        Distance = Vector3.Distance(p1, s);
        if (MathF.Abs(Distance) < ResetDistance)
        {
            WhatDis = ResetDistance - Distance;
            MidZ = 6f * WhatDis;
        }
    }

    protected override void LateUpdate()
    {
        if (!InFinish)
        {
            MiddlePos = new Vector3(MidX, MidY, MidZ);
        }
        else if (PlayerFinish == 1)
        {
            var p = Player1.Transform.Position;
            MiddlePos = new Vector3(p.X, p.Y, PlayerZ);
        }
        else if (PlayerFinish == 2)
        {
            var p = Second.Transform.Position;
            MiddlePos = new Vector3(p.X, p.Y, PlayerZ);
        }
        else
        {
            return;
        }

        float dt = World.Time.DeltaTime;
        float t = MoveLerp * dt;
        if (!(t > 0f)) return;
        if (InFinish || Lens is null)
        {
            Transform.Position = t >= 1f ? MiddlePos : Vector3.Lerp(Transform.Position, MiddlePos, t);
            return;
        }
        // Planned for the window as it is: a narrow one must pull back to keep both fighters in.
        var window = World.Input.WindowSize;
        if (window.X > 0f && window.Y > 0f) FrameAspect = window.X / window.Y;
        Transform.Position = Framed(Transform.Position, MiddlePos, t, dt);
    }

    // The pair's target, moved so that where the fighters are heading fits the band; the approach
    // step toward it with the depth's speed limited; and last a hard fit of where they are now,
    // which wins over the limit so nobody is ever cut off.
    private Vector3 Framed(Vector3 from, Vector3 target, float t, float dt)
    {
        var p1 = Player1!.Transform.Position;
        var s = Second.Transform.Position;
        Vector3 v1 = Vector3.Zero, vS = Vector3.Zero;
        if (_seen)
        {
            v1 = (p1 - _last1) / dt;
            vS = (s - _lastS) / dt;
        }
        (_last1, _lastS, _seen) = (p1, s, true);

        int n = Outline(p1, s, 0);
        n = Outline(p1 + v1 * FrameLookAhead, s + vS * FrameLookAhead, n);
        var points = _points.AsSpan(0, n);
        target.Z = DeepestFit(target.X, target.Y, target.Z, points);
        target.Y = ClampHeight(target.X, target.Y, target.Z, points);

        var next = t >= 1f ? target : Vector3.Lerp(from, target, t);
        if (MaxZoomSpeed > 0f)
        {
            float wanted = Math.Clamp((next.Z - from.Z) / dt, -MaxZoomSpeed, MaxZoomSpeed);
            float step = MaxZoomAccel > 0f ? MaxZoomAccel * dt : float.PositiveInfinity;
            _zoomSpeed += Math.Clamp(wanted - _zoomSpeed, -step, step);
            next.Z = from.Z + _zoomSpeed * dt;
        }

        var now = _points.AsSpan(0, Outline(p1, s, 0));
        float deepest = DeepestFit(next.X, next.Y, next.Z, now);
        if (next.Z > deepest)
        {
            next.Z = deepest;
            // The glide carries on from the speed the jump forced, no faster than the limit.
            if (MaxZoomSpeed > 0f) _zoomSpeed = Math.Clamp((next.Z - from.Z) / dt, -MaxZoomSpeed, MaxZoomSpeed);
        }
        next.Z = MathF.Max(next.Z, MinDepth);
        next.Y = ClampHeight(next.X, next.Y, next.Z, now);
        return next;
    }

    // Feet, head top and both sides of the body of both fighters.
    private int Outline(Vector3 a, Vector3 b, int at)
    {
        var head = new Vector3(0f, HeadHeight, 0f);
        var side = new Vector3(BodyHalfWidth, 0.5f * HeadHeight, 0f);
        var other = new Vector3(-BodyHalfWidth, 0.5f * HeadHeight, 0f);
        _points[at] = a;
        _points[at + 1] = a + head;
        _points[at + 2] = a + side;
        _points[at + 3] = a + other;
        _points[at + 4] = b;
        _points[at + 5] = b + head;
        _points[at + 6] = b + side;
        _points[at + 7] = b + other;
        return at + 8;
    }

    // The lens's offset and axes in the rig's frame (the rig itself never turns) and its half-height slope.
    private (Vector3 Offset, Vector3 Right, Vector3 Up, Vector3 Forward, float TanHalf) _lens;

    /// <summary>Rig heights at which every point sits inside the band, for a rig at (x, ·, z); empty when lo > hi.</summary>
    private (float Lo, float Hi) HeightRange(float x, float z, ReadOnlySpan<Vector3> points)
    {
        var (offset, _, up, forward, tanHalf) = _lens;
        float tanTop = (1f - 2f * FrameTop) * tanHalf;
        float tanBottom = (2f * FrameBottom - 1f) * tanHalf;
        var lens0 = new Vector3(x, 0f, z) + offset;
        float lo = float.NegativeInfinity, hi = float.PositiveInfinity;
        foreach (var p in points)
        {
            // Raising the rig by h moves the point's view height by -h·up.y and its depth by -h·forward.y.
            var d = p - lens0;
            float a = Vector3.Dot(d, up), b = Vector3.Dot(d, forward);
            Bound(a - tanTop * b, tanTop * forward.Y - up.Y, ref lo, ref hi);      // under the top edge
            Bound(-a - tanBottom * b, up.Y + tanBottom * forward.Y, ref lo, ref hi); // over the bottom edge
        }
        return (lo, hi);
    }

    // Keeps c0 + h·k <= 0 for the rig height h.
    private static void Bound(float c0, float k, ref float lo, ref float hi)
    {
        if (k > 1e-6f) hi = MathF.Min(hi, -c0 / k);
        else if (k < -1e-6f) lo = MathF.Max(lo, -c0 / k);
        else if (c0 > 0f) (lo, hi) = (float.PositiveInfinity, float.NegativeInfinity);
    }

    private float ClampHeight(float x, float y, float z, ReadOnlySpan<Vector3> points)
    {
        var (lo, hi) = HeightRange(x, z, points);
        if (lo > hi) return 0.5f * (lo + hi);
        return Math.Clamp(y, lo, hi);
    }

    private bool Fits(float x, float y, float z, ReadOnlySpan<Vector3> points)
    {
        var (lo, hi) = HeightRange(x, z, points);
        if (lo > hi) return false;
        float h = Math.Clamp(y, lo, hi);
        var (offset, right, _, forward, tanHalf) = _lens;
        float tanSide = (1f - 2f * FrameSide) * tanHalf * FrameAspect;
        var lens = new Vector3(x, h, z) + offset;
        foreach (var p in points)
        {
            var d = p - lens;
            if (MathF.Abs(Vector3.Dot(d, right)) > tanSide * Vector3.Dot(d, forward)) return false;
        }
        return true;
    }

    /// <summary>The deepest rig position, no deeper than <paramref name="z"/>, at which the points fit.</summary>
    private float DeepestFit(float x, float y, float z, ReadOnlySpan<Vector3> points)
    {
        if (Fits(x, y, z, points)) return z;
        float near = z, far = MinDepth;
        if (!Fits(x, y, far, points)) return far;
        // Fitting only gets easier with distance: halve the gap between a depth that fits and one that does not.
        for (int i = 0; i < 18; i++)
        {
            float mid = 0.5f * (near + far);
            if (Fits(x, y, mid, points)) far = mid;
            else near = mid;
        }
        return far;
    }

    /// <summary>From now on follow the fight's winner: 1 player 1, 2 player 2 or the bot.</summary>
    public void FinishFight(int whatFinish)
    {
        PlayerFinish = whatFinish;
        InFinish = true;
    }
}
