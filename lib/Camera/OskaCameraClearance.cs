using System.Numerics;
using Engine;

namespace OskaLib;

/// <summary>Keeps a follow camera out of geometry in tight places (tunnels, stairwells, belfries). Put it on
/// the camera object after the <see cref="OskaThirdPersonCamera"/>: after the follow camera has placed
/// itself, it moves the camera along the line from the look point to the camera's ideal (unobstructed)
/// spot, so that a sphere of <see cref="radius"/> around it never overlaps a collider of
/// <see cref="layerMask"/>. The follow camera's own wall check pushes the camera to the hit point and then
/// <c>detectWallYOffset</c> up, which under a ceiling ends inside it; this replaces that spot.
/// <para>It comes in smoothly: a wider sphere (<see cref="softRadius"/>) sets the distance it eases
/// toward, at <see cref="inSpeed"/> coming in and <see cref="outSpeed"/> going back out, while the narrow
/// one is a hard limit it never passes. In open ground it leaves the follow camera's position alone.</para></summary>
public sealed class OskaCameraClearance : Behaviour
{
    /// <summary>The follow camera; found on this object when not set.</summary>
    public OskaThirdPersonCamera? followCamera;
    /// <summary>Layers that the camera keeps clear of (leave out the characters and anything it looks through).</summary>
    public int layerMask = -1;
    /// <summary>Clearance the camera never gives up (a bit more than the near clip plane's corners).</summary>
    public float radius = 0.3f;
    /// <summary>Clearance it eases toward.</summary>
    public float softRadius = 0.7f;
    public float inSpeed = 10f;
    public float outSpeed = 2.5f;
    /// <summary>Closest the camera comes to the look point, however tight the place.</summary>
    public float minDistance = 0.6f;
    /// <summary>Upright obstacles at most this thick along the view (pillars, posts) are looked through
    /// (the lit shaders thin them out) instead of pulling the camera in.</summary>
    public float thinThickness = 1.2f;

    float _distance = -1f;

    /// <summary>Distance from the look point the camera was held at this frame.</summary>
    public float currentDistance => _distance;

    protected override void Awake()
    {
        if (!followCamera) followCamera = GetComponent<OskaThirdPersonCamera>();
    }

    protected override void LateUpdate()
    {
        var cam = followCamera;
        if (cam == null || !cam || !cam.isActiveAndEnabled) return;
        var pivot = cam.currentLookPos;
        var ideal = cam.currentIdealPos;
        var toIdeal = ideal - pivot;
        float full = toIdeal.Length();
        if (full < 1e-4f) return;
        var dir = toIdeal / full;

        // Where the wide sphere passes, the narrow one does too: one cast in open ground.
        float soft = Clear(pivot, dir, full, softRadius);
        float hard = soft >= full ? full : Clear(pivot, dir, full, radius);
        float goal = MathF.Min(soft, hard);
        float dt = OskaThirdPersonCamera.ClampedDeltaTime(Time.deltaTime);
        if (_distance < 0f) _distance = goal;
        float rate = goal < _distance ? inSpeed : outSpeed;
        _distance += (goal - _distance) * MathF.Min(1f, rate * dt);
        // Clear of geometry comes first, then the closest approach to the look point.
        _distance = MathF.Min(MathF.Max(_distance, MathF.Min(minDistance, full)), hard);

        var pos = pivot + dir * _distance;
        if (pos.Y < cam.minCameraY) pos.Y = cam.minCameraY;
        transform.position = pos + cam.shakeOffset;
    }

    /// <summary>How far along <paramref name="dir"/> from <paramref name="from"/> a sphere of
    /// <paramref name="r"/> gets before touching geometry, up to <paramref name="max"/>. Thin upright
    /// things (pillars, posts, railings, up to <see cref="thinThickness"/> through) do not stop it: the
    /// camera stays behind them and the see-through dither shows the character; ceilings and thick walls do.</summary>
    float Clear(Vector3 from, Vector3 dir, float max, float r)
    {
        float travelled = 0f;
        for (int pass = 0; pass < 4; pass++)
        {
            float left = max - travelled;
            var origin = from + dir * travelled;
            if (!Cast(origin, dir, left, r, out var hit)) return max;
            float at = travelled + hit.distance;
            if (MathF.Abs(hit.normal.Y) > 0.5f || !ThinAt(from + dir * at, dir, out float through)) return at;
            travelled = at + through + r + 0.05f;
            if (travelled >= max) return CheckSphereAt(from + dir * max, r) ? at : max;
        }
        return travelled;
    }

    bool Cast(Vector3 origin, Vector3 dir, float length, float r, out RaycastHit hit)
    {
        if (Physics.SphereCast(origin, r, dir, out hit, length, layerMask, QueryTriggerInteraction.Ignore) && hit.distance > 1e-3f) return true;
        // A sphere that starts touching something (the look point close to a wall): fall back to the bare line.
        if (!Physics.Raycast(origin, dir, out hit, length, layerMask, QueryTriggerInteraction.Ignore)) return false;
        hit.distance = MathF.Max(0f, hit.distance - r);
        return true;
    }

    /// <summary>Whether the obstacle met at <paramref name="p"/> ends within <see cref="thinThickness"/>
    /// along <paramref name="dir"/>, and how far through it is.</summary>
    bool ThinAt(Vector3 p, Vector3 dir, out float through)
    {
        through = 0f;
        var beyond = p + dir * (thinThickness + radius);
        if (CheckSphereAt(beyond, 0.05f)) return false;
        if (!Physics.Raycast(beyond, -dir, out var back, thinThickness + radius, layerMask, QueryTriggerInteraction.Ignore)) return false;
        through = MathF.Max(0f, thinThickness + radius - back.distance);
        return true;
    }

    bool CheckSphereAt(Vector3 p, float r) => Physics.CheckSphere(p, r, layerMask, QueryTriggerInteraction.Ignore);
}
