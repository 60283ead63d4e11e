using Engine;

namespace OskaLib;

/// <summary>A dictionary that persists through the JSON contract as two lists: keys in <see cref="k"/>,
/// values in <see cref="v"/>, in enumeration order. After reading, a later duplicate key wins.</summary>
[Serializable]
public class SerialDict<TKey, TValue> : Dictionary<TKey, TValue>, ISerializationCallbackReceiver where TKey : notnull
{
    public List<TKey> k = new();
    public List<TValue> v = new();

    public void OnBeforeSerialize()
    {
        k.Clear();
        v.Clear();
        foreach (var (key, value) in this)
        {
            k.Add(key);
            v.Add(value);
        }
    }

    public void OnAfterDeserialize()
    {
        Clear();
        // A value list shorter than the key list is a damaged file: keep the complete pairs, invent nothing.
        if (v.Count < k.Count) JsonUtility.ReportReadFault($"{k.Count} keys but {v.Count} values: the first {v.Count} pairs are kept");
        int n = Math.Min(k.Count, v.Count);
        for (int i = 0; i < n; i++)
        {
            // A null key (a damaged text) cannot be held by a dictionary.
            if (k[i] is null) { JsonUtility.ReportReadFault($"key {i} is null: its pair is dropped"); continue; }
            this[k[i]] = v[i];
        }
    }
}

/// <summary>A set that persists through the JSON contract as the list <see cref="v"/> of its elements.</summary>
[Serializable]
public class SerialHash<T> : HashSet<T>, ISerializationCallbackReceiver
{
    public List<T> v = new();

    public void OnBeforeSerialize()
    {
        v.Clear();
        v.AddRange(this);
    }

    public void OnAfterDeserialize()
    {
        Clear();
        foreach (var e in v) Add(e);
    }
}
