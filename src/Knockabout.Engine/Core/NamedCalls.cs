using System.Linq.Expressions;
using System.Reflection;

namespace Knockabout.Engine;

/// <summary>
/// Calls of operations by name (animation events, messages). Each (class, name, argument kind) is
/// resolved once into a compiled delegate, so a call neither searches nor boxes.
/// </summary>
/// <remarks>
/// The names in clips and messages are the scene contract and keep their given spelling, often with a
/// lower-case first letter ("playStep1"), while methods are PascalCase. A name reaches the method whose
/// name is the same with its first letter raised ("playStep1" → PlayStep1); an exact match counts too.
/// </remarks>
public static class NamedCalls
{
    public enum ArgKind : byte { None, Int, Float, String }

    /// <summary>An argument of a named call, held without boxing.</summary>
    public readonly struct Arg
    {
        public readonly ArgKind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? String;

        private Arg(ArgKind kind, int i, float f, string? s)
        {
            Kind = kind;
            Int = i;
            Float = f;
            String = s;
        }

        public static Arg None => default;
        public static Arg Of(int value) => new(ArgKind.Int, value, 0f, null);
        public static Arg Of(float value) => new(ArgKind.Float, 0, value, null);
        public static Arg Of(string value) => new(ArgKind.String, 0, 0f, value);
    }

    private sealed class Invoker
    {
        public Action<object>? NoArg;
        public Action<object, int>? IntArg;
        public Action<object, float>? FloatArg;
        public Action<object, string?>? StringArg;

        public void Call(object target, in Arg arg)
        {
            switch (arg.Kind)
            {
                case ArgKind.Int when IntArg is not null: IntArg(target, arg.Int); return;
                case ArgKind.Float when FloatArg is not null: FloatArg(target, arg.Float); return;
                case ArgKind.String when StringArg is not null: StringArg(target, arg.String); return;
            }
            if (NoArg is not null) { NoArg(target); return; }
            // An argument-less event reaching an operation that takes one: pass its default.
            if (IntArg is not null) IntArg(target, arg.Kind == ArgKind.Float ? (int)arg.Float : arg.Int);
            else if (FloatArg is not null) FloatArg(target, arg.Kind == ArgKind.Int ? arg.Int : arg.Float);
            else StringArg?.Invoke(target, arg.String);
        }
    }

    private static readonly Dictionary<(Type, string), Invoker?> Cache = [];
    private static readonly Lock Gate = new();

    /// <summary>True when the class has an operation of that name that a named call can reach.</summary>
    public static bool Has(Type type, string operation) => Resolve(type, operation) is not null;

    /// <summary>Calls the operation on one behaviour; false when it has none of that name.</summary>
    public static bool Call(Behaviour target, string operation, in Arg arg)
    {
        var inv = Resolve(target.GetType(), operation);
        if (inv is null) return false;
        try { inv.Call(target, arg); }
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
            var inv = Resolve(b.GetType(), operation);
            if (inv is null) continue;
            try { inv.Call(b, arg); }
            catch (Exception e) { obj.World.ReportException(b, e); }
            n++;
        }
        // Checked before the line is built, so a repeated miss (an event every frame) costs nothing.
        if (n == 0 && requireReceiver && obj.World.MissingReceivers.Add((obj.Name, operation)))
            obj.World.Log.Write($"no receiver for '{operation}' on '{obj.Name}'");
        return n;
    }

    private static Invoker? Resolve(Type type, string operation)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue((type, operation), out var cached)) return cached;
            var inv = Build(type, operation);
            Cache[(type, operation)] = inv;
            return inv;
        }
    }

    /// <summary>The method name a called name reaches: the same with its first letter raised.</summary>
    public static string MethodName(string operation) =>
        operation.Length == 0 || char.IsUpper(operation[0]) ? operation : char.ToUpperInvariant(operation[0]) + operation[1..];

    private static Invoker? Build(Type type, string operation)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        string raised = MethodName(operation);
        Invoker? inv = null;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if ((m.Name != raised && m.Name != operation) || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                inv ??= new Invoker();
                if (ps.Length == 0) inv.NoArg ??= Compile<Action<object>>(m, null);
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(int)) inv.IntArg ??= Compile<Action<object, int>>(m, typeof(int));
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(float)) inv.FloatArg ??= Compile<Action<object, float>>(m, typeof(float));
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(string)) inv.StringArg ??= Compile<Action<object, string?>>(m, typeof(string));
            }
        }
        if (inv is not null && inv.NoArg is null && inv.IntArg is null && inv.FloatArg is null && inv.StringArg is null) return null;
        return inv;
    }

    private static TDelegate Compile<TDelegate>(MethodInfo m, Type? argType) where TDelegate : Delegate
    {
        var target = Expression.Parameter(typeof(object), "target");
        var typed = Expression.Convert(target, m.DeclaringType!);
        if (argType is null)
        {
            Expression call = Expression.Call(typed, m);
            return Expression.Lambda<TDelegate>(call, target).Compile();
        }
        var arg = Expression.Parameter(argType, "arg");
        Expression callArg = Expression.Call(typed, m, arg);
        return Expression.Lambda<TDelegate>(callArg, target, arg).Compile();
    }
}
