using System.Numerics;

namespace Knockabout.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: named parameters, layered state machines
/// with cross-fades, and clip events that call operations by name on this object's behaviours. Runs on
/// game time (a time scale of 0 holds it). Switched off, it leaves the pose where it was.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    private AnimatorRuntime? _rt;

    internal int Slot = -1;

    /// <summary>The definition this animator plays; setting it starts every layer in its start state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            if (value is null) { _rt = null; return; }
            value.Compile();
            _rt = new AnimatorRuntime(value);
        }
    }

    /// <summary>Multiplies the speed of every state and fade (1 normal).</summary>
    public float Speed { get; set; } = 1f;

    // ---------------------------------------------------------------- parameters

    public void SetBool(string name, bool value)
    {
        if (Param(name, ParameterKind.Bool, out var rt, out int i)) rt.Ints[i] = value ? 1 : 0;
    }

    public void SetInteger(string name, int value)
    {
        if (Param(name, ParameterKind.Int, out var rt, out int i)) rt.Ints[i] = value;
    }

    public void SetFloat(string name, float value)
    {
        if (Param(name, ParameterKind.Float, out var rt, out int i) && float.IsFinite(value)) rt.Floats[i] = value;
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name)
    {
        if (Param(name, ParameterKind.Trigger, out var rt, out int i)) rt.Ints[i] = 1;
    }

    public void ResetTrigger(string name)
    {
        if (Param(name, ParameterKind.Trigger, out var rt, out int i)) rt.Ints[i] = 0;
    }

    public bool GetBool(string name) => Param(name, ParameterKind.Bool, out var rt, out int i) && rt.Ints[i] != 0;

    public int GetInteger(string name) => Param(name, ParameterKind.Int, out var rt, out int i) ? rt.Ints[i] : 0;

    public float GetFloat(string name) => Param(name, ParameterKind.Float, out var rt, out int i) ? rt.Floats[i] : 0f;

    /// <summary>True while the trigger waits for a transition to take it.</summary>
    public bool IsTriggerSet(string name) => Param(name, ParameterKind.Trigger, out var rt, out int i) && rt.Ints[i] != 0;

    public bool HasParameter(string name) => _controller is not null && _controller.ParamIndex.ContainsKey(name);

    // ---------------------------------------------------------------- states

    /// <summary>
    /// Starts a state at once at a normalised time (0 its start, 0.5 half way). Layer -1 means the
    /// first layer that has a state of that name.
    /// </summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0f) => Start(state, layer, normalizedTime, 0f);

    /// <summary>Cross-fades to a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string state, float duration, int layer = -1, float normalizedTime = 0f) =>
        Start(state, layer, normalizedTime, MathF.Max(0f, duration));

    /// <summary>Whether the layer's current state (the one being faded into, during a fade) has that name.</summary>
    public bool IsInState(string state, int layer = 0) =>
        _rt is { } rt && (uint)layer < (uint)rt.Layers.Length && rt.CurrentState(layer).Name == state;

    /// <summary>Name of the layer's current state, or null without a controller.</summary>
    public string? CurrentState(int layer = 0) =>
        _rt is { } rt && (uint)layer < (uint)rt.Layers.Length ? rt.CurrentState(layer).Name : null;

    /// <summary>Normalised time of the layer's current state: passes done plus the fraction of this one.</summary>
    public float NormalizedTime(int layer = 0) =>
        _rt is { } rt && (uint)layer < (uint)rt.Layers.Length ? rt.CurrentNormalized(layer) : 0f;

    public bool IsInTransition(int layer = 0) =>
        _rt is { } rt && (uint)layer < (uint)rt.Layers.Length && rt.Layers[layer].Count > 1;

    public bool HasState(string state, int layer = -1) => _rt is { } rt && rt.FindLayer(state, layer) >= 0;

    public int LayerIndex(string name)
    {
        if (_controller is null) return -1;
        var layers = _controller.Layers;
        for (int i = 0; i < layers.Length; i++)
            if (layers[i].Name == name) return i;
        return -1;
    }

    /// <summary>Weight of a layer over the ones below it (0..1); the base layer is always full.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (_rt is { } rt && (uint)layer < (uint)rt.Layers.Length && layer > 0) rt.Layers[layer].Weight = MathX.Clamp01(weight);
    }

    public float GetLayerWeight(int layer) =>
        _rt is { } rt && (uint)layer < (uint)rt.Layers.Length ? (layer == 0 ? 1f : rt.Layers[layer].Weight) : 0f;

    /// <summary>Finds the animated objects again and takes their present values as the rest pose.</summary>
    public void Rebind() => _rt?.Unbind();

    // ---------------------------------------------------------------- engine

    protected internal override void OnBecameLive() => World.Animation.Add(this);

    protected internal override void OnBecameDormant() => World.Animation.Remove(this);

    internal override void ResetRuntime()
    {
        Slot = -1;
        _rt = _rt?.FreshCopy();
    }

    internal override void PrepareStorage()
    {
        if (_controller is null) return;
        foreach (var layer in _controller.Layers)
            foreach (var state in layer.States)
                if (state.Clip is { } clip) NamedCalls.Prebind(SceneObject, clip);
    }

    internal void Step(float dt, AnimationSystem system)
    {
        var rt = _rt;
        if (rt is null) return;
        if (!rt.Bound) rt.Bind(Transform);
        if (dt > 0f) rt.Advance(dt * Speed, this, system);
        rt.Evaluate();
        rt.Write();
    }

    private void Start(string state, int layer, float normalizedTime, float fade)
    {
        var rt = _rt;
        if (rt is null)
        {
            World.Log.WriteOnce($"animator on '{Name}' has no controller");
            return;
        }
        int li = rt.FindLayer(state, layer);
        if (li < 0)
        {
            World.Log.WriteOnce($"animator on '{Name}': no state '{state}'");
            return;
        }
        rt.StartState(li, rt.Def.Layers[li].StateIndex(state), fade, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
    }

    private bool Param(string name, ParameterKind kind, out AnimatorRuntime rt, out int index)
    {
        rt = _rt!;
        index = -1;
        if (_rt is null)
        {
            World.Log.WriteOnce($"animator on '{Name}' has no controller");
            return false;
        }
        if (!_rt.Def.ParamIndex.TryGetValue(name, out index))
        {
            World.Log.WriteOnce($"animator on '{Name}': no parameter '{name}'");
            return false;
        }
        if (_rt.Def.Kinds[index] != kind)
        {
            World.Log.WriteOnce($"animator on '{Name}': parameter '{name}' is {_rt.Def.Kinds[index]}, not {kind}");
            return false;
        }
        return true;
    }
}

/// <summary>One clip of a layer in play, with the share of the layer it has.</summary>
internal struct Playback
{
    public int State;
    public PlayHead Head;
    public float PrevNormalized;
    public float Weight;
    public float StartWeight;
}

/// <summary>A layer's state machine at run time: the current playback last, fading-out ones before it.</summary>
internal sealed class LayerRuntime
{
    /// <summary>Interrupted fades keep at most this many clips in play; the faintest one goes first.</summary>
    public const int MaxPlaybacks = 4;

    public readonly Playback[] Plays = new Playback[MaxPlaybacks];
    public int Count;
    public float Weight;
    public float FadeDuration;
    public float FadeElapsed;

    /// <summary>Per channel, whether this layer may drive it; null for every channel.</summary>
    public bool[]? Mask;

    /// <summary>Room for <see cref="Mask"/>, made with the runtime; null for a layer without a mask.</summary>
    public bool[]? MaskStore;

    public ref Playback Current => ref Plays[Count - 1];
}

/// <summary>The per-animator state: parameter values, layers and the bound pose buffers. Built once, reused every frame.</summary>
internal sealed class AnimatorRuntime
{
    public readonly AnimatorController Def;
    public readonly int[] Ints;
    public readonly float[] Floats;
    public readonly LayerRuntime[] Layers;

    public bool Bound;
    // Made with the runtime (while the scene loads or a copy is made) and filled at the first step.
    private readonly ChannelTarget[] _targets;
    private readonly Vector4[] _rest;
    private readonly Picture?[] _restPictures;
    private readonly Vector4[] _result;
    private readonly Picture?[] _resultPictures;
    private readonly Vector4[] _acc;
    private readonly float[] _accWeight;
    private readonly float[] _bestWeight;
    private readonly Picture?[] _accPictures;

    public AnimatorRuntime(AnimatorController def)
    {
        Def = def;
        Ints = (int[])def.DefaultInts.Clone();
        Floats = (float[])def.DefaultFloats.Clone();
        int n = def.Channels.Length;
        _targets = new ChannelTarget[n];
        _rest = new Vector4[n];
        _restPictures = new Picture?[n];
        _result = new Vector4[n];
        _resultPictures = new Picture?[n];
        _acc = new Vector4[n];
        _accWeight = new float[n];
        _bestWeight = new float[n];
        _accPictures = new Picture?[n];
        Layers = new LayerRuntime[def.Layers.Length];
        for (int i = 0; i < Layers.Length; i++)
        {
            var l = new LayerRuntime { Weight = def.Layers[i].Weight, MaskStore = def.Layers[i].HasMask ? new bool[n] : null };
            Layers[i] = l;
            StartState(i, def.Layers[i].Start, 0f, 0f);
        }
    }

    /// <summary>For a template copy: the same controller, parameters and layer weights, fresh states, not yet bound.</summary>
    public AnimatorRuntime FreshCopy()
    {
        var copy = new AnimatorRuntime(Def);
        Array.Copy(Ints, copy.Ints, Ints.Length);
        Array.Copy(Floats, copy.Floats, Floats.Length);
        for (int i = 0; i < Layers.Length; i++) copy.Layers[i].Weight = Layers[i].Weight;
        return copy;
    }

    public StateDef CurrentState(int layer) => Def.Layers[layer].States[Layers[layer].Current.State];

    public float CurrentNormalized(int layer)
    {
        ref var p = ref Layers[layer].Current;
        var clip = Def.Layers[layer].States[p.State].Clip;
        return clip is null ? 0f : p.Head.Normalized(clip);
    }

    public int FindLayer(string state, int layer)
    {
        var layers = Def.Layers;
        if (layer >= 0) return layer < layers.Length && layers[layer].StateIndex(state) >= 0 ? layer : -1;
        for (int i = 0; i < layers.Length; i++)
            if (layers[i].StateIndex(state) >= 0) return i;
        return -1;
    }

    public void StartState(int layer, int state, float fade, float normalizedTime)
    {
        var l = Layers[layer];
        var head = PlayHead.At(Def.Layers[layer].States[state].Clip, normalizedTime);
        var play = new Playback { State = state, Head = head, PrevNormalized = normalizedTime, Weight = 1f };
        if (fade <= 0f || l.Count == 0)
        {
            l.Count = 1;
            l.Plays[0] = play;
            return;
        }
        if (l.Count == LayerRuntime.MaxPlaybacks) DropFaintest(l);
        float total = 0f;
        for (int i = 0; i < l.Count; i++) total += l.Plays[i].Weight;
        float norm = total > 0f ? 1f / total : 0f;
        for (int i = 0; i < l.Count; i++) l.Plays[i].StartWeight = l.Plays[i].Weight * norm;
        play.Weight = 0f;
        play.StartWeight = 0f;
        l.Plays[l.Count++] = play;
        l.FadeDuration = fade;
        l.FadeElapsed = 0f;
    }

    private static void DropFaintest(LayerRuntime l)
    {
        int drop = 0;
        for (int i = 1; i < l.Count; i++)
            if (l.Plays[i].Weight < l.Plays[drop].Weight) drop = i;
        for (int i = drop; i < l.Count - 1; i++) l.Plays[i] = l.Plays[i + 1];
        l.Count--;
    }

    // ---------------------------------------------------------------- time

    public void Advance(float dt, Animator owner, AnimationSystem system)
    {
        for (int li = 0; li < Layers.Length; li++)
        {
            var l = Layers[li];
            var states = Def.Layers[li].States;
            // Every clip in play moves on, fading ones too, so their events still fire.
            for (int i = 0; i < l.Count; i++)
            {
                ref var p = ref l.Plays[i];
                var s = states[p.State];
                if (s.Clip is null) continue;
                float speed = s.Speed * (s.SpeedParam >= 0 ? Floats[s.SpeedParam] : 1f);
                p.PrevNormalized = p.Head.Normalized(s.Clip);
                p.Head.Advance(s.Clip, dt * speed, owner, system);
            }
            if (l.Count > 1)
            {
                l.FadeElapsed += MathF.Abs(dt);
                float t = l.FadeDuration > 0f ? l.FadeElapsed / l.FadeDuration : 1f;
                if (t >= 1f)
                {
                    l.Plays[0] = l.Plays[l.Count - 1];
                    l.Plays[0].Weight = 1f;
                    l.Count = 1;
                }
                else
                {
                    for (int i = 0; i < l.Count - 1; i++) l.Plays[i].Weight = l.Plays[i].StartWeight * (1f - t);
                    l.Current.Weight = t;
                }
            }
            CheckTransitions(li);
        }
    }

    private void CheckTransitions(int li)
    {
        var l = Layers[li];
        var def = Def.Layers[li];
        ref var cur = ref l.Current;
        var state = def.States[cur.State];
        bool fading = l.Count > 1;
        var any = def.AnyTransitions;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (fading && !t.Interrupt) continue;
            // From any state back into the current one only on a trigger (a second hit restarts the reaction).
            if (t.To == cur.State && !t.HasTrigger) continue;
            if (Passes(t, ref cur, state)) { Take(li, t); return; }
        }
        var own = state.Transitions;
        for (int i = 0; i < own.Length; i++)
        {
            var t = own[i];
            if (fading && !t.Interrupt) continue;
            if (Passes(t, ref cur, state)) { Take(li, t); return; }
        }
    }

    private bool Passes(TransitionDef t, ref Playback cur, StateDef state)
    {
        if (!float.IsNaN(t.ExitTime) && state.Clip is { } clip)
        {
            float x = t.ExitTime;
            float now = cur.Head.Normalized(clip);
            bool reached;
            if (!clip.Loop) reached = now >= MathF.Min(x, 1f);
            else if (x >= 1f) reached = now >= x;
            // Below 1 on a loop: that point of every pass, also when a long step jumped over it.
            else reached = now >= x && (now - MathF.Floor(now) >= x || MathF.Floor(now - x) > MathF.Floor(cur.PrevNormalized - x));
            if (!reached) return false;
        }
        var conds = t.Conditions;
        for (int i = 0; i < conds.Length; i++)
        {
            var c = conds[i];
            bool ok = c.Kind switch
            {
                ConditionKind.True => Ints[c.Param] != 0,
                ConditionKind.False => Ints[c.Param] == 0,
                ConditionKind.Equal => Ints[c.Param] == c.Int,
                ConditionKind.NotEqual => Ints[c.Param] != c.Int,
                ConditionKind.Greater => Value(c.Param) > c.Float,
                ConditionKind.Less => Value(c.Param) < c.Float,
                _ => Ints[c.Param] != 0,
            };
            if (!ok) return false;
        }
        return true;
    }

    private float Value(int param) => Def.Kinds[param] == ParameterKind.Float ? Floats[param] : Ints[param];

    private void Take(int li, TransitionDef t)
    {
        var conds = t.Conditions;
        for (int i = 0; i < conds.Length; i++)
            if (conds[i].Kind == ConditionKind.Trigger) Ints[conds[i].Param] = 0;
        StartState(li, t.To, t.Fade, t.Offset);
    }

    // ---------------------------------------------------------------- pose

    public void Unbind() => Bound = false;

    public void Bind(Transform root)
    {
        var keys = Def.Channels;
        int n = keys.Length;
        for (int i = 0; i < n; i++)
        {
            _targets[i] = ChannelTarget.Bind(root, keys[i], "animator");
            _rest[i] = _targets[i].IsBound ? _targets[i].Read() : default;
            _restPictures[i] = _targets[i].IsBound ? _targets[i].ReadPicture() : null;
        }
        for (int li = 0; li < Layers.Length; li++)
        {
            var ld = Def.Layers[li];
            Layers[li].Mask = ld.HasMask ? BuildMask(root, ld, Layers[li].MaskStore!) : null;
        }
        Bound = true;
    }

    // A channel is inside the mask when its object is named exactly, or lies in a named branch.
    private bool[] BuildMask(Transform root, LayerDef ld, bool[] mask)
    {
        Array.Clear(mask);
        foreach (var name in ld.Mask)
        {
            var t = MaskEntry(root, name, ld);
            if (t is null) continue;
            for (int i = 0; i < mask.Length; i++)
                if (ReferenceEquals(_targets[i].Transform, t)) mask[i] = true;
        }
        foreach (var name in ld.Branches)
        {
            var t = MaskEntry(root, name, ld);
            if (t is null) continue;
            for (int i = 0; i < mask.Length; i++)
                if (_targets[i].Transform is { } tr && tr.IsChildOf(t)) mask[i] = true;
        }
        return mask;
    }

    private static Transform? MaskEntry(Transform root, string name, LayerDef ld)
    {
        var t = ChannelTarget.Resolve(root, name);
        if (t is null) root.World.Log.WriteOnce($"animator on '{root.Name}': mask of layer '{ld.Name}' names no object '{name}'");
        return t;
    }

    public void Evaluate()
    {
        int n = _targets.Length;
        Array.Copy(_rest, _result, n);
        Array.Copy(_restPictures, _resultPictures, n);
        for (int li = 0; li < Layers.Length; li++)
        {
            var l = Layers[li];
            float layerWeight = li == 0 ? 1f : l.Weight;
            if (layerWeight <= 0f) continue;
            var states = Def.Layers[li].States;
            var mask = l.Mask;
            Array.Clear(_accWeight, 0, n);
            Array.Clear(_bestWeight, 0, n);
            for (int pi = 0; pi < l.Count; pi++)
            {
                ref var p = ref l.Plays[pi];
                float w = p.Weight;
                var s = states[p.State];
                if (w <= 0f || s.Clip is null) continue;
                var tracks = s.Clip.TrackArray;
                var map = s.TrackChannels;
                float time = p.Head.Time;
                for (int k = 0; k < map.Length; k++)
                {
                    int ch = map[k];
                    if (!_targets[ch].IsBound || (mask is not null && !mask[ch])) continue;
                    var track = tracks[k];
                    float before = _accWeight[ch];
                    _accWeight[ch] = before + w;
                    if (track.Property == TrackProperty.Picture)
                    {
                        if (w > _bestWeight[ch])
                        {
                            _bestWeight[ch] = w;
                            _accPictures[ch] = track.PictureAt(time);
                        }
                        continue;
                    }
                    var v = track.Sample(time, _rest[ch]);
                    if (before <= 0f) _acc[ch] = track.IsRotation ? v : v * w;
                    else if (track.IsRotation) _acc[ch] = ChannelTarget.Mix(true, _acc[ch], v, w / (before + w));
                    else _acc[ch] += v * w;
                }
            }
            for (int ch = 0; ch < n; ch++)
            {
                float total = _accWeight[ch];
                if (total <= 0f) continue;
                float t = layerWeight * MathF.Min(total, 1f);
                ref readonly var target = ref _targets[ch];
                if (target.Property == TrackProperty.Picture)
                {
                    if (t >= 0.5f) _resultPictures[ch] = _accPictures[ch];
                    continue;
                }
                var value = target.IsRotation ? _acc[ch] : _acc[ch] / total;
                _result[ch] = ChannelTarget.Mix(target.IsRotation, _result[ch], value, t);
            }
        }
    }

    public void Write()
    {
        var targets = _targets;
        for (int ch = 0; ch < targets.Length; ch++)
        {
            ref readonly var t = ref targets[ch];
            if (!t.IsBound) continue;
            if (t.Property == TrackProperty.Picture) t.WritePicture(_resultPictures[ch]);
            else t.Write(_result[ch]);
        }
    }
}
