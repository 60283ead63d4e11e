namespace Engine;

/// <summary>Base of everything that lives in a scene: game objects and their components.
/// A destroyed object stays reachable from C# references but tests false as a boolean.</summary>
public abstract class EngineObject
{
    internal bool _destroyed;
    internal bool _destroyQueued;
    string _name = "";

    public virtual string name { get => _name; set => _name = value ?? ""; }

    /// <summary>True once the object has been destroyed (at the end of the frame it was asked for).</summary>
    public bool isDestroyed => _destroyed;

    public static implicit operator bool(EngineObject? o) => o is not null && !o._destroyed;

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj._destroyed) return;
        World.Current.QueueDestroy(obj, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj._destroyed) return;
        World.Current.DestroyNow(obj);
    }

    public static T Instantiate<T>(T original) where T : EngineObject => Instantiate(original, null, true);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
    {
        var go = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("only game objects and components can be instantiated"),
        };
        var copy = Cloner.CloneTree(go, parent, worldPositionStays);
        return original switch
        {
            GameObject => (T)(EngineObject)copy,
            Component c => (T)(EngineObject)Cloner.CorrespondingComponent(go, copy, c),
            _ => throw new InvalidOperationException(),
        };
    }

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var go = original switch { GameObject g => g, Component c => c.gameObject, _ => throw new ArgumentException("only game objects and components can be instantiated") };
        var copy = Cloner.CloneTree(go, parent, false, position, rotation);
        return original switch
        {
            GameObject => (T)(EngineObject)copy,
            Component c => (T)(EngineObject)Cloner.CorrespondingComponent(go, copy, c),
            _ => throw new InvalidOperationException(),
        };
    }

    /// <summary>Keeps a root object (and its tree) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj is Component c ? c.gameObject : (GameObject)obj;
        World.Current.MarkSurvivor(go.transform.root.gameObject);
    }

    public static T? FindAnyObjectByType<T>() where T : Component => World.Current.FindFirst<T>();
    public static T? FindObjectOfType<T>() where T : Component => World.Current.FindFirst<T>();
    public static List<T> FindObjectsOfType<T>() where T : Component => World.Current.FindAll<T>();

    public override string ToString() => $"{name} ({GetType().Name})";
}
