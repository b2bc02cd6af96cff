using System.Diagnostics.CodeAnalysis;
using Knockabout.Engine.Physics;

namespace Knockabout.Engine;

/// <summary>
/// Base of the game's components. Override only the callbacks you need: the engine calls a callback
/// only on behaviours whose class overrides it.
/// </summary>
// Calls by name and the callback check look methods up on the running class, template copies its
// fields; this keeps them in a trimmed native build, for every class derived from this one.
[DynamicallyAccessedMembers(ObjectCopier.Members | NamedCalls.Methods)]
public abstract class Behaviour : Component
{
    internal bool HasAwoken;
    internal bool HasStarted;
    internal BehaviourHooks Hooks;
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1;

    /// <summary>Operations called by name on this behaviour, bound on their first call.</summary>
    internal Dictionary<string, NamedCalls.Bound?>? NamedCallCache;

    /// <summary>Once, when the object is first active; every scene reference is in place by then.</summary>
    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    /// <summary>Before the first update or fixed update.</summary>
    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void LateUpdate() { }

    protected virtual void FixedUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    /// <summary>A solid contact with another collider began during the last physics step.</summary>
    protected virtual void OnContactBegin(Contact contact) { }

    protected virtual void OnContactEnd(Contact contact) { }

    /// <summary>A trigger overlap began (this or the other collider is a trigger).</summary>
    protected virtual void OnTriggerBegin(Collider other) { }

    protected virtual void OnTriggerEnd(Collider other) { }

    // The engine calls the hooks through these, so subclasses anywhere override plain protected members.
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunContactBegin(Contact contact) => OnContactBegin(contact);
    internal void RunContactEnd(Contact contact) => OnContactEnd(contact);
    internal void RunTriggerBegin(Collider other) => OnTriggerBegin(other);
    internal void RunTriggerEnd(Collider other) => OnTriggerEnd(other);

    // ---- time, delayed calls and sequences ----

    public GameTime Time => World.Time;

    /// <summary>Calls <paramref name="method"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(Action method, float delay) => World.Scheduler.Invoke(this, method, delay);

    /// <summary>True while a delayed call of that method is pending.</summary>
    public bool IsInvoking(Action method) => World.Scheduler.IsInvoking(this, method);

    public bool IsInvoking() => World.Scheduler.IsInvoking(this, null);

    /// <summary>Cancels every pending delayed call of this behaviour.</summary>
    public void CancelInvoke() => World.Scheduler.CancelInvokes(this, null);

    public void CancelInvoke(Action method) => World.Scheduler.CancelInvokes(this, method);

    /// <summary>Starts a timed sequence; its first step runs now, inside this call.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => World.Scheduler.Start(this, routine, null);

    /// <summary>
    /// As <see cref="StartSequence(IEnumerator{Wait})"/>, in the handle given when that one has ended
    /// (the caller is done with it), so a sequence started inside a round allocates no handle.
    /// </summary>
    public Sequence StartSequence(IEnumerator<Wait> routine, Sequence? reuse) => World.Scheduler.Start(this, routine, reuse);

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    public void StopAllSequences() => World.Scheduler.StopAll(this);

    // ---- helpers that read like the scene's contract ----

    public void Destroy(SceneObject obj, float delay = 0f) => World.Destroy(obj, delay);

    public SceneObject Instantiate(SceneObject template) => World.Instantiate(template);

    public SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) =>
        World.Instantiate(template, position, rotation);

    public T? FindObjectOfType<T>() where T : class => World.FindObjectOfType<T>();

    public void WriteLog(string line) => World.Log.Write(line);

    internal override void ResetRuntime()
    {
        HasAwoken = false;
        HasStarted = false;
        UpdateSlot = FixedSlot = LateSlot = -1;
        // A copy's calls must reach the copy, not the template they were bound to.
        NamedCallCache = null;
    }
}

/// <summary>Which callbacks a behaviour class overrides, worked out once per class.</summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    ContactBegin = 8,
    ContactEnd = 16,
    TriggerBegin = 32,
    TriggerEnd = 64,
}

internal static class HookCache
{
    private static readonly Dictionary<Type, BehaviourHooks> Cache = [];
    private static readonly Lock Gate = new();

    public static BehaviourHooks For(Behaviour behaviour) => For(behaviour.GetType());

    private static BehaviourHooks For([DynamicallyAccessedMembers(NamedCalls.Methods)] Type type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var h)) return h;
            h = BehaviourHooks.None;
            if (Overrides(type, "Update")) h |= BehaviourHooks.Update;
            if (Overrides(type, "LateUpdate")) h |= BehaviourHooks.LateUpdate;
            if (Overrides(type, "FixedUpdate")) h |= BehaviourHooks.FixedUpdate;
            if (Overrides(type, "OnContactBegin")) h |= BehaviourHooks.ContactBegin;
            if (Overrides(type, "OnContactEnd")) h |= BehaviourHooks.ContactEnd;
            if (Overrides(type, "OnTriggerBegin")) h |= BehaviourHooks.TriggerBegin;
            if (Overrides(type, "OnTriggerEnd")) h |= BehaviourHooks.TriggerEnd;
            Cache[type] = h;
            return h;
        }
    }

    private static bool Overrides([DynamicallyAccessedMembers(NamedCalls.Methods)] Type type, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance |
            System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name) continue;
            var baseDef = m.GetBaseDefinition();
            if (baseDef.DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour)) return true;
        }
        return false;
    }
}
