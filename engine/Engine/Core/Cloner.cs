/*
 * Copies object trees in two passes, shared by CloneTree and CloneTemplate. CreateShells first
 * builds the game objects and components of the copy and records each source and copy pair in a
 * map; CopyFields then fills in the designer values, resolving references through the finished
 * map. The shells are built as templates, so no behaviour runs while the copy is half filled.
 * CloneTree then places the root and hands it to World.Spawn, while CloneTemplate returns it
 * unspawned. CorrespondingComponent leads from a source component to its counterpart in the copy.
 */
using System.Collections;

namespace Engine;

/// <summary>Deep copy of an object tree for Instantiate: components are recreated with their
/// designer values; references into the copied tree are remapped to the copies, references
/// outside it (and assets) are kept.</summary>
internal static class Cloner
{
    public static GameObject CloneTree(GameObject source, Transform? parent, bool worldPositionStays,
        System.Numerics.Vector3? position = null, System.Numerics.Quaternion? rotation = null)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = CreateShells(source, map);
        // Fields wait until all shells exist, because a component may refer to one that comes
        // later in the tree. Transforms are left out since CreateShells has already copied their
        // pose.
        foreach (var (src, dst) in map)
            if (src is Component sc && sc is not Transform) CopyFields(sc, (Component)dst, map);

        var world = World.Current;
        if (position.HasValue) { root.transform.localPosition = position.Value; root.transform.localRotation = rotation ?? System.Numerics.Quaternion.Identity; }
        else if (worldPositionStays || parent == null)
        {
            // A live source at local (1,0,0) under an unrotated, unscaled parent at (10,0,0) would
            // land at (1,0,0) once copied without a parent, so the copy takes the world pose and
            // lands at (11,0,0). Templates keep their local pose.
            if (!source.isTemplate && source.transform.parent != null && parent == null)
            {
                root.transform.localPosition = source.transform.position;
                root.transform.localRotation = source.transform.rotation;
                root.transform.localScale = source.transform.lossyScale;
            }
        }
        if (parent != null && position.HasValue)
        {
            world.Spawn(root, null, parent);
            // The pose stored before Spawn was local. The requested position is in world space, so
            // it is assigned again once the parent is in place.
            root.transform.position = position.Value;
            root.transform.rotation = rotation ?? System.Numerics.Quaternion.Identity;
        }
        else if (parent != null && worldPositionStays)
        {
            var wp = root.transform.localPosition; var wr = root.transform.localRotation;
            world.Spawn(root, null, parent);
            root.transform.position = wp; root.transform.rotation = wr;
        }
        else world.Spawn(root, null, parent);
        return root;
    }

    /// <summary>Copies a tree as a template: nothing is woken and it belongs to no scene.</summary>
    public static GameObject CloneTemplate(GameObject source)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = CreateShells(source, map);
        foreach (var (src, dst) in map)
            if (src is Component sc && sc is not Transform) CopyFields(sc, (Component)dst, map);
        return root;
    }

    static GameObject CreateShells(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var go = new GameObject(src.name, null, template: true);
        go.tag = src.tag;
        go.layer = src.layer;
        if (!src.activeSelf) go.SetActive(false);
        map[src] = go;
        map[src.transform] = go.transform;
        var t = src.transform;
        go.transform.SetLocalPositionAndRotation(t.localPosition, t.localRotation);
        go.transform.localScale = t.localScale;
        foreach (var c in src._components)
        {
            if (c is Transform || c._destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            // The copy still holds its constructor defaults here, so Awake must not run before
            // CopyFields has filled it.
            go.AttachComponent(copy, runLifecycle: false);
            map[c] = copy;
        }
        foreach (var child in t.children)
        {
            var cc = CreateShells(child.gameObject, map);
            cc.transform.SetParent(go.transform, false);
        }
        return go;
    }

    public static Component CorrespondingComponent(GameObject srcRoot, GameObject copyRoot, Component srcComponent)
    {
        var path = new List<int>();
        // Sibling indices are gathered from the component up to the root, then reversed to walk
        // down. For a component on the first child of the root's third child, the path is
        // collected as 0, 2 and followed as 2, 0. The component must lie within srcRoot's tree, or
        // the climb runs past the top.
        for (var t = srcComponent.transform; t != srcRoot.transform; t = t.parent!) path.Add(t.GetSiblingIndex());
        path.Reverse();
        var ct = copyRoot.transform;
        foreach (var i in path) ct = ct.GetChild(i);
        int idx = srcComponent.gameObject._components.IndexOf(srcComponent);
        return ct.gameObject._components[idx];
    }

    static void CopyFields(object src, object dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in SerializedFields.Of(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType, map));
    }

    static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            // Tested before the plain data case below, so an engine object is remapped or kept but
            // never duplicated as data. A list holding an own child and an outside object becomes
            // the child's copy and the same outside object.
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        }
        var t = value.GetType();
        if (t.IsValueType) return value;
        if (t.IsArray)
        {
            var arr = (Array)value;
            var et = t.GetElementType()!;
            var copy = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), et, map), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in (IList)value) list.Add(CopyValue(item, et, map));
            return list;
        }
        if (SerializedFields.IsPlainData(t))
        {
            // Only engine objects are recorded in the map, so two fields sharing one plain data
            // instance end up with separate copies.
            var copy = Activator.CreateInstance(t, nonPublic: true)!;
            CopyFields(value, copy, map);
            return copy;
        }
        // Assets (materials, clips, meshes) are shared between copies.
        return value;
    }
}
