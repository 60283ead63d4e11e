using System.Numerics;
using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>One ring on the water: it grows from nothing to <see cref="finalSize"/> over
/// <see cref="LifeTime"/> seconds while it fades out, then goes back to its pool (or removes itself
/// when no pool made it). A pooled ring keeps its private material and starts again at each <see cref="Ring"/>.</summary>
public sealed class WaterRipple : PoolableBehaviour
{
    public const float LifeTime = 1.0f;
    public const float MinSize = 2f, MaxSize = 3f;

    [NonSerialized] Material? _material;
    [NonSerialized] Color _baseColor = Color.white;
    [NonSerialized] float _finalSize;
    [NonSerialized] int _rings;
    // Made once: a ring starts every step of a wading character.
    [NonSerialized] OskaTweenCallback? _onProgress, _onDone;

    public float finalSize => _finalSize;
    public Material? material => _material;
    /// <summary>How many times this ring has started (a pooled ring starts again and again).</summary>
    public int rings => _rings;

    protected override void Awake()
    {
        var r = GetComponent<MeshRenderer>();
        if (r != null)
        {
            r.mesh ??= RingMesh;
            _material = r.material;
            _baseColor = _material.GetColor(ShaderProp.BaseColor);
        }
        transform.localScale = Vector3.Zero;
        _onProgress = SetProgress;
        _onDone = _ => { if (this) ReturnToPool(); };
    }

    /// <summary>Starts the ring from nothing at the object's place, with a new final size (an idle ring only:
    /// one still growing would end twice).</summary>
    public void Ring()
    {
        _rings++;
        transform.localScale = Vector3.Zero;
        _finalSize = Rand.Range(MinSize, MaxSize);
        Oska.Tween(this).FromTo(0f, 1f, LifeTime, OskaEase.Linear).OnUpdate(_onProgress!).OnComplete(_onDone!);
    }

    void SetProgress(float v)
    {
        if (_material != null)
        {
            var c = _baseColor;
            c.a = _baseColor.a * (1f - v);
            _material.SetColor(ShaderProp.BaseColor, c);
        }
        transform.localScale = Vector3.One * (v * _finalSize);
    }

    static Mesh? s_ring;

    /// <summary>A flat ring of radius 0.5 facing up, shared by every ripple.</summary>
    public static Mesh RingMesh => s_ring ??= BuildRing(32, 0.40f, 0.5f);

    static Mesh BuildRing(int segments, float inner, float outer)
    {
        var vertices = new Vector3[segments * 2];
        var normals = new Vector3[segments * 2];
        var triangles = new int[segments * 6];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            vertices[i * 2] = dir * inner;
            vertices[i * 2 + 1] = dir * outer;
            normals[i * 2] = normals[i * 2 + 1] = Vector3.UnitY;
            int n = (i + 1) % segments, t = i * 6;
            // Wound to face up.
            triangles[t] = i * 2; triangles[t + 1] = n * 2; triangles[t + 2] = i * 2 + 1;
            triangles[t + 3] = i * 2 + 1; triangles[t + 4] = n * 2; triangles[t + 5] = n * 2 + 1;
        }
        var mesh = new Mesh { name = "Water Ripple", vertices = vertices, normals = normals, triangles = triangles };
        mesh.MarkChanged();
        return mesh;
    }
}
