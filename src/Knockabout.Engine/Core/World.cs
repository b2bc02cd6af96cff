using System.Numerics;
using Knockabout.Engine.Input;
using Knockabout.Engine.Preferences;

namespace Knockabout.Engine;

/// <summary>
/// The world of one game: scene objects, their lifecycle, game time, the scheduler, the subsystems
/// and the scene loads. Everything runs on the thread that calls <see cref="Frame"/>.
/// </summary>
public sealed partial class World
{
    private readonly List<SceneObject> _objects = [];
    private readonly List<EngineSystem> _systems = [];
    private readonly Dictionary<int, Action<World>> _scenes = [];
    private readonly BehaviourList _updaters = new(static b => ref b.UpdateSlot);
    private readonly BehaviourList _fixedUpdaters = new(static b => ref b.FixedSlot);
    private readonly BehaviourList _lateUpdaters = new(static b => ref b.LateSlot);
    private List<Behaviour> _pendingStart = [];
    private List<Behaviour> _startBatch = [];
    private readonly List<(SceneObject Obj, double Due)> _timedDestroys = new(64);
    private int _suspendCallbacks;
    private int _pendingScene = -1;
    private bool _objectsDirty;
    private int _sceneSerial;

    public World(IPreferenceStore? preferences = null, int seed = 0, DevLog? log = null)
    {
        Log = log ?? new DevLog();
        Prefs = preferences ?? new MemoryPreferenceStore();
        Random = new GameRandom(seed);
        Time = new GameTime();
        Scheduler = new Scheduler(this);
        Input = new InputState();
        Layers = new LayerTable();
        CreateSystems();
    }

    public GameTime Time { get; }
    public Scheduler Scheduler { get; }
    public GameRandom Random { get; }
    public DevLog Log { get; }
    public IPreferenceStore Prefs { get; private set; }

    /// <summary>
    /// Puts another store in place (a replay reads its own start values, not the player's); the
    /// outgoing one is saved first. Returns the store that was in place.
    /// </summary>
    public IPreferenceStore UsePreferences(IPreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var old = Prefs;
        old.Save();
        Prefs = store;
        return old;
    }
    public InputState Input { get; }
    public LayerTable Layers { get; }

    /// <summary>Index of the scene loaded last, -1 before the first load.</summary>
    public int CurrentScene { get; private set; } = -1;

    /// <summary>Scenes loaded so far; it moves on with every load, the same scene's again included.</summary>
    public int SceneLoads => _sceneSerial;

    /// <summary>Rethrow exceptions from game callbacks instead of logging them (tests want the failure).</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Exceptions caught from game callbacks, newest last.</summary>
    public List<Exception> Exceptions { get; } = [];

    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Named calls that found no receiver, so that each is logged once.</summary>
    internal HashSet<(string Object, string Operation)> MissingReceivers { get; } = [];

    public IReadOnlyList<EngineSystem> Systems => _systems;

    public T GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        throw new InvalidOperationException($"no system {typeof(T).Name}");
    }

    internal void AddSystem(EngineSystem system) => _systems.Add(system);

    // ---------------------------------------------------------------- objects

    /// <summary>Creates an active object, optionally under a parent (local pose zero).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name) { SceneSerial = _sceneSerial };
        _objects.Add(o);
        if (parent is not null)
        {
            o.Transform.SetParent(parent, keepWorldPose: false);
        }
        else
        {
            ApplyActive(o, true);
        }
        return o;
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Transform.Parent is not null) obj.Transform.SetParent(null);
        obj.SurvivesSceneLoads = true;
    }

    /// <summary>Destroys an object and its children now, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delay > 0f && float.IsFinite(delay))
        {
            _timedDestroys.Add((obj, Time.Elapsed + delay));
            return;
        }
        DestroyNow(obj);
    }

    /// <summary>Removes one component from its object.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || component is Transform) return;
        FinishComponent(component);
        component.SceneObject.ComponentList.Remove(component);
    }

    private void DestroyNow(SceneObject obj)
    {
        // Disable callbacks first, for the whole subtree, while everything is still intact.
        if (obj.ActiveInHierarchy) DeactivateForDestroy(obj);
        MarkDestroyed(obj);
        obj.Transform.DetachForDestroy();
        _objectsDirty = true;
    }

    private void DeactivateForDestroy(SceneObject o)
    {
        o.SetActiveInHierarchy(false);
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++) RefreshLive(list[i]);
        StopSequencesOf(o);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveInHierarchy) DeactivateForDestroy(children[i].SceneObject);
    }

    private void MarkDestroyed(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++) FinishComponent(list[i]);
        o.IsDestroyed = true;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i].SceneObject);
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.IsLive) { c.IsDestroyed = true; MakeDormant(c); }
        c.IsDestroyed = true;
        if (c is Behaviour b)
        {
            if (b.HasAwoken) Safe(b, RunOnDestroy);
            Scheduler.Forget(b, destroyed: true);
        }
        c.OnDestroying();
    }

    /// <summary>The first live component of the kind among the loaded objects (active ones unless asked).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            o.GetComponents(results);
        }
    }

    /// <summary>The first loaded object with that name (active ones unless asked).</summary>
    public SceneObject? Find(string name, bool includeInactive = false)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.Name == name && (includeInactive || o.ActiveInHierarchy)) return o;
        return null;
    }

    // ---------------------------------------------------------------- templates

    /// <summary>Copies a template (usually inactive) with the template's own pose, and no parent.</summary>
    public SceneObject Instantiate(SceneObject template) =>
        Instantiate(template, template.Transform.Position, template.Transform.Rotation);

    /// <summary>
    /// Copies a template's whole hierarchy and components. References that led inside the template
    /// lead to the copy's counterparts; references outside are kept. The copy keeps the template's
    /// own active flag and has no parent.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"cannot copy destroyed object '{template.Name}'");
        _suspendCallbacks++;
        SceneObject copy;
        int first = _objects.Count;
        try
        {
            copy = ObjectCopier.Copy(this, template);
            copy.Transform.LocalScale = template.Transform.LossyScale;
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        }
        finally
        {
            _suspendCallbacks--;
        }
        PrepareStorage(first);
        if (_suspendCallbacks == 0) ApplyActive(copy, true);
        return copy;
    }

    // Objects from this index on are new: their components make their buffers now, not at first use.
    private void PrepareStorage(int first)
    {
        for (int i = first; i < _objects.Count; i++)
        {
            var list = _objects[i].ComponentList;
            for (int k = 0; k < list.Count; k++) list[k].PrepareStorage();
        }
    }

    /// <summary>
    /// Runs the creation callbacks of an inactive object and of its children now instead of at their
    /// first activation, so that what they make (effect copies, buffers) is made while the scene loads.
    /// They are enabled and started, as ever, when they become active.
    /// </summary>
    public void AwakenInactive(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.ActiveInHierarchy) return;
        if (!obj.Awoken) Awaken(obj);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) AwakenInactive(children[i].SceneObject);
    }

    internal SceneObject CreateForCopy(string name) => new(this, name) { SceneSerial = _sceneSerial };

    internal void RegisterCopied(SceneObject o) => _objects.Add(o);

    // ---------------------------------------------------------------- activation and lifecycle

    internal void RefreshActivation(SceneObject o)
    {
        var parent = o.Transform.Parent;
        ApplyActive(o, parent is null || parent.SceneObject.ActiveInHierarchy);
    }

    private void ApplyActive(SceneObject o, bool parentActive)
    {
        if (o.IsDestroyed) return;
        bool now = o.ActiveSelf && parentActive;
        bool was = o.ActiveInHierarchy;
        o.SetActiveInHierarchy(now);
        if (_suspendCallbacks == 0)
        {
            if (now && !o.Awoken) Awaken(o);
            // A callback above may have switched the object again; follow what it is now.
            if (o.ActiveInHierarchy == now && !o.IsDestroyed)
            {
                var list = o.ComponentList;
                for (int i = 0; i < list.Count; i++) RefreshLive(list[i]);
                if (was && !now) StopSequencesOf(o);
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) ApplyActive(children[i].SceneObject, o.ActiveInHierarchy);
    }

    private void StopSequencesOf(SceneObject o)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b) Scheduler.Forget(b, destroyed: false);
    }

    private void Awaken(SceneObject o)
    {
        o.Awoken = true;
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++) Create(list[i]);
    }

    private void Create(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            if (b.HasAwoken) return;
            b.HasAwoken = true;
            b.Hooks = HookCache.For(b);
            c.InternalCreate();
            Safe(b, RunAwake);
        }
        else
        {
            c.InternalCreate();
        }
    }

    internal void OnComponentAdded(Component c)
    {
        // Which callbacks a class overrides is a reflection over it, looked up once per class: do it as
        // the object is built (a scene's load), not in the frame an inactive copy first comes alive.
        if (c is Behaviour b) HookCache.For(b);
        if (_suspendCallbacks > 0 || !c.SceneObject.Awoken) return;
        Create(c);
        RefreshLive(c);
    }

    internal void RefreshLive(Component c)
    {
        var o = c.SceneObject;
        bool should = !c.IsDestroyed && c.Enabled && o.ActiveInHierarchy && o.Awoken && _suspendCallbacks == 0;
        if (should == c.IsLive) return;
        if (should)
        {
            c.IsLive = true;
            if (c is Behaviour b)
            {
                Register(b);
                if (!b.HasStarted) _pendingStart.Add(b);
                Safe(b, RunOnEnable);
            }
            c.OnBecameLive();
        }
        else
        {
            MakeDormant(c);
        }
    }

    private void MakeDormant(Component c)
    {
        c.IsLive = false;
        if (c is Behaviour b)
        {
            Safe(b, RunOnDisable);
            Unregister(b);
        }
        c.OnBecameDormant();
    }

    private void Register(Behaviour b)
    {
        if ((b.Hooks & BehaviourHooks.Update) != 0) _updaters.Add(b);
        if ((b.Hooks & BehaviourHooks.FixedUpdate) != 0) _fixedUpdaters.Add(b);
        if ((b.Hooks & BehaviourHooks.LateUpdate) != 0) _lateUpdaters.Add(b);
    }

    private void Unregister(Behaviour b)
    {
        _updaters.Remove(b);
        _fixedUpdaters.Remove(b);
        _lateUpdaters.Remove(b);
    }

    private void FlushStarts()
    {
        while (_pendingStart.Count > 0)
        {
            (_startBatch, _pendingStart) = (_pendingStart, _startBatch);
            foreach (var b in _startBatch)
            {
                if (b.HasStarted || !b.IsLive) continue;
                b.HasStarted = true;
                Safe(b, RunStart);
            }
            _startBatch.Clear();
        }
    }

    // Made with the class rather than on first use: the first behaviour to go dormant in a round (a
    // spent bullet) would otherwise pay for its callback's delegate in that frame.
    private static readonly Action<Behaviour> RunAwake = static x => x.RunAwake();
    private static readonly Action<Behaviour> RunOnEnable = static x => x.RunOnEnable();
    private static readonly Action<Behaviour> RunStart = static x => x.RunStart();
    private static readonly Action<Behaviour> RunOnDisable = static x => x.RunOnDisable();
    private static readonly Action<Behaviour> RunOnDestroy = static x => x.RunOnDestroy();

    private void Safe(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { ReportException(b, e); }
    }

    internal void ReportException(Component? where, Exception e)
    {
        Exceptions.Add(e);
        Log.Write($"exception in {where?.GetType().Name ?? "?"} on '{(where is null ? "?" : where.SceneObject.Name)}': {e.GetType().Name}: {e.Message}");
        if (RethrowExceptions) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Registers the builder of a scene. A builder creates objects, adds components and wires every reference.</summary>
    public void RegisterScene(int index, Action<World> builder) => _scenes[index] = builder;

    public bool HasScene(int index) => _scenes.ContainsKey(index);

    /// <summary>Asks for a scene load at the end of the current frame.</summary>
    public void LoadScene(int index)
    {
        if (!_scenes.ContainsKey(index)) { Log.WriteOnce($"no scene {index}"); return; }
        _pendingScene = index;
    }

    /// <summary>Loads a scene at once (between frames): the old scene goes, the new one is built and started.</summary>
    public void LoadSceneNow(int index)
    {
        if (!_scenes.TryGetValue(index, out var builder)) throw new ArgumentException($"no scene {index}", nameof(index));
        _pendingScene = -1;
        Prefs.Save();
        foreach (var s in _systems) s.BeforeSceneUnload();

        int count = _objects.Count;
        for (int i = 0; i < count; i++)
        {
            var o = _objects[i];
            if (o.IsDestroyed || o.Transform.Parent is not null || o.SurvivesSceneLoads) continue;
            DestroyNow(o);
        }
        _timedDestroys.RemoveAll(static d => d.Obj.IsDestroyed);
        SweepObjects();
        foreach (var s in _systems) s.AfterSceneUnload();

        CurrentScene = index;
        _sceneSerial++;
        int firstNew = _objects.Count;
        _suspendCallbacks++;
        try { builder(this); }
        finally { _suspendCallbacks--; }
        PrepareStorage(firstNew);

        // Creation callbacks run once the whole scene is wired, roots in creation order.
        for (int i = firstNew; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Transform.Parent is null && o.SceneSerial == _sceneSerial) ApplyActive(o, true);
        }
        foreach (var s in _systems) s.AfterSceneLoad();
        FlushStarts();
    }

    private void SweepObjects()
    {
        if (!_objectsDirty) return;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _objectsDirty = false;
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds in the documented phase order.</summary>
    public void Frame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = realDelta;
        t.UnscaledElapsed += realDelta;
        float delta = realDelta * t.EffectiveScale;
        t.Elapsed += delta;
        Prefs.Tick(t.UnscaledElapsed);

        // 1. fixed steps
        t.Accumulator += delta;
        int steps = 0;
        while (t.Accumulator >= GameTime.FixedStep - 1e-9 && steps < t.MaxStepsPerFrame)
        {
            FixedStepOnce();
            t.Accumulator -= GameTime.FixedStep;
            steps++;
        }
        if (t.Accumulator >= GameTime.FixedStep) t.Accumulator %= GameTime.FixedStep; // far behind: drop the backlog
        if (t.Accumulator < 0) t.Accumulator = 0;
        t.DeltaTime = delta;
        t.InterpolationAlpha = (float)(t.Accumulator / GameTime.FixedStep);

        // 2. input has been written by the host; UI pointer events and clicks
        foreach (var s in _systems) s.AfterInput();

        // 3. per-frame updates
        FlushStarts();
        Walk(_updaters, static b => b.RunUpdate());

        // 4. delayed calls and sequence steps
        Scheduler.Tick();

        // 5. animators
        foreach (var s in _systems) s.Animate(delta);

        // 6. late updates, then the systems that follow everything else
        FlushStarts();
        Walk(_lateUpdaters, static b => b.RunLateUpdate());
        foreach (var s in _systems) s.LateFrame(delta, realDelta);

        RunTimedDestroys();
        SweepObjects();

        // 7. drawing is the back end's; a requested scene load happens last
        if (_pendingScene >= 0) LoadSceneNow(_pendingScene);
    }

    private void FixedStepOnce()
    {
        var t = Time;
        FlushStarts();
        t.InFixedStep = true;
        t.DeltaTime = GameTime.FixedStep;
        Walk(_fixedUpdaters, static b => b.RunFixedUpdate());
        foreach (var s in _systems) s.FixedStep(GameTime.FixedStep);
        t.FixedElapsed += GameTime.FixedStep;
        foreach (var s in _systems) s.AfterFixedStep();
        t.InFixedStep = false;
    }

    private void Walk(BehaviourList list, Action<Behaviour> call)
    {
        list.BeginWalk(out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var b = list[i];
                if (b is null || !b.HasStarted || !b.IsLive) continue;
                try { call(b); }
                catch (Exception e) { ReportException(b, e); }
            }
        }
        finally
        {
            list.EndWalk();
        }
    }

    private void RunTimedDestroys()
    {
        if (_timedDestroys.Count == 0) return;
        double now = Time.Elapsed;
        for (int i = 0; i < _timedDestroys.Count; i++)
        {
            var (obj, due) = _timedDestroys[i];
            if (due > now) continue;
            _timedDestroys.RemoveAt(i--);
            if (!obj.IsDestroyed) DestroyNow(obj);
        }
    }

    /// <summary>Saves the preferences; the host calls it on exit.</summary>
    public void Shutdown() => Prefs.Save();
}
