/*
 * Three showcase behaviours: a walking character, a trigger that recolours a renderer, and a
 * camera that trails a target. The walker latches jump presses in Update and uses them in
 * FixedUpdate, where it steers the body by setting its velocity. The trigger finds visitors by the
 * "Player" tag, which the walker does not set itself. The camera moves in LateUpdate, after the
 * frame's Update calls.
 */
using System.Numerics;

namespace Engine;

/// <summary>A capsule character for showcase scenes: WASD or the left stick moves it relative to the
/// main camera, Space jumps. Sets up its own body and collider as the physics tuning expects.</summary>
public sealed class DemoWalker : Behaviour
{
    public float speed = 4.5f;
    public float jumpSpeed = 5f;
    Rigidbody? _body;
    CapsuleCollider? _capsule;
    /// <summary>
    /// Holds a press until the next fixed step, since a frame may pass without one. That step
    /// clears it even in mid-air, so an early press is not saved for landing.
    /// </summary>
    bool _jump;

    protected internal override void Awake()
    {
        _body = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        _body.freezeRotation = true;
        _body.interpolation = RigidbodyInterpolation.Interpolate;
        _capsule = GetComponent<CapsuleCollider>() ?? gameObject.AddComponent<CapsuleCollider>();
        _capsule.radius = 0.4f;
        _capsule.height = 1.5f;
        // Half the height, so the capsule's bottom sits at the object's origin and
        // transform.position is at the feet.
        _capsule.center = new Vector3(0, 0.75f, 0);
        _capsule.material = new PhysicMaterial { dynamicFriction = 0f, staticFriction = 1.5f, frictionCombine = PhysicMaterialCombine.Multiply };
    }

    protected internal override void Update()
    {
        if (Input.GetKeyDown(Key.Space) || Input.GetButtonDown(GamepadButton.South)) _jump = true;
    }

    protected internal override void FixedUpdate()
    {
        var stick = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        if (stick.LengthSquared() > 1f) stick = Vector2.Normalize(stick);
        var cam = Camera.main;
        var fwd = cam != null ? MathX.NormalizeSafe(MathX.ProjectOnPlane(cam.transform.forward, Vector3.UnitY)) : Vector3.UnitZ;
        // A camera looking straight up or down has no horizontal forward, so world Z stands in.
        if (fwd == Vector3.Zero) fwd = Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, fwd);
        var dir = fwd * stick.Y + right * stick.X;
        var v = _body!.velocity;
        // The sphere's underside starts 0.15 above the feet (0.5 - 0.35) and travels 0.25, so
        // ground down to 0.1 below them counts.
        bool grounded = Physics.SphereCast(transform.position + new Vector3(0, 0.5f, 0), 0.35f, -Vector3.UnitY, out _, 0.25f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        float vy = v.Y;
        if (_jump && grounded) vy = jumpSpeed;
        _jump = false;
        // On the ground a fall of -10 becomes -4.5, while a jump's positive speed passes
        // unclamped.
        _body.velocity = new Vector3(dir.X * speed, grounded && vy <= 0 ? Math.Clamp(vy, -4.5f, 2.5f) : vy, dir.Z * speed);
        // Hold still on slopes when not asked to move.
        _capsule!.material.staticFriction = dir.LengthSquared() < 0.01f ? 1.5f : 0f;
        if (dir.LengthSquared() > 0.01f) transform.rotation = MathX.LookRotation(dir);
    }
}

/// <summary>Turns its renderer's colour while something tagged "Player" stands in its trigger.</summary>
public sealed class DemoColorTrigger : Behaviour
{
    public Color idleColor = Color.Html("#F6C6D8");
    public Color activeColor = Color.Html("#9FE3B8");
    public MeshRenderer? target;
    /// <summary>
    /// A count, so the active colour stays until the last tagged collider leaves.
    /// </summary>
    int _inside;

    public bool isOccupied => _inside > 0;

    protected internal override void Start() => Paint();

    protected internal override void OnTriggerEnter(Collider other) { if (other.CompareTag("Player")) { _inside++; Paint(); } }
    protected internal override void OnTriggerExit(Collider other) { if (other.CompareTag("Player")) { _inside = Math.Max(0, _inside - 1); Paint(); } }

    void Paint()
    {
        var r = target ?? GetComponent<MeshRenderer>();
        if (r != null) r.material.color = _inside > 0 ? activeColor : idleColor;
    }
}

/// <summary>Keeps the camera at a fixed offset behind a target, looking at it.</summary>
public sealed class DemoFollowCamera : Behaviour
{
    public Transform? target;
    public Vector3 offset = new(0, 6, -9);
    public float smoothing = 6f;

    protected internal override void LateUpdate()
    {
        if (target == null) return;
        var want = target.position + offset;
        // Exponential easing keeps the pace independent of frame rate: with smoothing 6, a 1/60 s
        // frame covers about 9.5% of the gap.
        transform.position = Vector3.Lerp(transform.position, want, 1f - MathF.Exp(-smoothing * Time.deltaTime));
        transform.LookAt(target.position + new Vector3(0, 1, 0));
    }
}
