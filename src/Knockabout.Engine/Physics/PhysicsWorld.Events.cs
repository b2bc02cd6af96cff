/*
 * Buffers contact and trigger events found during a physics step and later hands them to the
 * behaviours that asked for them. The queue methods first check for a listener on either side,
 * then append a by-value record to a shared, growing array. Delivery walks that array in order and
 * tells side A, then side B, with normal and velocity flipped to suit each. Listeners are checked
 * again at delivery, since earlier callbacks may have changed what is live.
 */
using System.Numerics;

namespace Knockabout.Engine.Physics;

internal enum EventKind : byte { ContactBegin, ContactEnd, TriggerBegin, TriggerEnd }

/// <summary>An event as the step saw it, kept by value so later changes to the pair do not touch it.</summary>
internal struct PendingEvent
{
    public EventKind Kind;
    public Collider A, B;
    public Rigidbody? BodyA, BodyB;
    public Vector3 Normal;
    public Vector3 RelativeVelocity;
    public int Count;
    public ManifoldPoints Points;
}

public sealed partial class PhysicsWorld
{
    private PendingEvent[] _events = new PendingEvent[32];
    /// <summary>
    /// Length of the filled part of the buffer; slots past it are reused, so the array grows but
    /// never shrinks.
    /// </summary>
    private int _eventCount;
    /// <summary>
    /// Above zero, new events are dropped at the queue; those already buffered are still delivered.
    /// </summary>
    private int _suppressEvents;
    /// <summary>
    /// One instance refilled for each contact callback, so a behaviour that keeps the reference
    /// will see later contacts' values in it.
    /// </summary>
    private readonly Contact _contact = new();

    /// <summary>Events waiting for delivery (for tests).</summary>
    internal int PendingEventCount => _eventCount;

    private static BehaviourHooks HookOf(EventKind kind) => kind switch
    {
        EventKind.ContactBegin => BehaviourHooks.ContactBegin,
        EventKind.ContactEnd => BehaviourHooks.ContactEnd,
        EventKind.TriggerBegin => BehaviourHooks.TriggerBegin,
        _ => BehaviourHooks.TriggerEnd,
    };

    private static bool Listens(SceneObject o, BehaviourHooks hook)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && (b.Hooks & hook) != 0 && b.IsLive) return true;
        return false;
    }

    /// <summary>
    /// A collider may sit on a different object from its body, so both are asked, matching the
    /// objects Deliver reaches.
    /// </summary>
    private static bool AnyListener(Collider c, BehaviourHooks hook)
    {
        if (Listens(c.SceneObject, hook)) return true;
        var body = c.Body;
        return body is not null && body.SceneObject != c.SceneObject && Listens(body.SceneObject, hook);
    }

    /// <summary>An event of the pair is worth buffering: events are on and someone on either side listens.</summary>
    private bool Wanted(EventKind kind, Collider a, Collider b)
    {
        if (_suppressEvents > 0) return false;
        var hook = HookOf(kind);
        return AnyListener(a, hook) || AnyListener(b, hook);
    }

    /// <summary>
    /// The returned reference points into the array. Fill it in before queuing another event, as a
    /// resize would leave it pointing at the old array.
    /// </summary>
    private ref PendingEvent NewEvent(EventKind kind, Collider a, Collider b)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        ref var e = ref _events[_eventCount++];
        e.Kind = kind;
        e.A = a;
        e.B = b;
        e.BodyA = a.Body;
        e.BodyB = b.Body;
        return ref e;
    }

    private void QueueContact(EventKind kind, Collider a, Collider b, ref Manifold m)
    {
        if (!Wanted(kind, a, b)) return;
        ref var e = ref NewEvent(kind, a, b);
        e.Normal = m.Normal;
        e.Count = m.Count;
        e.Points = m.Points;
        // With no contact points left, the midpoint between the two shapes' centres stands in as
        // the place to measure velocity.
        var at = m.Count > 0 ? m.Points[0].Position : 0.5f * (a.Geom.Center + b.Geom.Center);
        // B's velocity as seen from A: if A moves at +3 on x towards a still B, this is -3 on x.
        e.RelativeVelocity = PointVelocity(b.Body, at) - PointVelocity(a.Body, at);
    }

    private void QueueTrigger(EventKind kind, Collider a, Collider b)
    {
        if (!Wanted(kind, a, b)) return;
        ref var e = ref NewEvent(kind, a, b);
        e.Normal = Vector3.Zero;
        e.Count = 0;
        e.RelativeVelocity = Vector3.Zero;
    }

    private static Vector3 PointVelocity(Rigidbody? b, Vector3 p) =>
        b is null ? Vector3.Zero : b.LinVel + Vector3.Cross(b.AngVel, p - b.Com);

    /// <summary>Hands the step's events to behaviours in the order the step produced them.</summary>
    private void DeliverEvents()
    {
        if (_eventCount == 0) return;
        try
        {
            // Callbacks may end more contacts (a bullet hiding itself); those are delivered in this pass too.
            for (int i = 0; i < _eventCount && i < 1_000_000; i++)
            {
                // Copied out before any callback runs, because a callback that queues an event can
                // replace the array.
                var e = _events[i];
                _events[i] = default;
                var hook = HookOf(e.Kind);
                // The stored normal runs from A to B, so negating it makes it point towards A, the
                // receiver; B gets it unchanged. Each side likewise sees the other's velocity
                // relative to its own.
                Deliver(e, hook, e.A, e.BodyA, e.B, e.BodyB, -e.Normal, e.RelativeVelocity);
                Deliver(e, hook, e.B, e.BodyB, e.A, e.BodyA, e.Normal, -e.RelativeVelocity);
            }
        }
        finally
        {
            // Runs even if something throws, so the next delivery does not start with this one's
            // events.
            _eventCount = 0;
        }
    }

    private void Deliver(in PendingEvent e, BehaviourHooks hook, Collider self, Rigidbody? selfBody, Collider other, Rigidbody? otherBody,
        Vector3 normal, Vector3 relVel)
    {
        DeliverTo(self.SceneObject, e, hook, self, other, otherBody, normal, relVel);
        if (selfBody is not null && selfBody.SceneObject != self.SceneObject)
            DeliverTo(selfBody.SceneObject, e, hook, self, other, otherBody, normal, relVel);
    }

    private void DeliverTo(SceneObject o, in PendingEvent e, BehaviourHooks hook, Collider self, Collider other, Rigidbody? otherBody,
        Vector3 normal, Vector3 relVel)
    {
        // An earlier callback in the same pass may have destroyed the object.
        if (o.IsDestroyed) return;
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || (b.Hooks & hook) == 0 || !b.IsLive || b.IsDestroyed) continue;
            try
            {
                switch (e.Kind)
                {
                    case EventKind.ContactBegin:
                    case EventKind.ContactEnd:
                        // Refilled for each behaviour, so what one callback changes in these
                        // fields does not reach the next.
                        var c = _contact;
                        c.Collider = self;
                        c.Other = other;
                        c.OtherBody = otherBody;
                        c.Normal = normal;
                        c.RelativeVelocity = relVel;
                        c.SetPoints(e.Points, e.Count, normal);
                        if (e.Kind == EventKind.ContactBegin) b.RunContactBegin(c); else b.RunContactEnd(c);
                        break;
                    case EventKind.TriggerBegin:
                        b.RunTriggerBegin(other);
                        break;
                    default:
                        b.RunTriggerEnd(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                // Caught per behaviour, so one failing callback does not keep the event from the
                // remaining listeners.
                World.ReportException(b, ex);
            }
        }
    }
}
