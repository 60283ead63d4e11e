/*
 * Ties a transform, its components, a tag, a layer and an active state together, and reports
 * changes of tag and activation to World. A live object joins its scene's root list in the
 * constructor, and OnParentChanged keeps that list, the scene reference and the activation in step
 * when the object moves in the hierarchy. Components enter through AttachComponent, which wakes
 * them at once only on a live, active object. Templates skip scene membership and waking, yet
 * component searches still work on them.
 */
namespace Engine;

/// <summary>A named node of a scene: one <see cref="Transform"/> plus components, a tag, a physics
/// layer (0–31) and an active flag.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The constructor puts the Transform first and AttachComponent appends, so single-component
    /// lookups return the earliest attached match.
    /// </summary>
    internal readonly List<Component> _components = new(4);
    readonly Transform _transform;
    string _tag = "Untagged";
    int _layer;
    bool _activeSelf = true;
    /// <summary>
    /// Cached result of the object's own flag combined with its ancestors' state. After
    /// construction, this class passes changes to World.UpdateActivation instead of writing it
    /// here.
    /// </summary>
    internal bool _activeInHierarchy;
    internal Scene? _scene;
    /// <summary>Templates (loaded prefabs) never run behaviours and belong to no scene.</summary>
    internal bool _isTemplate;

    public GameObject() : this("GameObject") { }

    public GameObject(string name, params Type[] components) : this(name, World.Current.activeScene, false)
    {
        // With an active scene, each component is woken as it is added, so the Awake of an earlier
        // type cannot find a later type from this list.
        foreach (var t in components) AddComponent(t);
    }

    internal GameObject(string name, Scene? scene, bool template)
    {
        this.name = name;
        _isTemplate = template;
        _transform = new Transform { _gameObject = this };
        _components.Add(_transform);
        if (!template && scene != null)
        {
            _scene = scene;
            scene.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    public Transform transform => _transform;
    public GameObject gameObject => this;
    public Scene? scene => _scene;
    public bool isTemplate => _isTemplate;

    public string tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            var old = _tag;
            _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
            // The new tag is already stored, so World can read it from the object and needs only
            // the old one passed along.
            World.Current.OnTagChanged(this, old);
        }
    }

    public bool CompareTag(string t) => _tag == t;

    public int layer
    {
        get => _layer;
        set
        {
            // The cast turns negative values into large ones (-1 becomes 4294967295), so one
            // comparison covers both ends of the range.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(layer), $"layer {value} of '{name}' is outside 0–31");
            _layer = value;
        }
    }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        if (_destroyed) return;
        // A root counts as having an active parent when it is live and in a scene. Enabling a
        // child of an inactive parent sets activeSelf to true but still passes false to World.
        bool parentActive = _transform.parent == null ? !_isTemplate && _scene != null : _transform.parent.gameObject._activeInHierarchy;
        World.Current.UpdateActivation(this, parentActive && value);
    }

    /// <summary>
    /// Brings scene, root list and activation in line with a parent that has already been changed;
    /// wasRoot tells whether the object had no parent before. Templates return early, as they
    /// belong to no scene.
    /// </summary>
    internal void OnParentChanged(bool wasRoot)
    {
        if (_isTemplate) return;
        var p = _transform.parent;
        if (p == null)
        {
            if (!wasRoot) { _scene ??= World.Current.activeScene; _scene.AddRoot(this); }
        }
        else
        {
            // Must come before SetSceneRecursive, which overwrites the scene whose root list still
            // holds this object.
            if (wasRoot) _scene?.RemoveRoot(this);
            SetSceneRecursive(p.gameObject._scene);
        }
        bool parentActive = p == null ? _scene != null : p.gameObject._activeInHierarchy;
        World.Current.UpdateActivation(this, parentActive && _activeSelf);
    }

    /// <summary>
    /// Every object stores its own scene reference, so the whole subtree has to be updated. Root
    /// lists are left to OnParentChanged.
    /// </summary>
    internal void SetSceneRecursive(Scene? s)
    {
        _scene = s;
        foreach (var c in _transform.children) c.gameObject.SetSceneRecursive(s);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type");
        if (type == typeof(Transform)) throw new ArgumentException("a game object has exactly one Transform");
        // Needs a public parameterless constructor; Activator throws without one.
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c, runLifecycle: true);
        return c;
    }

    internal void AttachComponent(Component c, bool runLifecycle)
    {
        // Set before any lifecycle call, because a component's gameObject and transform throw
        // while this is null.
        c._gameObject = this;
        _components.Add(c);
        if (runLifecycle && _activeInHierarchy && !_isTemplate) World.Current.AwakeAndEnable(c);
    }

    /// <summary>
    /// T may be an interface as well as a component class. Destroyed components can still be in the
    /// list and are passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++) if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in _components) if (c is T t && !c._destroyed) result.Add(t);
        return result.ToArray();
    }

    /// <summary>
    /// Exposes the live list, unfiltered: adding a component while enumerating it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<Component> components => _components;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree. Templates are let through,
        // because they are not active in a hierarchy and a search on a prefab would otherwise find
        // nothing.
        if (!includeInactive && !_activeInHierarchy && !_isTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Depth first: the first child's entire subtree is searched before the second child.
        foreach (var child in _transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    /// <summary>
    /// Empties and refills the caller's list, which avoids a new list and array per call.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> result, bool includeInactive = false) where T : class
    {
        result.Clear();
        CollectInChildren(result, includeInactive);
    }

    void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !_isTemplate) return;
        foreach (var c in _components) if (c is T t && !c._destroyed) result.Add(t);
        foreach (var child in _transform.children) child.gameObject.CollectInChildren(result, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t != null; t = t.parent)
        {
            // Skips the inactive object but keeps climbing. From an inactive child of an active
            // parent, the child's own component is ignored and the parent's is returned.
            if (!includeInactive && !t.gameObject._activeInHierarchy && !_isTemplate) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first active object of that name; a path with '/' walks down from a root.</summary>
    public static GameObject? Find(string nameOrPath) => World.Current.FindByName(nameOrPath);
    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => World.Current.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);

    /// <summary>"Root/Child/Leaf" — the object's place in its scene, used in content error messages.</summary>
    public string path
    {
        get
        {
            var parts = new List<string>();
            for (var t = _transform; t != null; t = t.parent) parts.Add(t.gameObject.name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }
}
