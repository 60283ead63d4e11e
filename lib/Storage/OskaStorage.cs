using System.Text;
using Engine;

namespace OskaLib;

/// <summary>Keeps a fixed list of saved records in one encrypted file each.
/// <para>File: <c>DataPath()/SlotPrefix()SaveFileName()</c>; bytes: a 22-character IV seed, then the
/// AES-256-CBC ciphertext of the record's compact JSON. A write goes to "path.tmp", is flushed to the
/// device and renamed over the old file in one step, so a crash leaves the old or the new file, never
/// neither. When the file is missing, a complete ".tmp" (valid padding, the record's JSON) is loaded instead.</para>
/// <para>Records are serialised on the calling (main) thread, so a save holds the record as it was when
/// it began; encryption and file access run in the background and the routine resumes on the caller's
/// context. No operation lets an exception out: failures are logged and reported as false.</para></summary>
public abstract class OskaStorage
{
    public const int IvSeedLength = 22;
    const string Tag = "<color=#61d521>[OskaStorage]</color> ";

    public bool logVerbose = true;
    public int slotIndex = 1;
    protected readonly List<IOskaStorageData> _dataList;

    protected OskaStorage()
    {
        // Concrete stores create their records in field initialisers, which run before this.
        _dataList = InitDataList();
    }

    /// <summary>The cipher's text key. Take it from <see cref="CipherKeySetting"/>, not from a constant.</summary>
    protected abstract string CryptoKey();

    /// <summary>The records this store saves and loads, in order. Called once, at construction.</summary>
    protected abstract List<IOskaStorageData> InitDataList();

    /// <summary>The directory of the save files: the engine's persistent data directory, looked up on every access.</summary>
    protected virtual string DataPath() => Application.persistentDataPath;

    protected virtual string SlotPrefix() => $"s{slotIndex}-";

    public IReadOnlyList<IOskaStorageData> dataList => _dataList;

    /// <summary>Full path of a record's file in the current slot.</summary>
    public string FilePath(IOskaStorageData data) => Path.Combine(DataPath(), SlotPrefix() + data.SaveFileName());

    /// <summary>Saves, in parallel, every record that changed since it was last loaded or saved.
    /// True when none had changed or every save succeeded.</summary>
    public async Task<bool> SaveDirty()
    {
        List<Task<bool>>? saves = null;
        bool ok = true;
        foreach (var data in _dataList)
        {
            bool dirty;
            try { dirty = data.IsDirty(); }
            catch (Exception e) { LogException(e, data); ok = false; continue; }
            if (dirty) (saves ??= new()).Add(SaveAsync(data, true));
        }
        if (saves == null) return ok;
        foreach (var r in await Task.WhenAll(saves)) ok &= r;
        return ok;
    }

    /// <summary>Saves every record in parallel.</summary>
    public async Task<bool> SaveAll()
    {
        var results = await Task.WhenAll(_dataList.Select(d => SaveAsync(d, false)));
        return results.All(r => r);
    }

    /// <summary>Saves every record into slot <paramref name="spotSlotIndex"/>; <see cref="slotIndex"/> is restored afterwards.</summary>
    public Task<bool> SaveAll(int spotSlotIndex)
    {
        // Each save takes its path before its first await, so the slot can be put back at once:
        // a routine save that starts while these files are written still goes to the usual slot.
        var previous = slotIndex;
        slotIndex = spotSlotIndex;
        try { return SaveAll(); }
        finally { slotIndex = previous; }
    }

    /// <summary>Saves one record. False when it is already being written (nothing is written then) or
    /// when the write failed (the record stays dirty). The digest recorded as saved is that of exactly
    /// the state written, whichever route saved it, so a change made meanwhile is written by a later save.
    /// <paramref name="useDirtyCache"/> is kept for callers; both routes record the written digest.</summary>
    public async Task<bool> SaveAsync(IOskaStorageData data, bool useDirtyCache)
    {
        if (data.isWriting) return false;
        data.isWriting = true;
        try
        {
            data.SavePreProcess();
            data.OnBeforeSave();
            return await WriteFileAsync(data, useDirtyCache);
        }
        catch (Exception e)
        {
            LogException(e, data);
            return false;
        }
        finally
        {
            data.isWriting = false;
        }
    }

    protected async Task<bool> WriteFileAsync(IOskaStorageData data, bool useDirtyCache)
    {
        try
        {
            var json = data.SerializeForSave(out var digest);
            var key = CryptoKey();
            var seed = IdUtil.GetGuidAs22Chars();
            var path = FilePath(data);
            await BackgroundWork.Run(() =>
            {
                var cipher = OskaCrypto.Encrypt(json, key, seed);
                ReplaceFile(path, Encoding.UTF8.GetBytes(seed), cipher);
            });
            data.MarkSaved(digest);
            return true;
        }
        catch (Exception e)
        {
            LogException(e, data);
            return false;
        }
    }

    /// <summary>Writes the record's indented JSON, unencrypted, as <c>SlotPrefix()SaveFileNameForDebug()</c>.
    /// Never read back and does not touch the dirty state.</summary>
    protected async Task<bool> WriteDebugFileAsync(IOskaStorageData data)
    {
        try
        {
            var json = JsonUtility.ToJsonUtf8(data, true);
            var path = Path.Combine(DataPath(), SlotPrefix() + data.SaveFileNameForDebug());
            await BackgroundWork.Run(() => ReplaceFile(path, json, []));
            return true;
        }
        catch (Exception e)
        {
            LogException(e, data);
            return false;
        }
    }

    /// <summary>Writes "path.tmp", flushes it to the device, then renames it over <paramref name="path"/>.</summary>
    internal static void ReplaceFile(string path, byte[] head, byte[] body)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.Read))
        {
            fs.Write(head);
            fs.Write(body);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Loads every record in parallel; true only when every record's file existed and was read.</summary>
    public async Task<bool> LoadAll()
    {
        var results = await Task.WhenAll(_dataList.Select(LoadAsync));
        return results.All(r => r);
    }

    /// <summary>Loads every record from slot <paramref name="spotSlotIndex"/>; <see cref="slotIndex"/> is kept.</summary>
    public Task<bool> LoadAll(int spotSlotIndex)
    {
        var previous = slotIndex;
        slotIndex = spotSlotIndex;
        try { return LoadAll(); }
        finally { slotIndex = previous; }
    }

    /// <summary>Reads one record, then runs its <c>OnAfterLoad</c> whatever the result.</summary>
    public async Task<bool> LoadAsync(IOskaStorageData data)
    {
        bool ok = await ReadFileAsync(data);
        try { data.OnAfterLoad(); }
        catch (Exception e) { LogException(e, data); }
        return ok;
    }

    /// <summary>A missing file gives the new-game values and false. A damaged one (unreadable, short,
    /// bad padding, not the record's JSON) is logged, leaves the record as it was and gives false.</summary>
    protected async Task<bool> ReadFileAsync(IOskaStorageData data)
    {
        try
        {
            var path = FilePath(data);
            var key = CryptoKey();
            var found = await BackgroundWork.Run(() => ReadFile(path, key));
            if (found.json != null)
            {
                if (!TryApply(data, found.json, out var error)) { LogException(error, data); return false; }
                data.ClearDirty(false);
                MigrateIfNeeded(data);
                return true;
            }
            if (!found.missing)
            {
                LogException(found.error!, data);
                return false;
            }
            // The main file is missing: a complete ".tmp" left by an interrupted replace is the latest save.
            // It stays in place until the next successful save; the record counts as unsaved so that the
            // next save point writes it to the main file. A damaged ".tmp" counts as missing.
            if (found.tmpJson != null && TryApply(data, found.tmpJson, out _))
            {
                MigrateIfNeeded(data);
                Log("recovered " + data.GetType().Name + " from an unfinished save");
                return true;
            }
            data.OnCreateNewData();
            return false;
        }
        catch (Exception e)
        {
            LogException(e, data);
            return false;
        }
    }

    /// <summary>Fills the record from JSON; if that fails part-way, puts the record back as it was.</summary>
    static bool TryApply(IOskaStorageData data, string json, out Exception error)
    {
        var before = Encoding.UTF8.GetString(data.SerializeForSave(out _));
        try
        {
            data.OnDeserialize(json);
            error = null!;
            return true;
        }
        catch (Exception e)
        {
            data.OnDeserialize(before);
            error = e;
            return false;
        }
    }

    internal readonly record struct FoundFile(bool missing, string? json, string? tmpJson, Exception? error);

    static FoundFile ReadFile(string path, string key)
    {
        if (File.Exists(path))
        {
            try { return new(false, ReadSaveFile(path, key), null, null); }
            catch (Exception e) { return new(false, null, null, e); }
        }
        var tmp = path + ".tmp";
        if (!File.Exists(tmp)) return new(true, null, null, null);
        // A damaged ".tmp" counts as missing.
        try { return new(true, null, ReadSaveFile(tmp, key), null); }
        catch (Exception) { return new(true, null, null, null); }
    }

    static string ReadSaveFile(string path, string key)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Decode(fs, fs.Length, key);
    }

    /// <summary>Reads a save file's bytes from <paramref name="stream"/> (reads may return fewer bytes
    /// than asked: they are repeated until the buffers are full; a stream that ends early is damaged).</summary>
    internal static string Decode(Stream stream, long length, string key)
    {
        if (length < IvSeedLength + 16) throw new InvalidDataException($"save file too short ({length} bytes)");
        var seed = new byte[IvSeedLength];
        var cipher = new byte[length - IvSeedLength];
        stream.ReadExactly(seed);
        stream.ReadExactly(cipher);
        var plain = OskaCrypto.Decrypt(cipher, key, Encoding.UTF8.GetString(seed));
        return OskaStorageData.StrictUtf8.GetString(plain);
    }

    /// <summary>Runs the migration steps from the saved version up to the current one, one version at a
    /// time. Nothing runs when the saved version is current (or newer), nor when it is more than 1000 versions behind.</summary>
    protected void MigrateIfNeeded(IOskaStorageData data)
    {
        int saved = data.savedSchemaVersion, current = data.schemaVersion;
        if (saved >= current) return;
        if ((long)saved + 1000 < current) return;
        for (int v = saved + 1; v <= current; v++) data.OnMigrateData(v);
    }

    public void Log(string message)
    {
        if (logVerbose) Engine.Log.Info(Tag + message);
    }

    public void LogError(string message) => Engine.Log.Error(Tag + "[Error] " + message);

    void LogException(Exception e, IOskaStorageData data) => Engine.Log.Exception(e, Tag + data.GetType().Name);
}
