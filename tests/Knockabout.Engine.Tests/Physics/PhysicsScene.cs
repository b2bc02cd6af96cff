/*
 * Gives physics tests a host, a way to advance it and ready-made bodies, so that a test states
 * only what matters to it. The builders are called inside the callback passed to `Host` and return
 * the component a test is likely to adjust or watch. `EventLog` is attached to such an object to
 * record its callbacks in the order they arrive.
 */
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Physics;

/// <summary>Builders for small physics scenes; one host frame of 0.02 s is exactly one physics step.</summary>
internal static class PhysicsScene
{
    /// <summary>
    /// `Steps` passes this as the frame time, so changing it would break the match between a step
    /// count and simulated time that tests rely on.
    /// </summary>
    public const float Step = 0.02f;

    public static GameHost Host(Action<World> scene) => TestWorld.Host(scene);

    public static void Steps(this GameHost host, int count) => host.RunFrames(count, Step);

    public static Rigidbody Ball(World e, string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var o = e.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static Rigidbody Box(World e, string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var o = e.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>
    /// Has no Rigidbody, which makes it fixed scenery. The position is the box's centre: a 1 m high
    /// box at y = -0.5 has its top at 0.
    /// </summary>
    public static BoxCollider StaticBox(World e, string name, Vector3 center, Vector3 size, string tag = "Untagged")
    {
        var o = e.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = center;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    /// <summary>A floor whose top face is at y = 0.</summary>
    public static BoxCollider Floor(World e, string name = "floor", float x = 0f, float width = 20f) =>
        StaticBox(e, name, new Vector3(x, -0.5f, 0f), new Vector3(width, 1f, 10f), "Ground");
}

/// <summary>Writes every contact and trigger callback it receives as "kind:other".</summary>
internal sealed class EventLog : Behaviour
{
    public readonly List<string> Lines = [];
    /// <summary>
    /// The three Last fields describe the latest begin only; an end leaves them as they were.
    /// </summary>
    public Vector3 LastNormal;
    public Vector3 LastPoint;
    public int LastPointCount;
    public Action<Contact>? OnBegin;

    protected override void OnContactBegin(Contact contact)
    {
        Lines.Add($"begin:{contact.OtherObject.Name}");
        LastNormal = contact.Normal;
        LastPoint = contact.Point;
        LastPointCount = contact.PointCount;
        // Runs last, so a handler already finds the new line and the Last fields in place.
        OnBegin?.Invoke(contact);
    }

    protected override void OnContactEnd(Contact contact) => Lines.Add($"end:{contact.OtherObject.Name}");

    protected override void OnTriggerBegin(Collider other) => Lines.Add($"trigger:{other.Name}");

    protected override void OnTriggerEnd(Collider other) => Lines.Add($"untrigger:{other.Name}");
}
