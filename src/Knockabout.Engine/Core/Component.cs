using System.Diagnostics.CodeAnalysis;

namespace Knockabout.Engine;

/// <summary>
/// A piece of an object. World components (colliders, renderers, animators) hook the live/dormant
/// transitions to register with their systems; game code derives from <see cref="Behaviour"/>.
/// </summary>
// Template copies read the fields of the running class and make a fresh instance for its lists; this
// keeps those in a trimmed native build, for every class derived from this one.
[DynamicallyAccessedMembers(ObjectCopier.Members)]
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;
    public string Tag => SceneObject.Tag;
    public string Name => SceneObject.Name;

    /// <summary>A disabled component stays on its object but takes no part in the frame.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || this is Transform) return;
            _enabled = value;
            if (_sceneObject is not null && !IsDestroyed) World.RefreshLive(this);
        }
    }

    /// <summary>True while the object is active in the hierarchy, the component enabled and not destroyed.</summary>
    public bool IsLive { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>Called once when the owning object is first active (engine components set up here).</summary>
    internal virtual void InternalCreate() { }

    /// <summary>The component became live: register with systems.</summary>
    protected internal virtual void OnBecameLive() { }

    /// <summary>The component stopped being live: unregister, end contacts.</summary>
    protected internal virtual void OnBecameDormant() { }

    /// <summary>The component is being destroyed (after it went dormant).</summary>
    protected internal virtual void OnDestroying() { }

    /// <summary>The object moved to another layer while this component was live.</summary>
    protected internal virtual void OnLayerChanged() { }

    /// <summary>
    /// After a template copy: fields were copied and references remapped; reset runtime state here.
    /// </summary>
    protected internal virtual void OnCopied(CopyMap map) { }

    internal void ResetAfterClone(SceneObject owner, bool enabled)
    {
        _sceneObject = owner;
        _enabled = enabled;
        IsLive = false;
        IsDestroyed = false;
        ResetRuntime();
    }

    internal virtual void ResetRuntime() { }

    /// <summary>
    /// While its scene loads (or right after a copy): makes the storage the component would otherwise
    /// make on first use, so that a round's frames allocate nothing. No callback runs and no state changes.
    /// </summary>
    internal virtual void PrepareStorage() { }

    /// <summary>Shallow copy used by template copies; reference fields are remapped afterwards.</summary>
    internal Component CloneShallow() => (Component)MemberwiseClone();
}
