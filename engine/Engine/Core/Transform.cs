/*
 * Keeps a scene hierarchy of local positions, rotations and scales and derives world values from
 * it on demand. Setters store local values and call MarkDirty, which flags the transform and its
 * descendants; the world getters call Refresh, which rebuilds a flagged transform after pulling
 * its parent's matrix up to date. A clean transform therefore has clean ancestors, and a dirty one
 * has dirty descendants. World setters convert through the parent and end in the local setters.
 * SetParent relinks both sides of the hierarchy and then tells the game object.
 */
using System.Numerics;

namespace Engine;

/// <summary>Position, rotation and scale of a <see cref="GameObject"/> in a parent hierarchy.
/// Y is up, Z is forward and X is right; angles are degrees. World values are cached and
/// recomputed lazily when this transform or an ancestor changes.</summary>
public sealed class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    readonly List<Transform> _children = new();

    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// Starts true so that the first read builds the matrix. While it is true, the two cached
    /// fields above may be stale and must be read through Refresh.
    /// </summary>
    bool _dirty = true;
    int _version;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> children => _children;
    /// <summary>
    /// Walks up on each call, so the cost grows with depth; a transform without a parent is its own
    /// root.
    /// </summary>
    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    /// <summary>Bumped on every change of this transform's world matrix; lets renderers and physics skip unchanged objects.</summary>
    public int version { get { Refresh(); return _version; } }

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalising here keeps the stored rotation at unit length, so repeated multiplications in
    /// Rotate do not let rounding drift turn into scale in the matrix.
    /// </summary>
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => MathX.ToEuler(_localRotation); set => localRotation = MathX.Euler(value); }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return _localToWorld; } }
    public Matrix4x4 worldToLocalMatrix { get { Matrix4x4.Invert(localToWorldMatrix, out var inv); return inv; } }

    public Vector3 position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            // Without a parent, local and world space coincide. Otherwise the point goes through
            // the parent's inverse matrix, which also undoes the parent's scale: under a parent at
            // x = 10 with scale 2, world x = 16 is stored as local x = 3.
            if (_parent == null) localPosition = value;
            else localPosition = Vector3.Transform(value, _parent.worldToLocalMatrix);
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (_parent == null) localRotation = value;
            else localRotation = Quaternion.Inverse(_parent.rotation) * value;
        }
    }

    public Vector3 eulerAngles { get => MathX.ToEuler(rotation); set => rotation = MathX.Euler(value); }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = MathX.LookRotation(value, Vector3.UnitY); }
    public Vector3 right { get => Vector3.Transform(Vector3.UnitX, rotation); set => rotation = MathX.FromToRotation(Vector3.UnitX, value); }
    public Vector3 up { get => Vector3.Transform(Vector3.UnitY, rotation); set => rotation = MathX.FromToRotation(Vector3.UnitY, value); }

    /// <summary>
    /// Both assignments go through the world setters, each converting into the parent's space.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { this.rotation = rotation; this.position = position; }
    /// <summary>
    /// Writes the fields directly so that the pair costs one MarkDirty and one version step instead
    /// of two.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation) { _localPosition = position; _localRotation = Quaternion.Normalize(rotation); MarkDirty(); }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // Setting the current parent again does nothing: no reordering among siblings and no
        // OnParentChanged call.
        if (newParent == _parent) return;
        // The walk starts at the new parent itself, so parenting a transform to itself is refused
        // too. A cycle would make root, Refresh and the destroy recursion run forever.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{gameObject.name}' cannot be parented to its own descendant");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // World values must be read before the links change, because these getters work through
        // _parent.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        var wasRoot = _parent == null;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (worldPositionStays)
        {
            if (newParent == null) { _localPosition = wp; _localRotation = wr; _localScale = ws; }
            else
            {
                // Re-expresses the saved world values in the new parent's space. For scale this is
                // a division per axis: world scale 6 under a parent of world scale 2 becomes local
                // scale 3.
                _localPosition = Vector3.Transform(wp, newParent.worldToLocalMatrix);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                var ps = newParent.lossyScale;
                _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        // Needed even when local values were kept, since the new parent gives a different world
        // matrix. The game object is told last, once links and local values agree.
        MarkDirty();
        gameObject.OnParentChanged(wasRoot);
    }

    /// <summary>
    /// A zero parent scale has no inverse, so the world scale is kept as the local one instead of
    /// producing infinity or NaN.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>
    /// A root takes its index from the scene's root order, and gets 0 when it has no scene.
    /// </summary>
    public int GetSiblingIndex() => _parent == null ? gameObject.scene?.IndexOfRoot(gameObject) ?? 0 : _parent._children.IndexOf(this);
    /// <summary>
    /// Has no effect on roots. The transform is removed before the clamp, so the upper bound is the
    /// count without it: among 3 siblings, int.MaxValue clamps to 2 and inserts at the end. World
    /// matrices do not depend on sibling order, so nothing is dirtied.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Matches one path segment per level against direct children, inactive ones included. The
    /// first child with the name is taken without backtracking: if two children are called "Arm"
    /// and the second alone holds "Hand", "Arm/Hand" gives null.
    /// </summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in cur!._children) if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>
    /// Counts a transform as a child of itself, because the walk starts here.
    /// </summary>
    public bool IsChildOf(Transform other) { for (var p = this; p != null; p = p._parent) if (p == other) return true; return false; }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Uses the rotation alone, so the length is kept; TransformVector also applies scale, and
    /// TransformPoint adds translation as well.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void Translate(Vector3 delta, Space space = Space.Self) =>
        position += space == Space.Self ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 eulers, Space space = Space.Self)
    {
        // Multiplying on the right turns about the transform's own axes; multiplying on the left
        // turns about the world axes.
        var q = MathX.Euler(eulers);
        if (space == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float angle, Space space = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * MathX.Deg2Rad);
        if (space == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * MathX.Deg2Rad);
        // Swings the offset from the pivot, then turns the orientation by the same rotation so
        // that the same side keeps facing the pivot.
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation is left
        // alone.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathX.LookRotation(dir, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.position);

    void MarkDirty()
    {
        // A dirty transform already has dirty descendants, so the walk can stop here. Their
        // versions were bumped when they became dirty, and reading a version cleans the transform
        // and its ancestors, so the next change reaches it again.
        if (_dirty) { _version++; return; }
        _dirty = true;
        _version++;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!_dirty) return;
        // Vectors multiply from the left in System.Numerics, so scale applies first, then
        // rotation, then translation, and the parent's matrix comes last.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null) { _localToWorld = local; _worldRotation = _localRotation; }
        else
        {
            _localToWorld = local * _parent.localToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        _dirty = false;
    }

    internal void DetachChildrenForDestroy() => _children.Clear();
    /// <summary>
    /// Unlinks without dirtying or notifying, so a matrix that was already up to date still gives
    /// the last world placement.
    /// </summary>
    internal void RemoveFromParentForDestroy() { _parent?._children.Remove(this); _parent = null; }
}

public enum Space { World, Self }
