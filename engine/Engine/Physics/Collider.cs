namespace Engine;

/// <summary>A shape that takes part in physics. The concrete shapes and the physics world add the behaviour.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();
}

/// <summary>A body moved by the physics simulation.</summary>
public class Rigidbody : Behaviour
{
}

/// <summary>A contact between two colliders, passed to collision callbacks.</summary>
public sealed class Collision
{
    public Collider collider { get; internal set; } = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public System.Numerics.Vector3 relativeVelocity { get; internal set; }
}
