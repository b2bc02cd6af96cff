using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Knockabout.Engine.Animation;

namespace Knockabout.Engine;

/// <summary>
/// Calls of operations by name (animation events, messages). Each (class, name, argument kind) is
/// resolved once, and bound once per behaviour into a delegate, so a call neither searches nor boxes.
/// </summary>
/// <remarks>
/// The names in clips and messages are the scene contract and keep their given spelling, often with a
/// lower-case first letter ("playStep1"), while methods are PascalCase. A name reaches the method whose
/// name is the same with its first letter raised ("playStep1" → PlayStep1); an exact match counts too.
/// </remarks>
public static class NamedCalls
{
    public enum ArgKind : byte { None, Int, Float, String, Floats }

    /// <summary>An argument of a named call, held without boxing.</summary>
    public readonly struct Arg
    {
        public readonly ArgKind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? String;

        /// <summary>A record of numbers (a message's damage record); passed by reference, not copied.</summary>
        public readonly float[]? Floats;

        private Arg(ArgKind kind, int i, float f, string? s, float[]? floats = null)
        {
            Kind = kind;
            Int = i;
            Float = f;
            String = s;
            Floats = floats;
        }

        public static Arg None => default;
        public static Arg Of(int value) => new(ArgKind.Int, value, 0f, null);
        public static Arg Of(float value) => new(ArgKind.Float, 0, value, null);
        public static Arg Of(string value) => new(ArgKind.String, 0, 0f, value);
        public static Arg Of(float[] value) => new(ArgKind.Floats, 0, 0f, null, value);
    }

    // The methods a name reaches on one class, one per argument kind.
    internal sealed class Target
    {
        public MethodInfo? NoArg, IntArg, FloatArg, StringArg, FloatsArg;
    }

    // Bound to one behaviour: closed delegates need no code made at run time (the native build has no
    // JIT), and once made a call neither searches nor boxes.
    internal sealed class Bound
    {
        private readonly Target _target;
        private readonly object _instance;
        private Action? _noArg;
        private Action<int>? _intArg;
        private Action<float>? _floatArg;
        private Action<string?>? _stringArg;
        private Action<float[]?>? _floatsArg;

        public Bound(Target target, object instance)
        {
            _target = target;
            _instance = instance;
            // Made with the binding, so the first call of an operation does not make its delegate.
            if (target.NoArg is not null) _noArg = Make<Action>(target.NoArg);
            if (target.IntArg is not null) _intArg = Make<Action<int>>(target.IntArg);
            if (target.FloatArg is not null) _floatArg = Make<Action<float>>(target.FloatArg);
            if (target.StringArg is not null) _stringArg = Make<Action<string?>>(target.StringArg);
            if (target.FloatsArg is not null) _floatsArg = Make<Action<float[]?>>(target.FloatsArg);
        }

        public void Call(in Arg arg)
        {
            var t = _target;
            switch (arg.Kind)
            {
                case ArgKind.Int when t.IntArg is not null: IntCall(arg.Int); return;
                case ArgKind.Float when t.FloatArg is not null: FloatCall(arg.Float); return;
                case ArgKind.String when t.StringArg is not null: StringCall(arg.String); return;
                case ArgKind.Floats when t.FloatsArg is not null: FloatsCall(arg.Floats); return;
            }
            if (t.NoArg is not null) { (_noArg ??= Make<Action>(t.NoArg))(); return; }
            // An argument-less event reaching an operation that takes one: pass its default.
            if (t.IntArg is not null) IntCall(arg.Kind == ArgKind.Float ? (int)arg.Float : arg.Int);
            else if (t.FloatArg is not null) FloatCall(arg.Kind == ArgKind.Int ? arg.Int : arg.Float);
            else if (t.StringArg is not null) StringCall(arg.String);
            else if (t.FloatsArg is not null) FloatsCall(arg.Floats);
        }

        private void IntCall(int v) => (_intArg ??= Make<Action<int>>(_target.IntArg!))(v);
        private void FloatCall(float v) => (_floatArg ??= Make<Action<float>>(_target.FloatArg!))(v);
        private void StringCall(string? v) => (_stringArg ??= Make<Action<string?>>(_target.StringArg!))(v);
        private void FloatsCall(float[]? v) => (_floatsArg ??= Make<Action<float[]?>>(_target.FloatsArg!))(v);

        // An operation that returns something is still called; its result is dropped (through the slower
        // general call, as a delegate must match the return type).
        private T Make<T>(MethodInfo m) where T : Delegate
        {
            if (m.ReturnType == typeof(void)) return m.CreateDelegate<T>(_instance);
            object instance = _instance;
            Delegate d = typeof(T) == typeof(Action) ? () => m.Invoke(instance, null)
                : typeof(T) == typeof(Action<int>) ? (int v) => m.Invoke(instance, [v])
                : typeof(T) == typeof(Action<float>) ? (float v) => m.Invoke(instance, [v])
                : typeof(T) == typeof(Action<float[]?>) ? (float[]? v) => m.Invoke(instance, [v])
                : (string? v) => m.Invoke(instance, [v]);
            return (T)d;
        }
    }

    internal const DynamicallyAccessedMemberTypes Methods =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static readonly Dictionary<(Type, string), Target?> Cache = [];
    private static readonly Lock Gate = new();

    /// <summary>True when the class has an operation of that name that a named call can reach.</summary>
    public static bool Has([DynamicallyAccessedMembers(Methods)] Type type, string operation) => Resolve(type, operation) is not null;

    /// <summary>Calls the operation on one behaviour; false when it has none of that name.</summary>
    public static bool Call(Behaviour target, string operation, in Arg arg)
    {
        var bound = Bind(target, operation);
        if (bound is null) return false;
        try { bound.Call(arg); }
        catch (Exception e) { target.World.ReportException(target, e); }
        return true;
    }

    /// <summary>
    /// Calls the operation on every live behaviour of the object. With <paramref name="requireReceiver"/>
    /// an unknown name is logged once per object name and operation; without, it is silently dropped.
    /// </summary>
    public static int Send(SceneObject obj, string operation, in Arg arg, bool requireReceiver)
    {
        if (obj.IsDestroyed) return 0;
        int n = 0;
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.IsDestroyed) continue;
            if (!b.Enabled || !obj.ActiveInHierarchy) continue;
            var bound = Bind(b, operation);
            if (bound is null) continue;
            try { bound.Call(arg); }
            catch (Exception e) { obj.World.ReportException(b, e); }
            n++;
        }
        // Checked before the line is built, so a repeated miss (an event every frame) costs nothing.
        if (n == 0 && requireReceiver && obj.World.MissingReceivers.Add((obj.Name, operation)))
            obj.World.Log.Write($"no receiver for '{operation}' on '{obj.Name}'");
        return n;
    }

    /// <summary>
    /// Binds every operation that the clip's events name on the behaviours of the object now (while the
    /// scene loads), so that the first event of each neither searches nor allocates.
    /// </summary>
    internal static void Prebind(SceneObject obj, Clip clip)
    {
        var events = clip.Events;
        if (events.Count == 0) return;
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.IsDestroyed) continue;
            for (int k = 0; k < events.Count; k++) Bind(b, events[k].Operation);
        }
    }

    private static Bound? Bind(Behaviour b, string operation)
    {
        var calls = b.NamedCallCache ??= new Dictionary<string, Bound?>(StringComparer.Ordinal);
        if (calls.TryGetValue(operation, out var bound)) return bound;
        var target = Resolve(b.GetType(), operation);
        bound = target is null ? null : new Bound(target, b);
        calls[operation] = bound;
        return bound;
    }

    private static Target? Resolve([DynamicallyAccessedMembers(Methods)] Type type, string operation)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue((type, operation), out var cached)) return cached;
            var target = Build(type, operation);
            Cache[(type, operation)] = target;
            return target;
        }
    }

    /// <summary>The method name a called name reaches: the same with its first letter raised.</summary>
    public static string MethodName(string operation) =>
        operation.Length == 0 || char.IsUpper(operation[0]) ? operation : char.ToUpperInvariant(operation[0]) + operation[1..];

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification =
        "Behaviour keeps the methods of every class derived from it, and the walk stops at Behaviour's own base.")]
    private static Target? Build([DynamicallyAccessedMembers(Methods)] Type type, string operation)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        string raised = MethodName(operation);
        Target? target = null;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if ((m.Name != raised && m.Name != operation) || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                target ??= new Target();
                if (ps.Length == 0) target.NoArg ??= m;
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(int)) target.IntArg ??= m;
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(float)) target.FloatArg ??= m;
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(string)) target.StringArg ??= m;
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(float[])) target.FloatsArg ??= m;
            }
        }
        if (target is not null && target.NoArg is null && target.IntArg is null && target.FloatArg is null && target.StringArg is null && target.FloatsArg is null) return null;
        return target;
    }
}
