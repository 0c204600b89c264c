using System.Numerics;

namespace Velmor.Engine;

/// <summary>
/// Placement of a <see cref="SceneObject"/> in the hierarchy. Local values are the truth; world
/// values are derived and cached until something above changes.
/// +X right, +Y up, +Z forward; angles in degrees.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    /// <summary>Bumps each time the world placement is recomputed after a change here or above.</summary>
    public int Version { get; private set; }

    private static int _changeStamp;
    /// <summary>
    /// Changes whenever any transform (on any thread) goes from settled to changed. Caches of world
    /// placements (physics queries) compare it to skip re-reading scenes in which nothing moved.
    /// </summary>
    public static int ChangeStamp => Volatile.Read(ref _changeStamp);

    public SceneObject SceneObject { get; }

    internal Transform(SceneObject owner) => SceneObject = owner;

    public Transform? Parent => _parent;
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int ChildCount => _children.Count;
    public Transform Child(int index) => _children[index];
    internal List<Transform> ChildList => _children;
    public string Name => SceneObject.Name;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 LocalEuler { get => MathX.ToEuler(_localRotation); set => LocalRotation = MathX.Euler(value); }

    /// <summary>Scale, then rotation, then translation; built in place (the rotation's rows scaled, the position as the last row) rather than by two matrix products, since every moved bone needs it.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(_localRotation);
            var s = _localScale;
            if (s != Vector3.One) // a factor of exactly one changes nothing, and nearly every node has it
            {
                m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
                m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
                m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
            }
            m.M41 = _localPosition.X; m.M42 = _localPosition.Y; m.M43 = _localPosition.Z;
            return m;
        }
    }

    /// <summary>Local-to-world matrix (row-vector convention: world = local * M).</summary>
    public Matrix4x4 WorldMatrix { get { Refresh(); return _world; } }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            if (_parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 Euler { get => MathX.ToEuler(Rotation); set => Rotation = MathX.Euler(value); }
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    /// <summary>World scale, assuming no skew.</summary>
    public Vector3 LossyScale { get { var s = _localScale; var p = _parent; while (p != null) { s *= p._localScale; p = p._parent; } return s; } }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    public void SetLocal(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position; _localRotation = rotation; _localScale = scale; MarkDirty();
    }

    public Vector3 ToWorld(Vector3 localPoint) => Vector3.Transform(localPoint, WorldMatrix);
    public Vector3 ToLocal(Vector3 worldPoint) { Matrix4x4.Invert(WorldMatrix, out var inv); return Vector3.Transform(worldPoint, inv); }
    public Vector3 DirectionToWorld(Vector3 localDir) => Vector3.Transform(localDir, Rotation);
    public Vector3 DirectionToLocal(Vector3 worldDir) => Vector3.Transform(worldDir, Quaternion.Inverse(Rotation));

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, up);
    }

    /// <summary>Rotates by Euler angles, in local space (default) or world space.</summary>
    public void Rotate(Vector3 euler, bool worldSpace = false)
    {
        var q = MathX.Euler(euler);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void Translate(Vector3 delta, bool worldSpace = true)
    {
        if (worldSpace) Position += delta; else Position += DirectionToWorld(delta);
    }

    /// <summary>Moves this transform under <paramref name="parent"/> (or to the root when null).</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (keepWorld) { wp = Position; wr = Rotation; ws = LossyScale; }
        var oldRootScene = SceneObject.Scene;
        if (_parent != null) _parent._children.Remove(this);
        else oldRootScene?.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else
        {
            var scenes = Engine.Require.Scenes;
            (SceneObject._persistent ? scenes.Persistent : scenes.Active).AddRoot(SceneObject);
        }
        SceneObject.OnParentChanged();
        if (keepWorld)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            MarkDirty();
            Rotation = wr;
            Position = wp;
        }
        else MarkDirty();
    }

    internal void AttachInitialParent(Transform parent)
    {
        _parent = parent;
        parent._children.Add(this);
        MarkDirty();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int SiblingIndex
    {
        get => _parent != null ? _parent._children.IndexOf(this) : SceneObject.Scene?.RootIndex(SceneObject) ?? -1;
        set
        {
            if (_parent == null) { SceneObject.Scene?.MoveRoot(SceneObject, value); return; }
            _parent._children.Remove(this);
            _parent._children.Insert(System.Math.Clamp(value, 0, _parent._children.Count), this);
        }
    }

    /// <summary>Moves this transform to the end of its parent's children (drawn last, on top).</summary>
    public void MoveToLast() => SiblingIndex = int.MaxValue;
    public void MoveToFirst() => SiblingIndex = 0;

    /// <summary>Finds a descendant by a slash-separated path of child names ("Root/Bip001/Bip001 Head").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            if (part.Length > 0)
            {
                Transform? next = null;
                foreach (var c in t._children)
                    if (part.SequenceEqual(c.Name)) { next = c; break; }
                if (next == null) return null;
                t = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants for the first with this name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    public bool IsChildOf(Transform other) { for (var p = this; p != null; p = p._parent) if (p == other) return true; return false; }

    /// <summary>Path of names from the root down to this transform.</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    private void MarkDirty()
    {
        if (_dirty) return;
        // One step of the shared stamp per change, however large the subtree: a moved character
        // root marks all its bones, and an interlocked add per bone cost more than the marking.
        Interlocked.Increment(ref _changeStamp);
        MarkSubtreeDirty();
    }

    /// <summary>Marks this transform and everything below it (a dirty transform's subtree is always dirty).</summary>
    private void MarkSubtreeDirty()
    {
        _dirty = true;
        var children = _children;
        for (int i = 0; i < children.Count; i++)
            if (!children[i]._dirty) children[i].MarkSubtreeDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var parent = _parent;
        if (parent == null)
        {
            _world = LocalMatrix;
            _worldRotation = _localRotation;
        }
        else
        {
            parent.Refresh();
            _world = LocalMatrix * parent._world;
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
        }
        _dirty = false;
        Version++;
    }
}
