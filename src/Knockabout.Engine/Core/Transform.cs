using System.Numerics;

namespace Knockabout.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World poses are cached and
/// rebuilt lazily. A negative scale mirrors the children: their world positions are reflected and their
/// world rotations are the local ones conjugated by the mirror, so they stay proper rotations.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = [];

    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;
    private bool _dirty = true;

    /// <summary>Counts changes of the world pose (own or inherited); lets systems spot outside writes cheaply.</summary>
    public uint Version { get; private set; }

    public Transform? Parent => _parent;
    /// <summary>Ancestors above this transform (0 at the top of the scene); kept as parents change, for parents-first walks.</summary>
    internal int Depth { get; private set; }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;
    public Transform Root => _parent is null ? this : _parent.Root;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = MathX.SafeNormalize(value); MarkDirty(); }
    }

    /// <summary>A non-finite scale is refused (it would poison every shape and pose below).</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (!MathX.IsFinite(value))
            {
                try { World.Log.WriteOnce($"transform: refused a non-finite scale on '{Name}'"); }
                catch (InvalidOperationException) { }
                return;
            }
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (z, x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            if (_parent is null) { LocalPosition = value; return; }
            _parent.Refresh();
            var rel = Vector3.Transform(value - _parent._worldPosition, Quaternion.Conjugate(_parent._worldRotation));
            LocalPosition = MathX.SafeDivide(rel, _parent._worldScale);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (_parent is null) { LocalRotation = value; return; }
            _parent.Refresh();
            var rel = Quaternion.Conjugate(_parent._worldRotation) * MathX.SafeNormalize(value);
            LocalRotation = MathX.Mirror(rel, MathX.Signs(_parent._worldScale));
        }
    }

    /// <summary>World scale including the signs of every mirror above (ignores rotation-induced skew).</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return _worldScale; }
    }

    /// <summary>The object's own axes; they ignore its own scale, mirrored or not.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Sets world position and rotation at once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>A number for one batch of <see cref="SetWorldPose"/> calls, never given twice.</summary>
    internal static int NewPoseBatch() => Interlocked.Increment(ref _poseBatches);

    private static int _poseBatches;
    /// <summary>The batch whose write last marked this transform and everything below it dirty.</summary>
    private int _batch;

    /// <summary>
    /// Sets world position and rotation with one change of version (physics writes every body each step; the two
    /// setters would each refresh the parent and walk the subtree), as one of a <paramref name="batch"/> written
    /// parents first with nothing read in between: a subtree an earlier write of the batch marked dirty is not
    /// walked again, only the written transform's own version moves on.
    /// </summary>
    internal void SetWorldPose(Vector3 position, Quaternion rotation, int batch)
    {
        if (_parent is null)
        {
            _localPosition = position;
            _localRotation = MathX.SafeNormalize(rotation);
        }
        else
        {
            _parent.Refresh();
            var inv = Quaternion.Conjugate(_parent._worldRotation);
            _localPosition = MathX.SafeDivide(Vector3.Transform(position - _parent._worldPosition, inv), _parent._worldScale);
            _localRotation = MathX.SafeNormalize(MathX.Mirror(inv * MathX.SafeNormalize(rotation), MathX.Signs(_parent._worldScale)));
        }
        MarkDirty(batch);
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return _worldPosition + Vector3.Transform(local * _worldScale, _worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var rel = Vector3.Transform(world - _worldPosition, Quaternion.Conjugate(_worldRotation));
        return MathX.SafeDivide(rel, _worldScale);
    }

    /// <summary>Rotates a direction from local to world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(Rotation));

    /// <summary>World matrix including scale and mirroring (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(_worldScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) *
                   Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    /// <summary>Re-parents this transform; with <paramref name="keepWorldPose"/> the world pose is unchanged.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be parented under itself");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (keepWorldPose) { Refresh(); pos = _worldPosition; rot = _worldRotation; scale = _worldScale; }

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        SetDepth(parent is null ? 0 : parent.Depth + 1);

        if (keepWorldPose)
        {
            if (parent is null)
            {
                _localScale = scale;
                _localPosition = pos;
                _localRotation = rot;
            }
            else
            {
                parent.Refresh();
                _localScale = MathX.SafeDivide(scale, parent._worldScale);
                MarkDirty();
                Position = pos;
                Rotation = rot;
            }
        }
        MarkDirty();
        SceneObject.OnParentChanged();
    }

    /// <summary>Finds a direct child by name, or a descendant by a slash-separated path.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        // Walked as spans: animators resolve their paths at their first step, inside a round.
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in current!._children)
                if (part.SequenceEqual(c.SceneObject.Name)) { next = c; break; }
            if (next is null) return null;
            current = next;
            if (slash < 0) return current;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Depth-first search of the whole subtree for an object with that name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.SceneObject.Name == name) return c;
            var found = c.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    // Indexed loops, not enumerators: physics moves every bone of every figure each step, and each walks its subtree.
    private void MarkDirty()
    {
        Version++;
        if (_dirty) { BumpChildren(); return; }
        _dirty = true;
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void MarkDirty(int batch)
    {
        Version++;
        // Dirty and marked by this batch: every transform below was dirtied and moved on by it already.
        if (_dirty && _batch == batch) return;
        _dirty = true;
        _batch = batch;
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty(batch);
    }

    private void BumpChildren()
    {
        // Children of a dirty transform are dirty too; they still need their versions moved on.
        var children = _children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            c.Version++;
            c.BumpChildren();
        }
    }

    private void Refresh()
    {
        if (!_dirty) return;
        if (_parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            var ps = _parent._worldScale;
            _worldPosition = _parent._worldPosition + Vector3.Transform(_localPosition * ps, _parent._worldRotation);
            _worldRotation = MathX.SafeNormalize(_parent._worldRotation * MathX.Mirror(_localRotation, MathX.Signs(ps)));
            _worldScale = ps * _localScale;
        }
        _dirty = false;
    }

    internal void CopyLocalsFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }

    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
        SetDepth(0);
    }

    private void SetDepth(int depth)
    {
        if (Depth == depth) return;
        Depth = depth;
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].SetDepth(depth + 1);
    }
}
