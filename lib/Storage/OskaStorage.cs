using System.Text;
using System.Text.Json;
using Engine;

namespace OskaLib;

/// <summary>Keeps a fixed list of saved records in one encrypted file each.
/// <para>File: <c>DataPath()/SlotPrefix()SaveFileName()</c>; bytes: a 22-character IV seed, then the
/// AES-256-CBC ciphertext of the record's compact JSON. A write goes to "path.tmp", is flushed to the
/// device and renamed over the old file in one step, so a crash leaves the old or the new file, never
/// neither. A complete ".tmp" (valid padding, a JSON object) is an unfinished replace: when the main file
/// is missing, damaged or not newer than it, it is loaded and finished as the main file.</para>
/// <para>Loading reads what is readable: a field of the wrong kind takes its default and is logged by
/// name (<see cref="IOskaStorageData.readFaults"/>). A main file found damaged is kept beside as
/// "path.bad" (one generation) when it is next overwritten.</para>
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

    /// <summary>After every write attempt of a record, on the saving routine's context: the error, or null
    /// when the file was written.</summary>
    public event Action<IOskaStorageData, Exception?>? saveCompleted;

    // Main files found damaged at load: renamed to ".bad" when first replaced. Locked: outside the engine
    // loop the routines of one SaveDirty resume on several threads at once.
    readonly HashSet<string> _damagedFiles = new(StringComparer.Ordinal);

    void MarkDamaged(string path) { lock (_damagedFiles) _damagedFiles.Add(path); }

    /// <summary>Why save files cannot be written in <paramref name="dir"/>, or null when a file can be
    /// created, flushed and removed there. A missing directory is created first.</summary>
    public static string? DirectoryProblem(string? dir)
    {
        if (string.IsNullOrWhiteSpace(dir)) return "no directory given";
        if (File.Exists(dir)) return $"{dir} is a file, not a directory";
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{dir} cannot be created ({e.Message})";
        }
        var probe = Path.Combine(dir, ".write-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var fs = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.WriteByte(0);
                fs.Flush(flushToDisk: true);
            }
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{dir} is not writable ({e.Message})";
        }
    }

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
    /// when the write failed (the record stays dirty). With <paramref name="useDirtyCache"/> (the
    /// <see cref="SaveDirty"/> route) the digest recorded as saved is the one its <c>IsDirty()</c> check just
    /// computed, so the state is not hashed twice; otherwise it is computed afresh as the save begins.
    /// Either way it is taken before the file is written, so a change made meanwhile stays unsaved and is
    /// written by a later save. Pass true only right after <c>IsDirty()</c>. The host waits for the save
    /// when the run ends meanwhile (<see cref="PendingWork"/>).</summary>
    public Task<bool> SaveAsync(IOskaStorageData data, bool useDirtyCache)
    {
        var save = SaveCore(data, useDirtyCache);
        PendingWork.Track(save, "saving " + data.GetType().Name);
        return save;
    }

    async Task<bool> SaveCore(IOskaStorageData data, bool useDirtyCache)
    {
        if (data.isWriting) return false;
        data.isWriting = true;
        try
        {
            int version = data.savedSchemaVersion;
            data.SavePreProcess();
            data.OnBeforeSave();
            // A new schema stamp makes the checked digest stale: hash what is written instead.
            return await WriteFileAsync(data, useDirtyCache && data.savedSchemaVersion == version);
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
        string? path = null;
        try
        {
            var json = data.SerializeForSave(useDirtyCache, out var digest);
            var key = CryptoKey();
            var seed = IdUtil.GetGuidAs22Chars();
            path = FilePath(data);
            bool keepBad;
            lock (_damagedFiles) keepBad = _damagedFiles.Contains(path);
            var target = path;
            await BackgroundWork.Run(() =>
            {
                var cipher = OskaCrypto.Encrypt(json, key, seed);
                ReplaceFile(target, Encoding.UTF8.GetBytes(seed), cipher, keepBad ? target + ".bad" : null);
            });
            lock (_damagedFiles) _damagedFiles.Remove(path);
            data.MarkSaved(digest);
            saveCompleted?.Invoke(data, null);
            return true;
        }
        catch (Exception e)
        {
            LogWriteFailure(e, data, path);
            saveCompleted?.Invoke(data, e);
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

    /// <summary>Writes "path.tmp", flushes it to the device, then renames it over <paramref name="path"/>;
    /// with <paramref name="backup"/>, the file it replaces is first renamed to that name. A crash between
    /// the two renames leaves the complete ".tmp", which loading takes.</summary>
    internal static void ReplaceFile(string path, byte[] head, byte[] body, string? backup = null)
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
        if (backup != null && File.Exists(path)) File.Move(path, backup, overwrite: true);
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

    /// <summary>Reads one record, then runs its <c>OnAfterLoad</c> whatever the result. What the read or
    /// <c>OnAfterLoad</c> could not take as it stood is logged by field.</summary>
    public async Task<bool> LoadAsync(IOskaStorageData data)
    {
        var read = await ReadCore(data);
        try { data.OnAfterLoad(); }
        catch (Exception e) { LogException(e, data); }
        if (read.applied && data.readFaults.Count > 0)
        {
            LogReadFaults(data, read.source);
            // What was read no longer matches the file: the next save point writes the mended record.
            if (read.fromMain) MarkDamaged(read.path);
        }
        return read.ok;
    }

    /// <summary>A missing file gives the new-game values and false. A damaged one (unreadable, short,
    /// bad padding, not a JSON object) is logged, leaves the record as it was and gives false; a complete
    /// ".tmp" beside it is loaded instead.</summary>
    protected async Task<bool> ReadFileAsync(IOskaStorageData data) => (await ReadCore(data)).ok;

    readonly record struct ReadResult(bool ok, bool applied, bool fromMain, string path, string source);

    async Task<ReadResult> ReadCore(IOskaStorageData data)
    {
        string path = "";
        try
        {
            path = FilePath(data);
            var key = CryptoKey();
            var found = await BackgroundWork.Run(() => FindSave(path, key));
            if (found.tmpJson != null)
            {
                if (found.mainError != null)
                {
                    LogDamaged(data, "its file", found.mainError, "the unfinished save beside it is read instead");
                    if (!found.promoted) MarkDamaged(path);
                }
                if (TryApply(data, found.tmpJson, out var tmpError))
                {
                    // Promoted, it is the main file now; otherwise it stays until the next save writes the main
                    // file, and the record counts as unsaved.
                    if (found.promoted && data.readFaults.Count == 0) data.ClearDirty(false);
                    MigrateIfNeeded(data);
                    Log("recovered " + data.GetType().Name + " from an unfinished save");
                    return new(true, true, found.promoted, path, "the unfinished save");
                }
                LogDamaged(data, "the unfinished save", tmpError, "it is left alone");
            }
            if (found.mainJson != null)
            {
                if (!TryApply(data, found.mainJson, out var error))
                {
                    LogDamaged(data, "its file", error);
                    MarkDamaged(path);
                    return new(false, false, true, path, "its file");
                }
                // A record mended while reading stays unsaved, so the next save point writes it whole.
                if (data.readFaults.Count == 0) data.ClearDirty(false);
                MigrateIfNeeded(data);
                return new(true, true, true, path, "its file");
            }
            if (found.mainError != null)
            {
                LogDamaged(data, "its file", found.mainError);
                MarkDamaged(path);
                return new(false, false, true, path, "its file");
            }
            data.OnCreateNewData();
            return new(false, false, false, path, "");
        }
        catch (Exception e)
        {
            LogException(e, data);
            return new(false, false, false, path, "");
        }
    }

    /// <summary>Fills the record from JSON; if the text cannot be read at all, puts the record back as it was.</summary>
    static bool TryApply(IOskaStorageData data, string json, out Exception error)
    {
        var before = Encoding.UTF8.GetString(JsonUtility.ToJsonUtf8(data));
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

    /// <summary>The decrypted text of a record's main file, or of a complete ".tmp" beside it (it decrypts and
    /// holds a JSON object) when that is the newer save or the main file is missing or damaged. Such a ".tmp"
    /// is an unfinished replace: it is finished here (a damaged main file is kept as ".bad"), so that the
    /// next write, which reuses the ".tmp" name, cannot destroy the only copy of it.</summary>
    internal readonly record struct FoundSave(string? mainJson, Exception? mainError, string? tmpJson, bool promoted);

    static FoundSave FindSave(string path, string key)
    {
        string? mainJson = null;
        Exception? mainError = null;
        bool mainExists = File.Exists(path);
        if (mainExists)
        {
            try
            {
                mainJson = ReadSaveFile(path, key);
                if (!IsJsonObject(mainJson)) { mainError = new InvalidDataException("the file does not hold a JSON object"); mainJson = null; }
            }
            catch (Exception e) { mainError = e; }
        }
        var tmp = path + ".tmp";
        if (!File.Exists(tmp)) return new(mainJson, mainError, null, false);
        string text;
        try
        {
            text = ReadSaveFile(tmp, key);
            if (!IsJsonObject(text)) return new(mainJson, mainError, null, false);
        }
        // A damaged ".tmp" is a write that did not finish: it counts as absent.
        catch (Exception) { return new(mainJson, mainError, null, false); }
        if (mainJson != null && File.GetLastWriteTimeUtc(tmp) < File.GetLastWriteTimeUtc(path)) return new(mainJson, mainError, null, false);
        bool promoted = false;
        try
        {
            if (mainError != null) File.Move(path, path + ".bad", overwrite: true);
            File.Move(tmp, path, overwrite: true);
            promoted = true;
        }
        // A directory that cannot be written keeps both files; the next save tries again.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return new(mainJson, mainError, text, promoted);
    }

    static bool IsJsonObject(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException) { return false; }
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

    /// <summary>One line for a file that cannot be read: what is wrong with it matters, not where the reader was.</summary>
    void LogDamaged(IOskaStorageData data, string what, Exception e, string then = "the record keeps its values") =>
        LogError($"{data.GetType().Name}: {what} cannot be read ({e.GetType().Name}: {e.Message}); {then}");

    /// <summary>A file system that refuses the write is a condition to report in one line; anything else is a fault with its stack.</summary>
    void LogWriteFailure(Exception e, IOskaStorageData data, string? path)
    {
        if (e is IOException or UnauthorizedAccessException) LogError($"{data.GetType().Name}: cannot write {path}: {e.Message}");
        else LogException(e, data);
    }

    const int MaxFaultLines = 20;

    void LogReadFaults(IOskaStorageData data, string source)
    {
        var name = data.GetType().Name;
        var faults = data.readFaults;
        for (int i = 0; i < faults.Count && i < MaxFaultLines; i++)
            Engine.Log.Warning($"{Tag}{name}.{faults[i].path} in {source}: {faults[i].reason}");
        if (faults.Count > MaxFaultLines) Engine.Log.Warning($"{Tag}{name}: {faults.Count - MaxFaultLines} more unreadable values in {source}");
    }
}
