using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Part batches (<see cref="PartBatch"/>): each character's joined parts in one draw of its
/// merged mesh through lit_skinned, the parts' matrices sent as one uniform array. In software GL every
/// draw costs the main thread dearly, so this turns ~30 draws per character into one. Parts that left
/// their batch are ordinary renderers and go through <see cref="Collect"/>.</summary>
sealed unsafe partial class SceneRenderer
{
    readonly PartBatchMeshes _partMeshes = new();
    readonly List<(PartBatch batch, float dist)> _partBatches = new(32);
    readonly Matrix4x4[] _partMatrices = new Matrix4x4[PartBatch.MaxParts];
    ShaderProgram? _skinned;
    bool _skinnedTried;
    int _partMatricesLoc = -1, _skinnedFrame = -1;
    /// <summary>Whether this camera's pass draws part batches merged (else their parts draw one by one).</summary>
    bool _drawPartBatches;

    /// <summary>The skinned lit program; null when it did not load (one warning), so parts draw on their own.</summary>
    ShaderProgram? Skinned()
    {
        if (_skinnedTried) return _skinned;
        _skinnedTried = true;
        var p = _shaders.Get("Lit_Skinned");
        // A failed load comes back as the plain lit program, which cannot place parts.
        if (p.file != "lit_skinned") return null;
        _partMatricesLoc = RL.GetShaderLocation(p.shader, "partMatrices");
        if (_partMatricesLoc < 0)
        {
            Log.WarningOnce("shader lit_skinned: no partMatrices uniform; characters draw part by part");
            return null;
        }
        return _skinned = p;
    }

    /// <summary>The part batches this camera sees, near to far. Sets <see cref="_drawPartBatches"/>;
    /// call before <see cref="Collect"/>, which then leaves the joined parts out.</summary>
    void CollectPartBatches(Camera cam, RenderList list, float aspect)
    {
        _partBatches.Clear();
        _drawPartBatches = list.partBatches.Count > 0 && Skinned() != null;
        if (!_drawPartBatches) return;
        var view = new ViewVolume(cam, aspect);
        foreach (var batch in list.partBatches)
        {
            if (batch.joinedCount == 0 || (cam.cullingMask & (1 << batch.layer)) == 0) continue;
            // The same test as single renderers, on the joined parts' overall bounds.
            if (view.Sees(batch.bounds, out float depth)) _partBatches.Add((batch, depth));
        }
        _partBatches.Sort(static (a, b) => a.dist.CompareTo(b.dist));
    }

    void DrawPartBatch(PartBatch batch, Vector3 camPos)
    {
        var p = _skinned!;
        var s = p.shader;
        bool far = NearestDistance(batch.bounds, camPos) > QualitySettings.coarseCharacterDistance;
        // lit_skinned lights per pixel over shared corners; a program without the per-pixel flat
        // switch would light per vertex and need every face's own corners.
        if (!_partMeshes.TryGet(batch, far, flat: p.flatShading < 0, out var gpu)) return;
        if (_skinnedFrame != _frame)
        {
            SetFrameUniforms(p, camPos);
            // Flat, lit, white: the colours are in the vertices.
            Shaders.Set(s, p.unlitLoc, 0f);
            Shaders.Set(s, p.flatShading, 1f);
            int colLoc = s.Locs[(int)ShaderLocationIndex.ColorDiffuse];
            if (colLoc >= 0) RL.SetShaderValue(s, colLoc, Vector4.One, ShaderUniformDataType.Vec4);
            _skinnedFrame = _frame;
        }
        if (_bound != s.Id) { Rlgl.EnableShader(s.Id); _bound = s.Id; }
        int n = batch.partCount;
        for (int i = 0; i < n; i++)
            _partMatrices[i] = batch.IsJoined(i) ? ToRl(batch.GetPart(i).transform.localToWorldMatrix) : default;
        fixed (Matrix4x4* m = _partMatrices) Rlgl.SetUniformMatrices(_partMatricesLoc, m, n);
        if (!Rlgl.EnableVertexArray(gpu.VaoId)) return;
        drawCalls++;
        triangles += gpu.TriangleCount;
        Rlgl.DrawVertexArrayElements(0, gpu.TriangleCount * 3, null);
        Sent(gpu.TriangleCount);
    }
}
