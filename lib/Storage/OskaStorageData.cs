using System.Text;
using Engine;

namespace OskaLib;

/// <summary>A saved record as the storage sees it.</summary>
public interface IOskaStorageData
{
    int schemaVersion { get; }
    int savedSchemaVersion { get; }
    string SaveFileName();
    string SaveFileNameForDebug();
    void SavePreProcess();
    void OnDeserialize(string json);
    void OnCreateNewData();
    void OnMigrateData(int targetVersion);
    void OnBeforeSave();
    void OnAfterLoad();
    string GetCustomHash();
    void ClearDirty(bool useCache);
    bool IsDirty();
    bool isWriting { get; set; }

    /// <summary>The compact JSON (UTF-8) of the persisted state, and the record digest of that state: the
    /// one the last <see cref="GetCustomHash"/> computed when <paramref name="useDirtyCache"/>, else a fresh one.</summary>
    byte[] SerializeForSave(bool useDirtyCache, out string digest);

    /// <summary>Records <paramref name="digest"/> (from <see cref="SerializeForSave"/>) as the saved state.</summary>
    void MarkSaved(string digest);

    /// <summary>What the last <see cref="OnDeserialize"/> and the <see cref="OnAfterLoad"/> after it could not
    /// take as it stood (a value of the wrong kind, out of its range), each by field; empty when all was well.</summary>
    IReadOnlyList<JsonReadFault> readFaults { get; }
}

/// <summary>Base of every saved record. The persisted state is the record's JSON contract (public
/// fields and [SerializeField] private ones); <c>_savedSchemaVersion</c> comes first. Change detection
/// compares digests of that state, so the in-memory fields below never make a record dirty.</summary>
[Serializable]
public class OskaStorageData : IOskaStorageData
{
    [SerializeField] int _savedSchemaVersion;
    [NonSerialized] public bool logVerbose = true;
    [NonSerialized] string? _prevHash;
    [NonSerialized] string? _lastCalculatedHash;
    [NonSerialized] readonly List<JsonReadFault> _readFaults = new();

    /// <summary>True while a save of this record is in progress.</summary>
    public bool isWriting { get; set; }

    /// <summary>The current schema version of the record type.</summary>
    public virtual int schemaVersion => 1;

    /// <summary>Fills the record with the values of a new game.</summary>
    public virtual void OnCreateNewData() { }

    /// <summary>Upgrades loaded data by one step, to <paramref name="targetVersion"/>.</summary>
    public virtual void OnMigrateData(int targetVersion) { }

    public virtual void OnBeforeSave() { }

    /// <summary>Runs after every load attempt, whatever its result.</summary>
    public virtual void OnAfterLoad() { }

    public int savedSchemaVersion => _savedSchemaVersion;

    /// <summary>Lowercase hexadecimal MD5 of the class's simple name.</summary>
    public virtual string SaveFileName() => DigestUtil.GetMD5(GetType().Name);

    public virtual string SaveFileNameForDebug() => GetType().Name + ".json";

    public virtual void SavePreProcess() => _savedSchemaVersion = schemaVersion;

    /// <summary>Overwrites the persisted fields from JSON: absent keys keep their values, unknown keys are
    /// ignored, and what is readable is read: a value of the wrong kind gives its field the value of a new
    /// record (an unreadable list element is dropped) and is listed in <see cref="readFaults"/>.
    /// Text that is not a JSON object throws.</summary>
    public virtual void OnDeserialize(string json)
    {
        _readFaults.Clear();
        JsonUtility.FromJsonOverwrite(json, this, _readFaults);
    }

    public IReadOnlyList<JsonReadFault> readFaults => _readFaults;

    /// <summary>For <see cref="OnAfterLoad"/>: <paramref name="value"/> held to min..max; a value outside
    /// is listed in <see cref="readFaults"/> under <paramref name="field"/>.</summary>
    protected int Clamped(string field, int value, int min, int max)
    {
        if (value >= min && value <= max) return value;
        var kept = Math.Clamp(value, min, max);
        ReportReadFault(field, $"{value} is outside {min}..{max}: {kept} is kept");
        return kept;
    }

    /// <summary>Lists a value found unusable after reading (see <see cref="readFaults"/>).</summary>
    protected void ReportReadFault(string field, string reason) => _readFaults.Add(new JsonReadFault(field, reason));

    /// <summary>MD5 of the record's compact JSON: the complete persisted state, container contents included.</summary>
    public virtual string GetCustomHash()
    {
        var json = JsonUtility.ToJsonUtf8(this);
        return _lastCalculatedHash = DigestUtil.GetMD5(json);
    }

    public byte[] SerializeForSave(bool useDirtyCache, out string digest)
    {
        // The digest is taken now, with the JSON, so that it is the state written even when the record
        // changes (or is checked again) while the file is being written.
        digest = useDirtyCache && _lastCalculatedHash != null ? _lastCalculatedHash : GetCustomHash();
        return JsonUtility.ToJsonUtf8(this);
    }

    public void MarkSaved(string digest) => _prevHash = digest;

    /// <summary>Marks the current state as saved: the last computed digest when <paramref name="useCache"/>, else a fresh one.</summary>
    public virtual void ClearDirty(bool useCache) => _prevHash = useCache ? _lastCalculatedHash : GetCustomHash();

    /// <summary>True when the state differs from the one last loaded or saved (always before the first).</summary>
    public virtual bool IsDirty()
    {
        // Kept even when a record's own digest does not go through the base: the save that follows uses it.
        var hash = _lastCalculatedHash = GetCustomHash();
        return _prevHash == null || hash != _prevHash;
    }

    public override string ToString() => GetType().FullName + " - " + JsonUtility.ToJson(this);

    public void Log(string message)
    {
        if (logVerbose) Engine.Log.Info($"[{GetType().Name}] {message}");
    }

    internal static readonly UTF8Encoding StrictUtf8 = new(false, true);
}
