using System.Numerics;

namespace Engine;

/// <summary>A soft dark disc on the ground under <see cref="target"/> (a character's feet), smaller and
/// fainter the higher the target is above the ground. The ground is found with a ray straight down
/// against <see cref="groundLayers"/> (skipping the target's own colliders), or from
/// <see cref="ground"/> / <see cref="groundNormal"/> when code gives the height of the ground itself.
/// With neither, the ground is the plane y = 0. Hidden at the low quality level
/// (<see cref="QualitySettings.shadows"/>) and when the target is far above the ground.
/// Put it on an object of its own: it places its object every frame.</summary>
public sealed class BlobShadow : Behaviour
{
    public Transform? target;
    public float radius = 0.6f;
    public float opacity = 0.42f;
    public Color color = new(0.22f, 0.16f, 0.36f);
    /// <summary>Height above the target at which it stops showing.</summary>
    public float fadeHeight = 4f;
    /// <summary>How far below the target the ground is looked for.</summary>
    public float maxDistance = 12f;
    public int groundLayers = Physics.DefaultRaycastLayers;
    /// <summary>Ground height and normal at (x, z), for ground without colliders; null: ray cast.</summary>
    [NonSerialized] public Func<float, float, float>? ground;
    [NonSerialized] public Func<float, float, Vector3>? groundNormal;

    MeshRenderer? _renderer;
    Vector3 _groundFor, _groundNormal;
    float _groundHeight;
    bool _hasGround, _groundFound;
    readonly MaterialPropertyBlock _block = new();
    static Mesh? s_disc;
    static Material? s_material;

    /// <summary>The shared material (unlit, transparent) every blob shadow draws with.</summary>
    public static Material sharedMaterial => s_material ??= new Material("Unlit") { name = "Blob Shadow", transparent = true, renderQueue = 2900, color = Color.white };

    protected internal override void Awake()
    {
        _renderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        _renderer.mesh = s_disc ??= Disc(20);
        _renderer.sharedMaterial = sharedMaterial;
        _renderer.castShadows = false;
        _renderer.receiveShadows = false;
    }

    /// <summary>A unit-diameter disc facing up, dark in the middle and fading to clear at the rim.</summary>
    static Mesh Disc(int segments)
    {
        var v = new List<Vector3> { Vector3.Zero };
        var c = new List<Color> { Color.white };
        var tris = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            // The middle ring keeps the dark core wide; the outer ring fades it out.
            v.Add(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.3f); c.Add(new Color(1, 1, 1, 0.85f));
            v.Add(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.5f); c.Add(new Color(1, 1, 1, 0f));
        }
        for (int i = 0; i < segments; i++)
        {
            int inner = 1 + i * 2, outer = inner + 1, nInner = 1 + (i + 1) % segments * 2, nOuter = nInner + 1;
            // Clockwise seen from above, as the cylinder's top cap.
            tris.AddRange(new[] { 0, nInner, inner });
            tris.AddRange(new[] { inner, nInner, nOuter });
            tris.AddRange(new[] { inner, nOuter, outer });
        }
        var m = new Mesh { name = "Blob Shadow", vertices = v.ToArray(), colors = c.ToArray(), triangles = tris.ToArray() };
        m.normals = Enumerable.Repeat(Vector3.UnitY, m.vertices.Length).ToArray();
        m.MarkChanged();
        return m;
    }

    /// <summary>The ground under <paramref name="p"/>, looked for again only when the target has moved: most
    /// characters stand still most of the time, and a ray against a scene's ground mesh is not free.</summary>
    bool GroundUnder(Vector3 p, out float height, out Vector3 normal)
    {
        if (!_hasGround || Vector3.DistanceSquared(p, _groundFor) > 1e-4f || ground != null)
        {
            _groundFound = FindGround(p, out _groundHeight, out _groundNormal);
            _groundFor = p;
            _hasGround = true;
        }
        height = _groundHeight;
        normal = _groundNormal;
        return _groundFound;
    }

    /// <summary>Ground point and normal under <paramref name="p"/>, or false when there is none.</summary>
    bool FindGround(Vector3 p, out float height, out Vector3 normal)
    {
        if (ground != null)
        {
            height = ground(p.X, p.Z);
            normal = groundNormal?.Invoke(p.X, p.Z) ?? Vector3.UnitY;
            return true;
        }
        var origin = p + new Vector3(0, 0.5f, 0);
        var root = target!.root;
        for (int i = 0; i < 4; i++)
        {
            if (!Physics.Raycast(origin, -Vector3.UnitY, out var hit, maxDistance + 0.5f, groundLayers, QueryTriggerInteraction.Ignore)) break;
            if (hit.collider.transform.root != root)
            {
                height = hit.point.Y;
                normal = hit.normal.Y > 0.2f ? Vector3.Normalize(hit.normal) : Vector3.UnitY;
                return true;
            }
            // The character's own collider: look again from just below it.
            origin = hit.point - new Vector3(0, MathF.Max(0.02f, 0.3f - hit.distance), 0);
        }
        // No collider below: ground without colliders lies at height 0 (a plain floor plane).
        height = 0; normal = Vector3.UnitY;
        return p.Y >= -0.05f && p.Y <= maxDistance;
    }

    protected internal override void LateUpdate()
    {
        if (_renderer == null) return;
        if (target == null || !target || !QualitySettings.shadows || !GroundUnder(target.position, out float gy, out var n))
        {
            _renderer.enabled = false;
            return;
        }
        var p = target.position;
        float above = MathF.Max(0, p.Y - gy);
        float k = Math.Clamp(1f - above / MathF.Max(fadeHeight, 0.01f), 0f, 1f);
        _renderer.enabled = k > 0.02f;
        transform.position = new Vector3(p.X, gy + 0.04f, p.Z);
        transform.rotation = MathX.FromToRotation(Vector3.UnitY, n);
        float d = radius * 2f * (0.6f + 0.4f * k);
        transform.localScale = new Vector3(d, 1, d);
        _block.SetColor("_BaseColor", color.WithAlpha(opacity * (0.45f + 0.55f * k)));
        _renderer.SetPropertyBlock(_block);
    }

    /// <summary>Adds a shadow object for <paramref name="target"/> (a sibling in the same scene).</summary>
    public static BlobShadow Under(Transform target, float radius)
    {
        var go = new GameObject(target.gameObject.name + " Shadow");
        var s = go.AddComponent<BlobShadow>();
        s.target = target;
        s.radius = radius;
        return s;
    }
}
