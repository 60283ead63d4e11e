using System.Numerics;

namespace Engine;

/// <summary>Draws the rigid parts of an animated object (a character built from primitives: a few dozen
/// small mesh renderers moved by their transforms) in one call. The parts' meshes are merged once, each
/// vertex in its own part's space and tagged with the part's index, its material colour baked into the
/// vertex colour; each frame the backend sends the parts' local-to-world matrices and draws the merged
/// mesh once, placing every vertex by its part's matrix (rigid skinning).
/// <para>Like <see cref="StaticBatching"/>, the rules keep the look: a part joins only while it is
/// active and enabled, drawn with a flat, opaque Lit material of the colour it was merged with, without
/// a property block, with its merged mesh unchanged and on the batch's layer. A part that stops fitting
/// (switched off, hidden, dithered or dissolved by another material, given a property block, a new mesh
/// or colour) leaves the merged draw and draws on its own; when it fits again it rejoins, without a
/// remerge. Parts are collected on the first frame the batch is enabled; renderers added under the
/// root later draw on their own until <see cref="Rebuild"/>.</para></summary>
public sealed class PartBatch : Behaviour
{
    /// <summary>Parts one merged draw can place: the size of the backend's matrix array, within what any GL 3.3 vertex stage holds.</summary>
    public const int MaxParts = 56;
    /// <summary>Triangle corners one batch merges: keeps the merged mesh within 16-bit indices even
    /// when the backend gives every corner its own vertex.</summary>
    public const int MaxCorners = 65000;

    struct Part
    {
        public MeshRenderer renderer;
        public Mesh mesh;
        public int meshVersion;
        public Color color;
        // The material last checked, its version then and whether it fitted.
        public Material? material;
        public int materialVersion;
        public bool materialFits;
    }

    /// <summary>Besides the camera's own see-through target, this character too is drawn again through a
    /// dither where scenery hides it, while it is within the camera's <see cref="Camera.seeThroughRange"/>
    /// (the follower, the people met on the way).</summary>
    [NonSerialized] public bool seeThrough;

    readonly List<Part> _parts = new();
    bool[] _joined = Array.Empty<bool>();
    bool _collected, _registered;
    Mesh? _mesh, _farMesh;
    byte[] _vertexParts = Array.Empty<byte>(), _farVertexParts = Array.Empty<byte>();

    /// <summary>Layer every joined part is on (that of the first part collected).</summary>
    public int layer { get; private set; }
    /// <summary>World bounds of the parts that joined, as of the last refresh.</summary>
    public Bounds bounds { get; private set; }
    /// <summary>Parts merged into <see cref="mesh"/>, joined or not.</summary>
    public int partCount => _parts.Count;
    /// <summary>Parts the merged draw places this frame.</summary>
    public int joinedCount { get; private set; }
    /// <summary>The merged mesh: each vertex in the space of part <see cref="vertexParts"/>[i], colours
    /// baked (mesh colour × material colour). Null until the first refresh or with no parts.</summary>
    public Mesh? mesh => _mesh;
    /// <summary>Part index of each vertex of <see cref="mesh"/>.</summary>
    public ReadOnlySpan<byte> vertexParts => _vertexParts;
    /// <summary>The merged mesh for a distance (see <see cref="QualitySettings.coarseCharacterDistance"/>):
    /// every part with a <see cref="Mesh.coarse"/> stand-in merges that. Null when no part bigger
    /// than <see cref="TinyPart"/> has one (the near mesh is as light already).</summary>
    public Mesh? farMesh => _farMesh;
    /// <summary>Part index of each vertex of <see cref="farMesh"/>.</summary>
    public ReadOnlySpan<byte> farVertexParts => _farVertexParts;

    public MeshRenderer GetPart(int index) => _parts[index].renderer;
    /// <summary>Whether part <paramref name="index"/> is drawn by the merged draw this frame.</summary>
    public bool IsJoined(int index) => _joined[index];

    /// <summary>Forgets the parts and collects them again at the next refresh (after renderers were
    /// added under the root, say).</summary>
    public void Rebuild()
    {
        ReleaseParts();
        _collected = false;
    }

    /// <summary>Brings the joined set up to date; runs after every LateUpdate (<see cref="RenderList"/>).</summary>
    internal void Refresh()
    {
        if (!_collected) Collect();
        int joined = 0;
        var b = default(Bounds);
        for (int i = 0; i < _parts.Count; i++)
        {
            var p = _parts[i];
            var r = p.renderer;
            bool fits = Fits(ref p);
            _parts[i] = p;
            _joined[i] = fits;
            if (r) r.partBatch = fits ? this : null;
            if (!fits) continue;
            if (joined++ == 0) b = r.bounds; else b.Encapsulate(r.bounds);
        }
        joinedCount = joined;
        bounds = b;
    }

    bool Fits(ref Part p)
    {
        var r = p.renderer;
        if (!r || !r.isActiveAndEnabled || r.hasPropertyBlock || r.gameObject.layer != layer || r.staticBatch != null) return false;
        if (!ReferenceEquals(r.sharedMesh, p.mesh) || p.mesh.version != p.meshVersion) return false;
        var mat = r.sharedMaterial;
        if (mat == null) return false;
        // Material checks look up properties: only redo them when the material or its version changes.
        if (!ReferenceEquals(mat, p.material) || mat.version != p.materialVersion)
        {
            p.material = mat;
            p.materialVersion = mat.version;
            p.materialFits = MaterialFits(mat) && mat.color == p.color;
        }
        return p.materialFits;
    }

    /// <summary>Materials the merged draw can stand in for: the plain flat-shaded, opaque Lit one (its
    /// look depends on nothing but the colour, which is baked).</summary>
    internal static bool MaterialFits(Material mat) =>
        mat.shader.Equals("Lit", StringComparison.OrdinalIgnoreCase) && !mat.transparent && mat.color.a >= 0.999f
        && mat.GetFloat("_Unlit") <= 0.5f && mat.GetFloat("_Smooth") <= 0.5f;

    void Collect()
    {
        _collected = true;
        _parts.Clear();
        var found = new List<MeshRenderer>();
        Gather(transform, found, isRoot: true);
        int corners = 0;
        foreach (var r in found)
        {
            var m = r.sharedMesh;
            int n = m.triangles.Length - m.triangles.Length % 3;
            if (n == 0 || _parts.Count >= MaxParts || corners + n > MaxCorners) continue;
            var mat = r.sharedMaterial;
            if (_parts.Count == 0) layer = r.gameObject.layer;
            else if (r.gameObject.layer != layer) continue;
            corners += n;
            _parts.Add(new Part { renderer = r, mesh = m, meshVersion = m.version, color = mat?.color ?? r.color });
        }
        _joined = new bool[_parts.Count];
        Merge();
    }

    /// <summary>Mesh renderers under <paramref name="t"/>, inactive ones too (a hidden part joins once
    /// shown), but not those another batch draws: static ones or those under a nested part batch.</summary>
    void Gather(Transform t, List<MeshRenderer> into, bool isRoot)
    {
        var go = t.gameObject;
        if (!isRoot && go.GetComponent<PartBatch>() != null) return;
        foreach (var c in go.components)
            if (c is MeshRenderer r && !r.isStatic && r.staticBatch == null && r.partBatch == null) into.Add(r);
        for (int i = 0; i < t.childCount; i++) Gather(t.GetChild(i), into, isRoot: false);
    }

    void Merge()
    {
        _farMesh = null; _farVertexParts = Array.Empty<byte>();
        if (_parts.Count == 0) { _mesh = null; _vertexParts = Array.Empty<byte>(); return; }
        (_mesh, _vertexParts) = Merge(Detail, " (Parts)");
        bool lighter = false;
        foreach (var p in _parts) lighter |= p.mesh.coarse != null && !ReferenceEquals(Detail(p), p.mesh.coarse);
        if (lighter) (_farMesh, _farVertexParts) = Merge(static p => p.mesh.coarse ?? p.mesh, " (Parts, far)");
    }

    (Mesh, byte[]) Merge(Func<Part, Mesh> pick, string suffix)
    {
        int vcount = 0, icount = 0;
        foreach (var p in _parts) { var m = pick(p); vcount += m.vertexCount; icount += m.triangles.Length - m.triangles.Length % 3; }
        var verts = new Vector3[vcount];
        var normals = new Vector3[vcount];
        var colors = new Color[vcount];
        var parts = new byte[vcount];
        var tris = new int[icount];
        int v = 0, t = 0;
        for (int pi = 0; pi < _parts.Count; pi++)
        {
            var p = _parts[pi];
            var m = pick(p);
            bool hasNormals = m.normals.Length == m.vertexCount, hasColors = m.colors != null && m.colors.Length == m.vertexCount;
            for (int i = 0; i < m.vertexCount; i++)
            {
                verts[v + i] = m.vertices[i];
                normals[v + i] = hasNormals ? m.normals[i] : Vector3.UnitY;
                colors[v + i] = hasColors ? m.colors![i] * p.color : p.color;
                parts[v + i] = (byte)pi;
            }
            int n = m.triangles.Length - m.triangles.Length % 3;
            for (int i = 0; i < n; i++) tris[t + i] = v + m.triangles[i];
            v += m.vertexCount; t += n;
        }
        var mesh = new Mesh { name = gameObject.name + suffix, vertices = verts, normals = normals, colors = colors, triangles = tris };
        mesh.MarkChanged();
        return (mesh, parts);
    }

    /// <summary>World size (bounding-box diagonal, metres) below which a part merges its coarse stand-in:
    /// eyes, cheeks and buttons are a few pixels across at any distance the game's cameras keep, and
    /// hold two fifths of a character's triangles.</summary>
    public const float TinyPart = 0.12f;

    static Mesh Detail(Part p)
    {
        var m = p.mesh;
        if (m.coarse == null) return m;
        var size = m.bounds.size * Vector3.Abs(p.renderer.transform.lossyScale);
        return size.Length() < TinyPart ? m.coarse : m;
    }

    void ReleaseParts()
    {
        foreach (var p in _parts) if (p.renderer != null && p.renderer.partBatch == this) p.renderer.partBatch = null;
        _parts.Clear();
        _joined = Array.Empty<bool>();
        joinedCount = 0;
        _mesh = _farMesh = null;
        _vertexParts = _farVertexParts = Array.Empty<byte>();
    }

    protected internal override void OnEnable()
    {
        if (_registered) return;
        World.Current.Service<RenderList>().partBatches.Add(this);
        _registered = true;
    }

    protected internal override void OnDisable()
    {
        // Parts of a switched-off batch draw on their own (if they still show at all).
        foreach (var p in _parts) if (p.renderer != null && p.renderer.partBatch == this) p.renderer.partBatch = null;
        Array.Clear(_joined);
        joinedCount = 0;
        if (!_registered) return;
        World.Current.Service<RenderList>().partBatches.Remove(this);
        _registered = false;
    }

    protected internal override void OnDestroy() => ReleaseParts();
}
