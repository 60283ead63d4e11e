using System.Globalization;
using System.Numerics;
using Engine;

namespace OskaLib;

/// <summary>Cell positions and the height of a grid of fixed-size cells that fills rows of a fixed width
/// left to right, top to bottom. Positions are relative to the grid's top-left corner with y pointing up,
/// so rows go down as negative y.</summary>
public sealed class GridLayoutSupport
{
    public Vector2 cellSize { get; }
    /// <summary>Horizontal and vertical gap between cells.</summary>
    public Vector2 spacing { get; }
    /// <summary>Top, right, bottom, left.</summary>
    public Vector4 padding { get; }
    public float areaWidth { get; }
    public int numColumn { get; }
    readonly bool _isValid;
    public bool isValid => _isValid;

    float Top => padding.X;
    float Right => padding.Y;
    float Bottom => padding.Z;
    float Left => padding.W;

    public GridLayoutSupport(Vector2 cellSize, float areaWidth, Vector2 spacing = default, Vector4 padding = default)
    {
        this.cellSize = cellSize;
        this.areaWidth = areaWidth;
        this.spacing = spacing;
        this.padding = padding;

        if (cellSize.X <= 0f || cellSize.Y <= 0f)
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Invalid cell size : {0}", cellSize));
        // A column step of zero or less would fit infinitely many columns.
        else if (cellSize.X + spacing.X <= 0f)
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Invalid horizontal spacing : {0}", spacing));
        else
            _isValid = true;

        if (_isValid) numColumn = CountColumns();
    }

    float RowWidth(long n) => n * cellSize.X + (n - 1) * spacing.X + Left + Right;

    int CountColumns()
    {
        // n fits while n × (cell + gap) < area − paddings + gap; start from the closed form, then settle
        // the boundary with the same float sums the rows use (a row exactly as wide as the area does not fit).
        double step = (double)cellSize.X + spacing.X;
        double room = (double)areaWidth - Left - Right + spacing.X;
        double guess = Math.Ceiling(room / step) - 1;
        long n = (long)Math.Clamp(guess, 1, int.MaxValue - 1);
        while (n > 1 && RowWidth(n) >= areaWidth) n--;
        while (n < int.MaxValue - 1 && RowWidth(n + 1) < areaWidth) n++;
        return (int)n;
    }

    /// <summary>Height of a grid holding <paramref name="numCell"/> cells, paddings included.</summary>
    public float CalcHeight(int numCell)
    {
        if (!_isValid) return 0f;
        int rows = numCell <= 0 ? 0 : (numCell - 1) / numColumn + 1;
        return Top + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y + Bottom;
    }

    /// <summary>Centre of cell <paramref name="cellIndex"/>.</summary>
    public Vector2 CalcCellPos(int cellIndex) => CalcCellPos(cellIndex, new Vector2(0.5f, 0.5f));

    /// <summary>A point of cell <paramref name="cellIndex"/>; <paramref name="anchor"/> is in cell units
    /// (0 = left or bottom edge, 1 = right or top edge).</summary>
    public Vector2 CalcCellPos(int cellIndex, Vector2 anchor)
    {
        if (!_isValid) return Vector2.Zero;
        int column = cellIndex % numColumn, row = cellIndex / numColumn;
        float x = Left + (cellSize.X + spacing.X) * column + anchor.X * cellSize.X;
        float y = -Top - (cellSize.Y + spacing.Y) * row - (1f - anchor.Y) * cellSize.Y;
        return new Vector2(x, y);
    }
}
