using System.Numerics;

namespace Knockabout.Engine;

/// <summary>An object of a scene: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    /// <summary>Creates an object in the engine's current scene. Prefer <see cref="World.CreateObject"/>.</summary>
    internal SceneObject(World engine, string name)
    {
        World = engine;
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
    }

    public World World { get; }
    public string Name { get; set; }

    /// <summary>Compared as a whole, case-sensitive string; "Untagged" when none was set.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer index 0..31 (see <see cref="LayerTable"/>).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0..31");
            if (_layer == value) return;
            _layer = value;
            foreach (var c in _components) if (c.IsLive) c.OnLayerChanged();
        }
    }

    public Transform Transform { get; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsDestroyed { get; internal set; }

    /// <summary>When set, the object (a root) is kept when another scene loads.</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    internal bool Awoken { get; set; }
    internal int SceneSerial { get; set; }
    internal List<Component> ComponentList => _components;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        World.RefreshActivation(this);
    }

    /// <summary>Adds a component; its creation and enable callbacks run now if the object is active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddExisting(c);
        return c;
    }

    internal void AddExisting(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        c.Attach(this);
        _components.Add(c);
        World.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>First component of the kind on this object or below, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>First component of the kind on this object or the nearest parent that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Every component of the kind on this object and below, in depth-first order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.Children)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Sends a call by operation name to every behaviour of this object that has it.</summary>
    public void SendMessage(string operation, bool requireReceiver = true) =>
        NamedCalls.Send(this, operation, NamedCalls.Arg.None, requireReceiver);

    public void SendMessage(string operation, int value, bool requireReceiver = true) =>
        NamedCalls.Send(this, operation, NamedCalls.Arg.Of(value), requireReceiver);

    public void SendMessage(string operation, float value, bool requireReceiver = true) =>
        NamedCalls.Send(this, operation, NamedCalls.Arg.Of(value), requireReceiver);

    public void SendMessage(string operation, string value, bool requireReceiver = true) =>
        NamedCalls.Send(this, operation, NamedCalls.Arg.Of(value), requireReceiver);

    /// <summary>Sends a record of numbers; the receiver gets the very array, so it sees what the sender filled in.</summary>
    public void SendMessage(string operation, float[] value, bool requireReceiver = true) =>
        NamedCalls.Send(this, operation, NamedCalls.Arg.Of(value), requireReceiver);

    internal void SetActiveInHierarchy(bool value) => _activeInHierarchy = value;

    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    internal void OnParentChanged() => World.RefreshActivation(this);

    public override string ToString() => $"{Name} ({Tag})";

    /// <summary>Shortcut for the world position of the transform.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }
}
