using System.Numerics;

namespace Engine;

/// <summary>One point where two colliders touch, seen from the collider that receives the callback.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points from the other collider toward this one.</summary>
    public Vector3 normal;
    /// <summary>Negative while the shapes overlap.</summary>
    public float separation;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>A contact between two colliders, passed to collision callbacks; it describes the other
/// collider. The same object is reused for every step of a contact, so copy what must be kept.</summary>
public sealed class Collision
{
    internal ContactPoint[] _contacts = new ContactPoint[4];

    public Collider collider { get; internal set; } = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    /// <summary>Velocity of the other body relative to this one, as they met.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    /// <summary>Total impulse the contact applied in the last step, along the normals.</summary>
    public Vector3 impulse { get; internal set; }
    public int contactCount { get; internal set; }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)contactCount) throw new ArgumentOutOfRangeException(nameof(index), $"contact {index} of {contactCount}");
        return _contacts[index];
    }

    /// <summary>Copies the contacts into <paramref name="into"/> and returns how many there are.</summary>
    public int GetContacts(ContactPoint[] into)
    {
        int n = Math.Min(contactCount, into.Length);
        Array.Copy(_contacts, into, n);
        return n;
    }

    public ContactPoint[] contacts => _contacts.AsSpan(0, contactCount).ToArray();
}
