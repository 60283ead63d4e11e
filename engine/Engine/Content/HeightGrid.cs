using System.Numerics;

namespace Engine;

/// <summary>What a piece of level geometry is made of ("Grass", "Stone", "Water" ...), for footsteps and effects.</summary>
public sealed class SurfaceTag : Component
{
    public string surface = "";

    /// <summary>The surface at a world point: a height grid's cell, else the object's tag, else null.</summary>
    public static string? At(GameObject go, Vector3 worldPoint)
    {
        var grid = go.GetComponent<HeightGrid>();
        if (grid != null) return grid.SurfaceAt(worldPoint);
        return go.GetComponent<SurfaceTag>()?.surface;
    }
}

/// <summary>The vertex grid of a height-map terrain, in the object's local space: columns along +X,
/// rows along +Z, one height per vertex and one surface per cell. Each cell is split along the
/// diagonal from its (0, 0) corner to its (1, 1) corner, as its mesh is.</summary>
public sealed class HeightGrid : Component
{
    public int columns, rows;
    public Vector2 cellSize = Vector2.One;
    public float[] heights = Array.Empty<float>();
    public string?[] cellSurfaces = Array.Empty<string?>();

    public Vector2 size => new((columns - 1) * cellSize.X, (rows - 1) * cellSize.Y);

    /// <summary>The ground height under a world point, or null outside the grid. Assumes the object is not rotated or scaled.</summary>
    public float? SampleHeight(Vector3 worldPoint)
    {
        var local = worldPoint - transform.position;
        var h = LocalHeight(local.X, local.Z);
        return h.HasValue ? h.Value + transform.position.Y : null;
    }

    public string? SurfaceAt(Vector3 worldPoint)
    {
        var local = worldPoint - transform.position;
        if (!Cell(local.X, local.Z, out int cx, out int cz, out _, out _)) return null;
        int i = cz * (columns - 1) + cx;
        return i < cellSurfaces.Length ? cellSurfaces[i] : null;
    }

    public float? LocalHeight(float x, float z)
    {
        if (!Cell(x, z, out int cx, out int cz, out float u, out float v)) return null;
        float h00 = H(cx, cz), h10 = H(cx + 1, cz), h01 = H(cx, cz + 1), h11 = H(cx + 1, cz + 1);
        return v >= u ? h00 + u * (h11 - h01) + v * (h01 - h00) : h00 + u * (h10 - h00) + v * (h11 - h10);
    }

    float H(int c, int r) => heights[r * columns + c];

    bool Cell(float x, float z, out int cx, out int cz, out float u, out float v)
    {
        cx = cz = 0; u = v = 0;
        if (columns < 2 || rows < 2 || heights.Length < columns * rows) return false;
        float fx = x / cellSize.X, fz = z / cellSize.Y;
        if (fx < 0 || fz < 0 || fx > columns - 1 || fz > rows - 1) return false;
        cx = Math.Min((int)fx, columns - 2);
        cz = Math.Min((int)fz, rows - 2);
        u = fx - cx; v = fz - cz;
        return true;
    }

    /// <summary>A flat-shaded mesh of the grid with one colour per cell.</summary>
    public static Mesh BuildMesh(int columns, int rows, Vector2 cell, float[] heights, Color[] cellColors)
    {
        var b = new MeshBuilder();
        for (int r = 0; r + 1 < rows; r++)
            for (int c = 0; c + 1 < columns; c++)
            {
                int ci = r * (columns - 1) + c;
                b.WithColor(ci < cellColors.Length ? cellColors[ci] : Color.white);
                Vector3 P(int cc, int rr) => new(cc * cell.X, heights[rr * columns + cc], rr * cell.Y);
                var p00 = P(c, r); var p10 = P(c + 1, r); var p01 = P(c, r + 1); var p11 = P(c + 1, r + 1);
                b.Triangle(p00, p01, p11);
                b.Triangle(p00, p11, p10);
            }
        return b.ToMesh("Terrain");
    }
}
