/*
 * Duplicates a template object with its children and components, so that references inside the
 * template lead to the copy while those outside it stay shared. Copy works in three passes: it
 * clones the hierarchy and records each original with its clone in a CopyMap, then rewrites the
 * cloned components' fields through that map, and last calls OnCopied on each clone. The order
 * matters, because a field may refer to an object that is cloned later in the walk.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Knockabout.Engine;

/// <summary>Data that a template copy duplicates instead of sharing (materials, curves, settings).</summary>
public interface ICopyable
{
    /// <summary>
    /// MapValue calls this once the map is filled. The result replaces the value, so its type must
    /// fit the field, array or list that held it.
    /// </summary>
    object CopyFor(CopyMap map);
}

/// <summary>Marks a field that a template copy shares as it is, without remapping or duplicating.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SharedOnCopyAttribute : Attribute;

/// <summary>From the template's objects and components to the copy's counterparts.</summary>
public sealed class CopyMap
{
    /// <summary>
    /// Keyed by identity, so two originals that compare equal still have separate counterparts.
    /// </summary>
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => _map[original] = copy;

    /// <summary>The counterpart inside the copy, or the original when it lies outside the template.</summary>
    public T Map<T>(T original) where T : class =>
        _map.TryGetValue(original, out var c) ? (T)c : original;

    public bool Contains(object original) => _map.ContainsKey(original);
}

internal static class ObjectCopier
{
    internal const DynamicallyAccessedMemberTypes Members = DynamicallyAccessedMemberTypes.PublicFields |
        DynamicallyAccessedMemberTypes.NonPublicFields | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor;

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];
    private static readonly Lock Gate = new();

    public static SceneObject Copy(World engine, SceneObject template)
    {
        var map = new CopyMap();
        var pairs = new List<(Component Original, Component Copy)>();
        var root = CopyObject(engine, template, null, map, pairs);
        foreach (var (original, copy) in pairs) Remap(copy, map);
        // A separate loop, so that OnCopied can follow references to other clones whose fields are
        // already rewritten.
        foreach (var (_, copy) in pairs) copy.OnCopied(map);
        return root;
    }

    private static SceneObject CopyObject(World engine, SceneObject src, SceneObject? parent, CopyMap map,
        List<(Component, Component)> pairs)
    {
        var dst = engine.CreateForCopy(src.Name);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        // Set raw, because SetActive would refresh activation in the world before the clones are
        // in place.
        dst.SetActiveSelfRaw(src.ActiveSelf);
        engine.RegisterCopied(dst);
        map.Add(src, dst);
        map.Add(src.Transform, dst.Transform);
        dst.Transform.CopyLocalsFrom(src.Transform);
        // Keeps the local values just copied. The root gets no parent here, even when the template
        // has one.
        if (parent is not null) dst.Transform.SetParent(parent.Transform, keepWorldPose: false);

        foreach (var c in src.ComponentList)
        {
            // The transform came with dst and is already mapped.
            if (c is Transform || c.IsDestroyed) continue;
            var clone = c.CloneShallow();
            clone.ResetAfterClone(dst, c.Enabled);
            // Added directly, as AddExisting would notify the world while fields still await
            // remapping.
            dst.ComponentList.Add(clone);
            map.Add(c, clone);
            pairs.Add((c, clone));
        }
        foreach (var child in src.Transform.Children)
            CopyObject(engine, child.SceneObject, dst, map, pairs);
        return dst;
    }

    private static void Remap(Component copy, CopyMap map)
    {
        Component? fresh = null;
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value is null) continue;
            object mapped;
            if (value is IList list && IsList(value.GetType()))
            {
                // A list is made anew without naming its type at run time (the native build cannot make
                // types it did not see): a fresh instance of the component starts with its own empty one.
                fresh ??= NewInstance(copy.GetType());
                // Fails when the class has no public parameterless constructor, leaves the field
                // null, or sets a list of another type or the very list being copied, such as a
                // static one.
                if (fresh is null || f.GetValue(fresh) is not IList empty || empty.GetType() != value.GetType() || ReferenceEquals(empty, value))
                    throw new NotSupportedException(
                        $"{copy.GetType().Name}.{f.Name}: a list copied with a template must be made by the class's constructor");
                // The constructor may have put entries in.
                empty.Clear();
                foreach (var e in list) empty.Add(e is null ? null : MapValue(e, map));
                mapped = empty;
            }
            else
            {
                mapped = MapValue(value, map);
            }
            if (!ReferenceEquals(mapped, value)) f.SetValue(copy, mapped);
        }
    }

    private static Component? NewInstance([DynamicallyAccessedMembers(Members)] Type type)
    {
        // Runs the constructor on an unattached instance. Only a missing constructor gives null;
        // an exception thrown inside it passes through.
        try { return Activator.CreateInstance(type) as Component; }
        catch (MissingMethodException) { return null; }
    }

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    // Values inside arrays and lists: references into the template move to the copy; copyable data is
    // duplicated. A list inside a list stays shared (no component holds one).
    private static object MapValue(object value, CopyMap map)
    {
        switch (value)
        {
            // Tested first, so a component that is also ICopyable is mapped and not duplicated.
            case SceneObject or Component:
                return map.Map(value);
            case string:
                return value;
            case Delegate d:
                return MapDelegate(d, map);
            case ICopyable c:
                return c.CopyFor(map);
            case Array a:
            {
                // Clone copies only the slots, so elements of reference types are then mapped one
                // by one; nulls stay null. Arrays are not entered in the map, so two fields
                // sharing one array end up with separate copies.
                var copy = (Array)a.Clone();
                if (!a.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e) copy.SetValue(MapValue(e, map), i);
                return copy;
            }
            default:
                return value;
        }
    }

    /// <summary>
    /// Rebinds each part whose target was cloned and keeps the order of calls: [template.A,
    /// outside.B] becomes [copy.A, outside.B]. With nothing to rebind it returns the same delegate,
    /// and Remap skips the write.
    /// </summary>
    private static Delegate MapDelegate(Delegate d, CopyMap map)
    {
        var parts = d.GetInvocationList();
        bool changed = false;
        var result = new Delegate[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Target is { } target && map.Contains(target))
            {
                result[i] = Delegate.CreateDelegate(p.GetType(), map.Map(target), p.Method);
                changed = true;
            }
            else
            {
                result[i] = p;
            }
        }
        return changed ? Delegate.Combine(result)! : d;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification =
        "Component keeps the fields of every class derived from it, and the walk stops at the engine's own bases.")]
    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(Members)] Type type)
    {
        // The cache is static and a Dictionary is not made for concurrent writes, so lookup and
        // fill share one lock.
        lock (Gate)
        {
            if (FieldCache.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            // Reflection does not return a base class's private fields for a derived type, so each
            // class is asked for its own.
            for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Plain value types need no mapping. Generic ones, such as a nullable, pass
                    // here and are dropped below only when readonly.
                    if (f.FieldType.IsValueType && !f.FieldType.IsGenericType) continue;
                    if (f.IsDefined(typeof(SharedOnCopyAttribute))) continue;
                    if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                    list.Add(f);
                }
            }
            fields = [.. list];
            FieldCache[type] = fields;
            return fields;
        }
    }
}
