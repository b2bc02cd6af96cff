namespace Knockabout.Engine.Animation;

/// <summary>Kinds of animator parameters.</summary>
public enum ParameterKind : byte { Bool, Int, Float, Trigger }

/// <summary>
/// The shared definition of an animator: parameters, layers, states and transitions, written as one
/// fluent chain and used by any number of animators.
/// <code>
/// var c = new AnimatorController("boxer")
///     .Bool("run").Trigger("Punch1").Float("runSpeed", 1f)
///     .State("idle", Clips.Idle)
///     .State("run", Clips.Run, speedBy: "runSpeed")
///     .State("punch1", Clips.Jab)
///     .From("idle").To("run", fade: 0.15f).IfTrue("run")
///     .From("run").To("idle", fade: 0.2f).IfFalse("run")
///     .FromAny().To("punch1", fade: 0.05f).IfTrigger("Punch1")
///     .From("punch1").To("idle", exitTime: 1f, fade: 0.2f)
///     .Layer("upper", weight: 1f).MaskBranch("spine")
///     .State("none", null)
///     ...;
/// </code>
/// <see cref="State"/> adds to the current layer (the base layer until <see cref="Layer"/>); its first
/// state is where it starts. <see cref="From"/> or <see cref="FromAny"/> picks the source of the
/// following <see cref="To"/> calls, and the If… calls add conditions (all must hold) to the last one.
/// The first use by an animator checks every name and fixes the controller.
/// </summary>
public sealed class AnimatorController
{
    private const string AnyState = "\u0001any";

    private readonly List<ParamBuild> _params = [];
    private readonly List<LayerBuild> _layers = [];
    private LayerBuild _layer;
    private string? _from;
    private TransitionBuild? _last;
    private bool _compiled;

    public AnimatorController(string name = "animator")
    {
        Name = name;
        _layer = new LayerBuild("Base", 1f);
        _layers.Add(_layer);
    }

    public string Name { get; }

    // ---------------------------------------------------------------- parameters

    public AnimatorController Bool(string name, bool value = false) => Param(name, ParameterKind.Bool, value ? 1 : 0, 0f);

    public AnimatorController Int(string name, int value = 0) => Param(name, ParameterKind.Int, value, 0f);

    public AnimatorController Float(string name, float value = 0f) => Param(name, ParameterKind.Float, 0, value);

    /// <summary>A trigger stays set until a transition that tests it is taken.</summary>
    public AnimatorController Trigger(string name) => Param(name, ParameterKind.Trigger, 0, 0f);

    // ---------------------------------------------------------------- layers and states

    /// <summary>Starts a layer drawn over the ones before it, at a weight 0..1.</summary>
    public AnimatorController Layer(string name, float weight = 1f)
    {
        Open();
        foreach (var l in _layers)
            if (l.Name == name) throw new ArgumentException($"layer '{name}' exists already", nameof(name));
        _layer = new LayerBuild(name, MathX.Clamp01(weight));
        _layers.Add(_layer);
        _from = null;
        _last = null;
        return this;
    }

    /// <summary>Limits the current layer to these bones (names or paths); may be combined with <see cref="MaskBranch"/>.</summary>
    public AnimatorController Mask(params string[] bones)
    {
        Open();
        _layer.Mask.AddRange(bones);
        return this;
    }

    /// <summary>Limits the current layer to these objects and everything below them.</summary>
    public AnimatorController MaskBranch(params string[] roots)
    {
        Open();
        _layer.Branches.AddRange(roots);
        return this;
    }

    /// <summary>
    /// Adds a state to the current layer. A null clip is an empty state (the layers below show through).
    /// <paramref name="speedBy"/> names a float parameter that multiplies the speed.
    /// </summary>
    public AnimatorController State(string name, Clip? clip, float speed = 1f, string? speedBy = null)
    {
        Open();
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var s in _layer.States)
            if (s.Name == name) throw new ArgumentException($"layer '{_layer.Name}' has state '{name}' already", nameof(name));
        _layer.States.Add(new StateBuild(name, clip, speed, speedBy));
        return this;
    }

    /// <summary>Makes a state other than the first the one the current layer starts in.</summary>
    public AnimatorController StartIn(string state)
    {
        Open();
        _layer.Start = state;
        return this;
    }

    // ---------------------------------------------------------------- transitions

    /// <summary>The source of the following <see cref="To"/> calls.</summary>
    public AnimatorController From(string state)
    {
        Open();
        _from = state;
        _last = null;
        return this;
    }

    /// <summary>The following <see cref="To"/> calls may leave any state of the layer (they need a condition).</summary>
    public AnimatorController FromAny() => From(AnyState);

    /// <summary>
    /// A transition to <paramref name="state"/>, cross-fading for <paramref name="fade"/> seconds.
    /// With <paramref name="exitTime"/> it waits until the source has played that normalised time
    /// (1 = its end; below 1 on a looping clip, that point of every pass). While a layer is cross-fading,
    /// only transitions with <paramref name="interrupt"/> are considered. <paramref name="offset"/> is the
    /// normalised time the target starts at.
    /// </summary>
    public AnimatorController To(string state, float fade = 0.1f, float? exitTime = null, bool interrupt = false, float offset = 0f)
    {
        Open();
        if (_from is null) throw new InvalidOperationException("call From or FromAny before To");
        if (exitTime is { } x && (!float.IsFinite(x) || x < 0f)) throw new ArgumentOutOfRangeException(nameof(exitTime));
        _last = new TransitionBuild(_from, state, MathF.Max(0f, fade), exitTime ?? float.NaN, interrupt, offset);
        _layer.Transitions.Add(_last);
        return this;
    }

    public AnimatorController IfTrue(string parameter) => Cond(ConditionKind.True, parameter, 0, 0f);

    public AnimatorController IfFalse(string parameter) => Cond(ConditionKind.False, parameter, 0, 0f);

    public AnimatorController IfEqual(string parameter, int value) => Cond(ConditionKind.Equal, parameter, value, 0f);

    public AnimatorController IfNotEqual(string parameter, int value) => Cond(ConditionKind.NotEqual, parameter, value, 0f);

    /// <summary>An int or float parameter above the value.</summary>
    public AnimatorController IfGreater(string parameter, float value) => Cond(ConditionKind.Greater, parameter, 0, value);

    /// <summary>An int or float parameter below the value.</summary>
    public AnimatorController IfLess(string parameter, float value) => Cond(ConditionKind.Less, parameter, 0, value);

    /// <summary>The trigger is set; taking the transition clears it.</summary>
    public AnimatorController IfTrigger(string parameter) => Cond(ConditionKind.Trigger, parameter, 0, 0f);

    // ---------------------------------------------------------------- compiled form

    internal ParameterKind[] Kinds { get; private set; } = [];
    internal int[] DefaultInts { get; private set; } = [];
    internal float[] DefaultFloats { get; private set; } = [];
    internal string[] ParamNames { get; private set; } = [];
    internal Dictionary<string, int> ParamIndex { get; } = new(StringComparer.Ordinal);
    internal LayerDef[] Layers { get; private set; } = [];
    internal ChannelKey[] Channels { get; private set; } = [];

    public int LayerCount => _layers.Count;

    public int ParameterCount => _params.Count;

    /// <summary>Checks every name and fixes the controller; the first animator that uses it calls this.</summary>
    public void Compile()
    {
        if (_compiled) return;
        int n = _params.Count;
        Kinds = new ParameterKind[n];
        DefaultInts = new int[n];
        DefaultFloats = new float[n];
        ParamNames = new string[n];
        for (int i = 0; i < n; i++)
        {
            Kinds[i] = _params[i].Kind;
            DefaultInts[i] = _params[i].Int;
            DefaultFloats[i] = _params[i].Float;
            ParamNames[i] = _params[i].Name;
        }

        var channels = new List<ChannelKey>();
        var channelIndex = new Dictionary<ChannelKey, int>();
        var layers = new LayerDef[_layers.Count];
        for (int li = 0; li < _layers.Count; li++) layers[li] = CompileLayer(_layers[li], li, channels, channelIndex);
        Layers = layers;
        Channels = [.. channels];
        _compiled = true;
    }

    private LayerDef CompileLayer(LayerBuild lb, int index, List<ChannelKey> channels, Dictionary<ChannelKey, int> channelIndex)
    {
        if (lb.States.Count == 0) throw new InvalidOperationException($"controller '{Name}': layer '{lb.Name}' has no states");
        var states = new StateDef[lb.States.Count];
        for (int si = 0; si < states.Length; si++)
        {
            var sb = lb.States[si];
            int speedParam = -1;
            if (sb.SpeedBy is not null)
            {
                speedParam = ParamOf(sb.SpeedBy, $"speed of state '{sb.Name}'");
                if (Kinds[speedParam] != ParameterKind.Float)
                    throw new InvalidOperationException($"controller '{Name}': speed of state '{sb.Name}' needs a float parameter, '{sb.SpeedBy}' is {Kinds[speedParam]}");
            }
            int[] map = [];
            if (sb.Clip is { } clip)
            {
                clip.Seal();
                map = new int[clip.Tracks.Count];
                for (int k = 0; k < map.Length; k++)
                {
                    var key = new ChannelKey(clip.Tracks[k].Path, clip.Tracks[k].Property);
                    if (!channelIndex.TryGetValue(key, out int ch))
                    {
                        ch = channels.Count;
                        channels.Add(key);
                        channelIndex[key] = ch;
                    }
                    map[k] = ch;
                }
            }
            states[si] = new StateDef(sb.Name, index, si, sb.Clip, sb.Speed, speedParam, map);
        }

        int StateOf(string name, string what)
        {
            for (int i = 0; i < states.Length; i++)
                if (states[i].Name == name) return i;
            throw new InvalidOperationException($"controller '{Name}': {what} names state '{name}', which layer '{lb.Name}' does not have");
        }

        var any = new List<TransitionDef>();
        var from = new List<TransitionDef>[states.Length];
        for (int i = 0; i < from.Length; i++) from[i] = [];
        foreach (var tb in lb.Transitions)
        {
            bool isAny = tb.From == AnyState;
            string what = isAny ? $"a transition from any state to '{tb.To}'" : $"the transition '{tb.From}' -> '{tb.To}'";
            int to = StateOf(tb.To, what);
            var conds = new ConditionDef[tb.Conditions.Count];
            bool hasTrigger = false;
            for (int c = 0; c < conds.Length; c++)
            {
                var (kind, pname, iv, fv) = tb.Conditions[c];
                int p = ParamOf(pname, what);
                CheckKind(kind, Kinds[p], pname, what);
                conds[c] = new ConditionDef(kind, p, iv, fv);
                hasTrigger |= kind == ConditionKind.Trigger;
            }
            if (isAny && conds.Length == 0)
                throw new InvalidOperationException($"controller '{Name}': {what} needs a condition, or it would be taken every frame");
            var def = new TransitionDef(to, tb.Fade, tb.ExitTime, tb.Interrupt, tb.Offset, conds, hasTrigger);
            if (isAny) any.Add(def);
            else from[StateOf(tb.From, what)].Add(def);
        }
        for (int i = 0; i < states.Length; i++) states[i].Transitions = [.. from[i]];
        int start = lb.Start is null ? 0 : StateOf(lb.Start, "the start state");
        return new LayerDef(lb.Name, lb.Weight, states, [.. any], start, [.. lb.Mask], [.. lb.Branches]);
    }

    private int ParamOf(string name, string what)
    {
        for (int i = 0; i < ParamNames.Length; i++)
            if (ParamNames[i] == name) return i;
        throw new InvalidOperationException($"controller '{Name}': {what} uses parameter '{name}', which is not declared");
    }

    private void CheckKind(ConditionKind cond, ParameterKind kind, string name, string what)
    {
        bool ok = cond switch
        {
            ConditionKind.True or ConditionKind.False => kind == ParameterKind.Bool,
            ConditionKind.Equal or ConditionKind.NotEqual => kind == ParameterKind.Int,
            ConditionKind.Greater or ConditionKind.Less => kind is ParameterKind.Int or ParameterKind.Float,
            _ => kind == ParameterKind.Trigger,
        };
        if (!ok) throw new InvalidOperationException($"controller '{Name}': {what} tests '{name}' ({kind}) with {cond}");
    }

    private AnimatorController Param(string name, ParameterKind kind, int i, float f)
    {
        Open();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (ParamIndex.ContainsKey(name)) throw new ArgumentException($"parameter '{name}' exists already", nameof(name));
        ParamIndex[name] = _params.Count;
        _params.Add(new ParamBuild(name, kind, i, f));
        return this;
    }

    private AnimatorController Cond(ConditionKind kind, string parameter, int i, float f)
    {
        Open();
        if (_last is null) throw new InvalidOperationException("conditions follow a To call");
        _last.Conditions.Add((kind, parameter, i, f));
        return this;
    }

    private void Open()
    {
        if (_compiled) throw new InvalidOperationException($"controller '{Name}' is in use; build it before giving it to an animator");
    }

    private sealed record ParamBuild(string Name, ParameterKind Kind, int Int, float Float);

    private sealed class LayerBuild(string name, float weight)
    {
        public string Name { get; } = name;
        public float Weight { get; } = weight;
        public string? Start { get; set; }
        public List<StateBuild> States { get; } = [];
        public List<TransitionBuild> Transitions { get; } = [];
        public List<string> Mask { get; } = [];
        public List<string> Branches { get; } = [];
    }

    private sealed record StateBuild(string Name, Clip? Clip, float Speed, string? SpeedBy);

    private sealed class TransitionBuild(string from, string to, float fade, float exitTime, bool interrupt, float offset)
    {
        public string From { get; } = from;
        public string To { get; } = to;
        public float Fade { get; } = fade;
        public float ExitTime { get; } = exitTime;
        public bool Interrupt { get; } = interrupt;
        public float Offset { get; } = offset;
        public List<(ConditionKind Kind, string Param, int Int, float Float)> Conditions { get; } = [];
    }
}

internal enum ConditionKind : byte { True, False, Equal, NotEqual, Greater, Less, Trigger }

internal readonly record struct ConditionDef(ConditionKind Kind, int Param, int Int, float Float);

internal sealed class TransitionDef(int to, float fade, float exitTime, bool interrupt, float offset, ConditionDef[] conditions, bool hasTrigger)
{
    public readonly int To = to;
    public readonly float Fade = fade;

    /// <summary>NaN when the transition does not wait for an exit time.</summary>
    public readonly float ExitTime = exitTime;

    public readonly bool Interrupt = interrupt;
    public readonly float Offset = offset;
    public readonly ConditionDef[] Conditions = conditions;
    public readonly bool HasTrigger = hasTrigger;
}

internal sealed class StateDef(string name, int layer, int index, Clip? clip, float speed, int speedParam, int[] trackChannels)
{
    public readonly string Name = name;
    public readonly int Layer = layer;
    public readonly int Index = index;
    public readonly Clip? Clip = clip;
    public readonly float Speed = speed;
    public readonly int SpeedParam = speedParam;

    /// <summary>For each track of the clip, the controller channel it drives.</summary>
    public readonly int[] TrackChannels = trackChannels;

    public TransitionDef[] Transitions = [];
}

internal sealed class LayerDef(string name, float weight, StateDef[] states, TransitionDef[] any, int start, string[] mask, string[] branches)
{
    public readonly string Name = name;
    public readonly float Weight = weight;
    public readonly StateDef[] States = states;
    public readonly TransitionDef[] AnyTransitions = any;
    public readonly int Start = start;
    public readonly string[] Mask = mask;
    public readonly string[] Branches = branches;

    public bool HasMask => Mask.Length > 0 || Branches.Length > 0;

    public int StateIndex(string name)
    {
        for (int i = 0; i < States.Length; i++)
            if (States[i].Name == name) return i;
        return -1;
    }
}
