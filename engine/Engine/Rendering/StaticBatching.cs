using System.Numerics;

namespace Engine;

/// <summary>Merges static mesh renderers that share a material into a few big world-space meshes, so
/// a field scene of hundreds of primitives draws in a handful of calls per ground cell. Plain Lit and
/// Unlit materials that differ only in colour share a batch, their colours baked into its vertices. Loaded scenes are
/// merged after their first frame (<see cref="RenderList"/>); code-built scenes call
/// <see cref="Combine"/> themselves.
/// <para>The merged renderers stay in the scene (colliders, queries and scripts see them as before) but
/// are drawn by their batch. A renderer that later moves, is switched off, gets another material or a
/// property block, whose baked material changes, or whose mesh changes leaves its batch and draws on its
/// own again, so wrongly marked static geometry still looks right (it only costs the draw it would have
/// cost anyway).</para></summary>
public static class StaticBatching
{
    /// <summary>Whether loaded scenes are merged (the renderer's own switch; tests turn it off to count plain draws).</summary>
    public static bool enabled { get; set; } = true;
    /// <summary>Edge of the ground cells (XZ, centred on the origin) that batches are split into, so
    /// distant parts can be culled and drawn coarse. A renderer alone in its cell with its look is left as it is.</summary>
    public const float CellSize = 8f;
    /// <summary>Vertex budget of one batch: keeps merged meshes within 16-bit indices.</summary>
    public const int MaxVertices = 65000;

    /// <summary>Shaders whose look does not depend on the object's own transform.</summary>
    static readonly HashSet<string> s_mergeable = new(StringComparer.OrdinalIgnoreCase) { "Lit", "Unlit", "Water" };
    /// <summary>Shaders that multiply the material colour by the vertex colour and read nothing else per object.</summary>
    static readonly HashSet<string> s_bakeable = new(StringComparer.OrdinalIgnoreCase) { "Lit", "Unlit" };

    /// <summary>Merges the eligible renderers under <paramref name="roots"/>: static, enabled, opaque,
    /// without a property block, drawn with a shader that does not depend on the object's transform.
    /// Returns the batches made.</summary>
    public static IReadOnlyList<StaticBatch> Combine(IEnumerable<GameObject> roots)
    {
        // Keyed by the material itself, or by what its look is made of but the colour when that is baked.
        var groups = new Dictionary<(object look, int layer, int cx, int cz), List<MeshRenderer>>();
        var found = new List<MeshRenderer>();
        foreach (var root in roots)
        {
            if (!root || root.isTemplate) continue;
            root.GetComponentsInChildren(found);
            foreach (var r in found)
            {
                if (!Eligible(r)) continue;
                var c = r.bounds.center;
                var mat = r.sharedMaterial!;
                var key = (BakedLook(mat) ?? (object)mat, r.gameObject.layer, Cell(c.X), Cell(c.Z));
                if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
                list.Add(r);
            }
        }
        var made = new List<StaticBatch>();
        foreach (var (key, list) in groups)
        {
            // One renderer gains nothing from a batch.
            if (list.Count < 2) continue;
            int start = 0;
            while (start < list.Count)
            {
                int end = start, verts = 0;
                while (end < list.Count && (end == start || verts + list[end].sharedMesh.vertexCount <= MaxVertices))
                    verts += list[end++].sharedMesh.vertexCount;
                if (end - start >= 2) made.Add(StaticBatch.Create(key.look is Material m ? m : null, key.layer, list.GetRange(start, end - start)));
                start = end;
            }
        }
        return made;
    }

    // Cells are centred on the origin, where content tends to line up, so nothing sits on an edge there.
    static int Cell(float v) => (int)MathF.Floor(v / CellSize + 0.5f);

    /// <summary>What a bakeable material looks like but for its colour (null when its colour cannot be
    /// baked): materials with the same look share a batch.</summary>
    internal static string? BakedLook(Material mat)
    {
        if (!s_bakeable.Contains(mat.shader)) return null;
        foreach (var t in mat.textures.Values) if (t != null) return null;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var look = new System.Text.StringBuilder(mat.shader.ToLowerInvariant()).Append('|').Append(mat.renderQueue);
        foreach (var kv in mat.floats.OrderBy(kv => kv.Key, StringComparer.Ordinal)) look.Append('|').Append(kv.Key).Append('=').Append(kv.Value.ToString("R", inv));
        foreach (var kv in mat.vectors.OrderBy(kv => kv.Key, StringComparer.Ordinal)) look.Append('|').Append(kv.Key).Append('=').Append(kv.Value.ToString("R", inv));
        foreach (var kv in mat.colors.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            if (kv.Key != "_BaseColor") look.Append('|').Append(kv.Key).Append('=').Append(FormattableString.Invariant($"{kv.Value.r:R},{kv.Value.g:R},{kv.Value.b:R},{kv.Value.a:R}"));
        return look.ToString();
    }

    internal static bool Eligible(MeshRenderer r) =>
        r.isStatic && r.isActiveAndEnabled && r.staticBatch == null && !r.hasPropertyBlock
        && r.GetComponent<StaticBatch>() == null
        && r.sharedMaterial is { transparent: false } mat && mat.color.a >= 0.999f && s_mergeable.Contains(mat.shader)
        && r.sharedMesh.triangles.Length > 0;
}

/// <summary>One merged mesh of static renderers sharing a material; drawn by the
/// <see cref="MeshRenderer"/> on the same object. Made by <see cref="StaticBatching.Combine"/>.</summary>
public sealed class StaticBatch : Behaviour
{
    struct Source
    {
        public MeshRenderer renderer;
        public Mesh mesh;
        public Material material;
        public int meshVersion, transformVersion, materialVersion;
    }

    readonly List<Source> _sources = new();
    Material _material = null!;
    MeshRenderer _renderer = null!;
    int _layer;
    bool _baked;

    /// <summary>Renderers this batch draws.</summary>
    public int sourceCount => _sources.Count;
    /// <summary>The material the batch draws with: its sources' own, or a white copy of theirs when their colours are baked.</summary>
    public Material sharedMaterial => _material;
    /// <summary>Whether the sources' colours are in the merged vertices (their materials may differ in colour).</summary>
    public bool colorsBaked => _baked;
    /// <summary>The merged world-space mesh.</summary>
    public Mesh? mesh => _renderer != null ? _renderer.mesh : null;

    /// <summary>A batch drawn with <paramref name="material"/>, or, when that is null, with a white copy of
    /// the renderers' material and their colours baked.</summary>
    internal static StaticBatch Create(Material? material, int layer, List<MeshRenderer> renderers)
    {
        bool baked = material == null;
        if (material == null)
        {
            material = new Material(renderers[0].sharedMaterial!) { color = Color.white };
            material.name = material.shader + " (colours baked)";
        }
        var go = new GameObject($"Static Batch ({material.name})") { layer = layer };
        var batch = go.AddComponent<StaticBatch>();
        batch._material = material;
        batch._baked = baked;
        batch._layer = layer;
        batch._renderer = go.AddComponent<MeshRenderer>();
        batch._renderer.sharedMaterial = material;
        foreach (var r in renderers)
        {
            var mat = r.sharedMaterial!;
            batch._sources.Add(new Source { renderer = r, mesh = r.sharedMesh, material = mat, meshVersion = r.sharedMesh.version, transformVersion = r.transform.version, materialVersion = mat.version });
            r.staticBatch = batch;
        }
        batch.Rebuild();
        World.Current.Service<RenderList>().batches.Add(batch);
        return batch;
    }

    /// <summary>Drops sources that no longer fit (moved, off, other material, property block, new mesh)
    /// and remerges the rest. Runs after every LateUpdate.</summary>
    internal void Validate()
    {
        bool changed = false;
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            var r = s.renderer;
            // A baked colour is a copy: a change of the material's own leaves the batch (an edit to the
            // batch's shared material is seen as it is drawn).
            bool keep = r && r.isActiveAndEnabled && ReferenceEquals(r.sharedMaterial, s.material) && !r.hasPropertyBlock
                && (!_baked || s.material.version == s.materialVersion)
                && r.gameObject.layer == _layer && ReferenceEquals(r.sharedMesh, s.mesh) && s.mesh.version == s.meshVersion
                && r.transform.version == s.transformVersion;
            if (keep) continue;
            if (r.staticBatch == this) r.staticBatch = null;
            _sources.RemoveAt(i);
            changed = true;
        }
        if (!changed) return;
        if (_sources.Count == 0) { _renderer.enabled = false; Destroy(gameObject); return; }
        Rebuild();
    }

    void Rebuild()
    {
        var mesh = Merge(static m => m);
        // The far version merges each source's stand-in (or the source itself where it has none).
        bool anyCoarse = false;
        foreach (var s in _sources) anyCoarse |= s.mesh.coarse != null;
        if (anyCoarse) { mesh.coarse = Merge(static m => m.coarse ?? m); mesh.coarse.name = mesh.name + " (coarse)"; }
        _renderer.mesh = mesh;
    }

    Mesh Merge(Func<Mesh, Mesh> pick)
    {
        int vcount = 0, icount = 0;
        foreach (var s in _sources) { var m = pick(s.mesh); vcount += m.vertexCount; icount += m.triangles.Length - m.triangles.Length % 3; }
        var verts = new Vector3[vcount];
        var normals = new Vector3[vcount];
        var colors = new Color[vcount];
        var tris = new int[icount];
        int v = 0, t = 0;
        foreach (var s in _sources)
        {
            var m = pick(s.mesh);
            var world = s.renderer.transform.localToWorldMatrix;
            Matrix4x4.Invert(world, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            bool hasNormals = m.normals.Length == m.vertexCount, hasColors = m.colors != null && m.colors.Length == m.vertexCount;
            var tint = _baked ? s.material.color : Color.white;
            for (int i = 0; i < m.vertexCount; i++)
            {
                verts[v + i] = Vector3.Transform(m.vertices[i], world);
                normals[v + i] = hasNormals ? MathX.NormalizeSafe(Vector3.TransformNormal(m.normals[i], normalMatrix)) : Vector3.UnitY;
                colors[v + i] = hasColors ? m.colors![i] * tint : tint;
            }
            // A mirroring transform turns the winding over; flip it back so front faces stay front faces.
            bool mirrored = world.GetDeterminant() < 0;
            int n = m.triangles.Length - m.triangles.Length % 3;
            for (int i = 0; i < n; i += 3)
            {
                tris[t + i] = v + m.triangles[i];
                tris[t + i + 1] = v + m.triangles[mirrored ? i + 2 : i + 1];
                tris[t + i + 2] = v + m.triangles[mirrored ? i + 1 : i + 2];
            }
            v += m.vertexCount; t += n;
        }
        var mesh = new Mesh { name = gameObject.name, vertices = verts, normals = normals, colors = colors, triangles = tris };
        mesh.MarkChanged();
        return mesh;
    }

    void Release()
    {
        foreach (var s in _sources) if (s.renderer != null && s.renderer.staticBatch == this) s.renderer.staticBatch = null;
        _sources.Clear();
        World.Current.Service<RenderList>().batches.Remove(this);
    }

    protected internal override void OnDisable() => Release();
    protected internal override void OnDestroy() => Release();
}
