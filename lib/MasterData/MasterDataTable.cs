using System.Globalization;
using System.Reflection;
using Engine;

namespace OskaLib;

/// <summary>A master record: found by numeric id or by text key (0 / null when the record has none).</summary>
public interface IMasterDataSchema
{
    int PrimaryId { get; }
    string? PrimaryKey { get; }
}

public interface IMasterDataTable<TSchema>
{
    IReadOnlyList<TSchema> records { get; }
    void Import(List<string> csvLines);
}

/// <summary>A cell that could not be converted; names the table, the line (1 is the header) and the column.</summary>
public sealed class MasterDataImportException(string table, int line, int column, string columnName, string message, Exception? inner)
    : FormatException($"{table} line {line}, column {column} ({columnName}): {message}", inner)
{
    public string table { get; } = table;
    public int line { get; } = line;
    public int column { get; } = column;
    public string columnName { get; } = columnName;
}

/// <summary>Records imported from comma-separated text. Line 1 names the columns (empty names are
/// dropped, the rest match data fields by position); each later line is one record unless none of
/// its first n fields is non-empty or its first field starts with "#". There is no quoting: a field
/// never holds a comma. Columns match public instance fields by exact name.</summary>
public class MasterDataTable<TSchema> : IMasterDataTable<TSchema> where TSchema : new()
{
    public const string CommentSymbol = "#";

    [SerializeField] List<TSchema> _records = new();

    public IReadOnlyList<TSchema> records => _records;

    /// <summary>Replaces the records with those of the table. Removes the header line from
    /// <paramref name="csvLines"/>. A cell that cannot be converted throws
    /// <see cref="MasterDataImportException"/>; the records before its line stay imported.</summary>
    public virtual void Import(List<string> csvLines)
    {
        if (csvLines == null || csvLines.Count == 0)
        {
            Log.Warning("csvLines is empty");
            return;
        }
        var header = new List<string>();
        foreach (var name in csvLines[0].Split(','))
            if (name.Length > 0) header.Add(name);
        csvLines.RemoveAt(0);
        _records.Clear();

        for (int i = 0; i < csvLines.Count; i++)
        {
            var record = new TSchema();
            var fields = csvLines[i].Split(',');
            if (!IsValidLine(fields, header.Count)) continue;
            if (IsCommentLine(fields)) continue;
            int n = Math.Min(fields.Length, header.Count);
            for (int j = 0; j < n; j++)
            {
                try
                {
                    if (!CustomImport(record, header[j], fields[j])) SetField(record, header[j], fields[j]);
                }
                catch (Exception e) when (e is not MasterDataImportException)
                {
                    throw new MasterDataImportException(GetType().Name, i + 2, j + 1, header[j], e.Message, e);
                }
            }
            _records.Add(record);
        }
    }

    /// <summary>Hook for table-specific columns: true when the column was handled.</summary>
    protected virtual bool CustomImport(TSchema record, string key, string value) => false;

    /// <summary>Splits at every occurrence of the whole <paramref name="delimiter"/>, keeping empty pieces.</summary>
    public virtual List<string> SplitStr(string delimiter, string str) => [.. str.Split(delimiter)];

    public virtual bool IsCommentLine(string[] csvValues) =>
        csvValues.Length > 0 && csvValues[0].StartsWith(CommentSymbol, StringComparison.Ordinal);

    /// <summary>True when any of the first <paramref name="numKey"/> fields is non-empty.</summary>
    public virtual bool IsValidLine(string[] csvValues, int numKey)
    {
        int n = Math.Min(numKey, csvValues.Length);
        for (int i = 0; i < n; i++)
            if (csvValues[i].Length > 0) return true;
        return false;
    }

    /// <summary>Sets the public field <paramref name="key"/> from the cell: int and long take a decimal
    /// integer, float and double a number with "." as decimal point (an empty cell counts as 0), text
    /// as it stands, bool false for "0" or empty and true otherwise. Other field types are left alone.</summary>
    public virtual void SetField(TSchema record, string key, string value)
    {
        if (!Columns.byName.TryGetValue(key, out var column))
        {
            Log.Warning("field not found : " + key);
            return;
        }
        object? converted = column.kind switch
        {
            CellKind.Text => value,
            CellKind.Bool => value.Length != 0 && value != "0",
            CellKind.Int => ParseOrThrow(value, "int", static s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture)),
            CellKind.Long => ParseOrThrow(value, "long", static s => long.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture)),
            CellKind.Float => ParseOrThrow(value, "float", static s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture)),
            CellKind.Double => ParseOrThrow(value, "double", static s => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture)),
            _ => null,
        };
        if (column.kind == CellKind.Other) return;
        column.field.SetValue(record, converted);
    }

    static object ParseOrThrow<T>(string value, string typeName, Func<string, T> parse) where T : notnull
    {
        try { return parse(value.Length == 0 ? "0" : value); }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new FormatException($"\"{value}\" is not a valid {typeName}", e);
        }
    }

    enum CellKind { Text, Bool, Int, Long, Float, Double, Other }

    sealed record Column(FieldInfo field, CellKind kind);

    static class Columns
    {
        public static readonly Dictionary<string, Column> byName = Build();

        static Dictionary<string, Column> Build()
        {
            var d = new Dictionary<string, Column>(StringComparer.Ordinal);
            foreach (var f in typeof(TSchema).GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                var t = f.FieldType;
                var kind = t == typeof(string) ? CellKind.Text
                    : t == typeof(bool) ? CellKind.Bool
                    : t == typeof(int) ? CellKind.Int
                    : t == typeof(long) ? CellKind.Long
                    : t == typeof(float) ? CellKind.Float
                    : t == typeof(double) ? CellKind.Double
                    : CellKind.Other;
                d.TryAdd(f.Name, new Column(f, kind));
            }
            return d;
        }
    }
}
