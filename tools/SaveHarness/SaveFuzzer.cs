/*
 * Writes a random but valid save through the game's own stores, damages one record's file, and
 * judges how new stores load, use and rewrite it. Run sets up the world, master data and a
 * temporary data path, then plays the cases one after another and tallies them. RunCase does one
 * case from writing to reading back and returns an outcome, or throws at the first broken rule,
 * which Run records as a failure. The damage helpers build file bytes with the same cipher layout
 * as the stores, and the comparison helpers work on the records' JSON.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Testing;
using Mirelo;
using OskaLib;

namespace SaveHarness;

/// <summary>Damages the game's save files in every way a disk, a crash or a curious player might
/// (flipped bytes, truncation, garbage, valid ciphertext of bad JSON, wrong types, nulls, huge numbers,
/// unfinished ".tmp" files) and loads them with the game's stores. Each case must load without an
/// exception escaping, keep every value it did not damage, leave every record usable and within its
/// ranges, keep the damaged file as ".bad" at the next save, and read back cleanly after that save.</summary>
public sealed class SaveFuzzer
{
    public sealed record Report(int cases, IReadOnlyDictionary<string, int> byKind, int partlyRead, int unreadable, int unharmed, IReadOnlyList<string> failures)
    {
        public override string ToString()
        {
            var sb = new StringBuilder();
            sb.AppendLine($"save fuzzer: {cases} cases, {failures.Count} failed");
            sb.AppendLine($"  loads that mended a record: {partlyRead}, records unreadable as a whole: {unreadable}, damage with no effect: {unharmed}");
            sb.AppendLine("  by kind: " + string.Join(", ", byKind.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}")));
            // The first line gives the full number of failures, but only the first 20 are written
            // out.
            foreach (var f in failures.Take(20)) sb.AppendLine("  FAIL " + f);
            return sb.ToString().TrimEnd();
        }
    }

    /// <summary>
    /// Each name needs an arm in the switch of RunCase; a name without one throws there and counts
    /// as a failed case.
    /// </summary>
    static readonly string[] s_kinds = ["flip", "truncate", "garbage", "append", "badjson", "wrongtype", "null", "huge", "tmp"];

    /// <summary>
    /// One generator picks the kinds, values and damage of the whole run, so case 37 depends on the
    /// draws of the 37 cases before it. To repeat a case, run the same seed with a count that
    /// reaches it; an added or removed draw changes what follows. The IV seeds in Encrypt come from
    /// IdUtil instead.
    /// </summary>
    readonly Random _rng;
    readonly int _seed;
    /// <summary>
    /// Has to be the key the stores use: RunCase decrypts a file they wrote and plants files they
    /// are meant to decrypt.
    /// </summary>
    readonly string _key = CipherKeySetting.Resolve("Tq9Xa2LkWr5Zc8Ju");

    public SaveFuzzer(int seed)
    {
        _seed = seed;
        _rng = new Random(seed);
    }

    /// <summary>Runs <paramref name="count"/> cases in a temporary directory and reports them.</summary>
    public static async Task<Report> Run(int seed, int count, TextWriter? progress = null)
    {
        var oldPath = Application.persistentDataPath;
        var dir = Directory.CreateTempSubdirectory("mirelo-fuzz").FullName;
        var sink = (Action<LogLevel, string>)((_, _) => { });
        bool console = Log.toConsole;
        Log.toConsole = false;
        try
        {
            // The world comes first because the content is installed into World.Current. Master
            // data has to be in place before the first case, since FillRandomly and Exercise take
            // the range of each setting from it.
            World.Create(new SimulatedClock());
            ContentLoader.Install(World.Current, HeadlessHost.RepoContentPath());
            Mirelo.Game.master = new MasterDataStore();
            Mirelo.Game.master.Init();
            Application.persistentDataPath = dir;
            var fuzzer = new SaveFuzzer(seed);
            var byKind = s_kinds.ToDictionary(k => k, _ => 0);
            var failures = new List<string>();
            int partly = 0, unreadable = 0, unharmed = 0;
            for (int i = 0; i < count; i++)
            {
                // Cases share the directory, so it is emptied each time: a .bad or .tmp from the
                // case before would break the checks on those files.
                foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
                var kind = s_kinds[fuzzer._rng.Next(s_kinds.Length)];
                byKind[kind]++;
                // A failed case adds to its kind and to the failures but to no outcome, so the
                // three outcome counts and the failures add up to the number of cases. The loop
                // goes on with the next case.
                try
                {
                    var outcome = await fuzzer.RunCase(kind, dir);
                    if (outcome == Outcome.Mended) partly++;
                    else if (outcome == Outcome.Unreadable) unreadable++;
                    else unharmed++;
                }
                catch (Exception e)
                {
                    failures.Add($"seed {seed} case {i} ({kind}): {e.GetType().Name}: {e.Message}");
                }
                if (progress != null && (i + 1) % 1000 == 0) progress.WriteLine($"  {i + 1} cases, {failures.Count} failed");
            }
            return new Report(count, byKind, partly, unreadable, unharmed, failures);
        }
        finally
        {
            // The log switch and data path are process-wide, so they are put back even when the
            // setup throws.
            Log.toConsole = console;
            Application.persistentDataPath = oldPath;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Mended means the record loaded with read faults or took the state of the .tmp file;
    /// Unreadable means it kept the values of a new record; Unharmed means the damage raised no
    /// fault.
    /// </summary>
    enum Outcome { Unharmed, Mended, Unreadable }

    async Task<Outcome> RunCase(string kind, string dir)
    {
        // A play-through with something in every field, saved as the game saves it.
        var reference = new UserDataStore();
        var global = new GlobalUserDataStore();
        FillRandomly(reference);
        global.globalFlagData.isGameCleared = _rng.Next(2) == 0;
        global.globalFlagData.isLangChosen = true;
        Check(await reference.SaveAll(), "writing the reference save");
        Check(await global.SaveAll(), "writing the reference global save");

        // The victim comes from the user store alone; the global record is written and compared
        // but not damaged. The same index later picks the matching record in other UserDataStore
        // objects, which relies on dataList having the same order in each.
        int victimIndex = _rng.Next(reference.dataList.Count);
        var victim = reference.dataList[victimIndex];
        var path = reference.FilePath(victim);
        var sound = File.ReadAllBytes(path);
        var json = JsonNode.Parse(Decrypt(sound))!.AsObject();
        string? mutatedField = null;
        string? tmpJson = null;
        // Truncation drops at least one byte and may leave none. Half the garbage is 0 to 399
        // random bytes; the other half keeps the real IV seed and adds 16 to 304 bytes in steps of
        // 16, so that it has the shape of a real file. The JSON kinds are encrypted properly, so
        // the damage shows only after decryption.
        byte[] damaged = kind switch
        {
            "flip" => Flip(sound),
            "truncate" => sound[.._rng.Next(sound.Length)],
            "garbage" => _rng.Next(2) == 0 ? RandomBytes(_rng.Next(0, 400)) : [.. sound[..OskaStorage.IvSeedLength], .. RandomBytes(16 * _rng.Next(1, 20))],
            "append" => [.. sound, .. RandomBytes(_rng.Next(1, 40))],
            "badjson" => Encrypt(BreakSyntax(json.ToJsonString())),
            "wrongtype" or "null" or "huge" => Encrypt(MutateValue(json, kind, out mutatedField)),
            "tmp" => Flip(sound),
            _ => throw new ArgumentException(kind),
        };
        File.WriteAllBytes(path, damaged);
        if (kind == "tmp")
        {
            // An unfinished replace beside the damaged file: complete (a newer save) or cut short.
            var newer = new UserDataStore();
            // Fills a second, different play-through, so that a load from the .tmp can be told
            // from one of the reference. Its plain JSON is kept for that comparison. One time in
            // three the file is cut short, possibly to nothing.
            FillRandomly(newer);
            var record = newer.dataList[victimIndex];
            record.SavePreProcess();
            tmpJson = JsonUtility.ToJson(record);
            var tmp = Encrypt(tmpJson);
            File.WriteAllBytes(path + ".tmp", _rng.Next(3) == 0 ? tmp[.._rng.Next(tmp.Length)] : tmp);
        }

        // The next start: load, use every record, save at the next save point, load again.
        var store = new UserDataStore();
        var loadedGlobal = new GlobalUserDataStore();
        // The results of these loads are not checked, because a damaged file may well make one
        // report failure. What counts is the state the records end up in.
        await loadedGlobal.LoadAll();
        await store.LoadAll();
        var loaded = store.dataList[victimIndex];
        for (int r = 0; r < store.dataList.Count; r++)
            if (r != victimIndex) SameJson(reference.dataList[r], store.dataList[r], null, "an undamaged record");
        SameJson(global.globalFlagData, loadedGlobal.globalFlagData, null, "the global record");

        var fresh = (IOskaStorageData)Activator.CreateInstance(victim.GetType())!;
        // In the tmp case the record may match the newer state, which is tested first because that
        // state differs from both the reference and a new record. A cut .tmp falls through to the
        // branches below.
        var fromTmp = tmpJson != null && JsonNode.DeepEquals(Canonical(JsonNode.Parse(tmpJson)!), Canonical(JsonNode.Parse(JsonUtility.ToJson(loaded))!));
        Outcome outcome;
        if (fromTmp) outcome = Outcome.Mended;
        else if (mutatedField != null)
        {
            // Only the damaged field may differ from the save.
            SameJson(victim, loaded, mutatedField, "a field that was not damaged");
            // No fault is a valid result here: the new value can happen to suit its field, such as
            // "str" in a text field or 99 in a number whose range includes it.
            outcome = loaded.readFaults.Count > 0 ? Outcome.Mended : Outcome.Unharmed;
        }
        else if (JsonEquals(victim, loaded)) outcome = Outcome.Unharmed;
        else
        {
            SameJson(fresh, loaded, null, "a record whose file could not be read (its values as they were)");
            outcome = Outcome.Unreadable;
        }
        // The storage counts the main file as damaged when it could not be read or was read with faults
        // (the ".tmp" case always damages it).
        bool mainDamaged = kind == "tmp" || outcome == Outcome.Unreadable || (outcome == Outcome.Mended && !fromTmp);
        // Runs after the comparisons with the reference, because it adds a coin and a second to
        // the loaded records. The save below then covers the changed state.
        Exercise(store);

        // The next save point writes the record whole and keeps a damaged file it replaces.
        loaded.OnCreateNewData();
        // Gives SaveDirty a real change to write when the victim is the settings record: a volume
        // of 0 becomes 1 and any other, say 7, becomes 0.
        if (loaded is GameSettingsData settings) settings.bgmVolume = settings.bgmVolume == 0 ? 1 : 0;
        Check(await store.SaveDirty(), "the next save");
        var bad = path + ".bad";
        if (mainDamaged)
        {
            Check(File.Exists(bad), "the damaged file is kept as .bad");
            Check(File.ReadAllBytes(bad).SequenceEqual(damaged), "the .bad file holds the damaged bytes");
        }
        else Check(!File.Exists(bad), "a sound file leaves no .bad");
        Check(!File.Exists(path + ".tmp"), "the save replaces the unfinished .tmp");
        // A new store holds nothing from memory, so what it shows came from the files. This time
        // the load itself must succeed as well.
        var again = new UserDataStore();
        Check(await again.LoadAll(), "the saved files read back");
        foreach (var d in again.dataList) Check(d.readFaults.Count == 0, $"{d.GetType().Name} reads back without faults");
        for (int r = 0; r < store.dataList.Count; r++) SameJson(store.dataList[r], again.dataList[r], null, "what was saved");
        return outcome;
    }

    // ---- the reference state ----

    void FillRandomly(UserDataStore s)
    {
        // Each set gets 0 to 5 draws, so empty ones occur too.
        var flags = s.gameFlagData;
        foreach (var set in new[] { flags.eventHash, flags.doorHash, flags.coinHash, flags.gemHash, flags.chestHash, flags.catHash,
                     flags.warpHash, flags.gimmickHash, flags.flowerHash, flags.veinHash, flags.flowerHarvestHash, flags.veinHarvestHash })
            for (int i = _rng.Next(0, 6); i > 0; i--) set.Add(_rng.Next(1, 20000));
        var purse = s.playerResourceData;
        // The upper bound of Next is exclusive, hence the + 1 that lets the purse be exactly full.
        // Values here must stay within the ranges Exercise checks, as an undamaged record has to
        // load back unchanged.
        purse.coin = _rng.Next(0, PlayerResourceData.MaxCoin + 1);
        purse.dia = _rng.Next(0, 200);
        purse.star = _rng.Next(0, 200);
        purse.heart = _rng.Next(0, 200);
        for (int i = _rng.Next(0, 5); i > 0; i--) purse.AddKey(_rng.Next(1, 7));
        var status = s.playerStatusData;
        status.currentScene = _rng.Next(4) == 0 ? "" : "FieldScene-Boy-" + _rng.Next(1, 7);
        status.posId = _rng.Next(0, 10);
        status.coinBonus = _rng.Next(0, 5);
        status.accSeconds = _rng.Next(0, 100000);
        status.playSeconds = _rng.Next(0, 100000);
        for (int i = _rng.Next(0, 4); i > 0; i--)
        {
            var key = "repop-" + _rng.Next(100);
            status.SetRepoppedAt(key, _rng.Next(0, 1000));
            status.SetRepoppedCycle(key, _rng.Next(0, 9));
        }
        var settings = s.gameSettingsData;
        // Exercise checks the setting ranges only when this is set.
        settings.isInitialized = true;
        foreach (var key in GameSettingsMasterKey.all)
        {
            var m = Mirelo.Game.master.gameSettings.GetByKey(key)!;
            SetSetting(settings, key, _rng.Next(m.minValue, m.maxValue + 1));
        }
        settings.cameraZoomLevel = _rng.Next(2);
        settings.language = _rng.Next(2);
    }

    static void SetSetting(GameSettingsData d, string key, int value)
    {
        // Turns a key into a field name: SE_VOLUME is lowered and split into "se" and "volume",
        // then joined as "seVolume". The lookup is case-sensitive and finds public fields only, so
        // a key without such a field fails at SetValue.
        var field = typeof(GameSettingsData).GetField(string.Concat(key.ToLowerInvariant().Split('_').Select((p, i) => i == 0 ? p : char.ToUpperInvariant(p[0]) + p[1..])))!;
        field.SetValue(d, value);
    }

    /// <summary>Every operation the game runs on the records, so that a null or inconsistent container shows.</summary>
    static void Exercise(UserDataStore s)
    {
        var f = s.gameFlagData;
        // The answers are dropped; a call counts as passed when it does not throw.
        f.IsEventFlagOn(1); f.IsDoorOpened(1, 1); f.IsDoorOpened(1001); f.IsCoinFlagOn(1); f.IsGemFlagOn(1); f.IsChestFlagOn(1);
        f.IsCatFlagOn(1, 1); f.IsWarpFlagOn(1, 1); f.IsGimmickFlagOn(1, 1); f.IsFlowerFlagOn(1, 1); f.IsVeinFlagOn(1, 1);
        f.IsFlowerHarvestFlagOn(1, 1); f.IsVeinHarvestFlagOn(1, 1);
        var p = s.playerResourceData;
        Check(p.coin is >= 0 and <= PlayerResourceData.MaxCoin && p.dia is >= 0 and <= PlayerResourceData.MaxGem
            && p.star is >= 0 and <= PlayerResourceData.MaxGem && p.heart is >= 0 and <= PlayerResourceData.MaxGem, "the purse is within its ranges");
        Check(p.keys.Distinct().Count() == p.keys.Count, "each key is held once");
        p.HasKey(1);
        p.Coin.Add(1);
        var st = s.playerStatusData;
        Check(st.accSeconds is >= 0 and <= PlayerStatusData.MAX_COUNT && st.playSeconds is >= 0 and <= PlayerStatusData.MAX_COUNT, "the clocks are within their ranges");
        st.GetRepoppedAt("x"); st.GetRepoppedCycle("x"); st.AccSeconds.Add(1);
        var d = s.gameSettingsData;
        if (d.isInitialized)
        {
            foreach (var key in GameSettingsMasterKey.all)
            {
                var m = Mirelo.Game.master.gameSettings.GetByKey(key)!;
                // Matches key and field without underscores or case, so it also finds names
                // SetSetting would not build. The cast requires the field to be an int.
                int v = (int)typeof(GameSettingsData).GetFields().First(x => string.Equals(x.Name.Replace("_", ""), key.Replace("_", ""), StringComparison.OrdinalIgnoreCase)).GetValue(d)!;
                Check(v >= m.minValue && v <= m.maxValue, $"setting {key} = {v} is within {m.minValue}..{m.maxValue}");
            }
            Check(d.cameraZoomLevel is 0 or 1 && d.language is 0 or 1, "zoom and language are valid");
        }
        s.IsDirtyEverywhere();
    }

    // ---- damage ----

    byte[] Flip(byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        // Makes 1 to 4 changes, possibly at the same position. The mask runs from 1 to 255, so
        // each change alters the byte it hits. The input must not be empty.
        for (int n = _rng.Next(1, 5); n > 0; n--) copy[_rng.Next(copy.Length)] ^= (byte)_rng.Next(1, 256);
        return copy;
    }

    byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        _rng.NextBytes(b);
        return b;
    }

    /// <summary>Text that is never a JSON object: cut short, a structural character lost, bytes that are
    /// not UTF-8, another kind of root, or nesting deeper than any reader allows.</summary>
    byte[] BreakSyntax(string text)
    {
        switch (_rng.Next(6))
        {
            // The cut is always shorter than the text, so the closing brace is lost.
            case 0: return Encoding.UTF8.GetBytes(text[.._rng.Next(text.Length)]);
            case 1:
            {
                var colons = Enumerable.Range(0, text.Length).Where(i => text[i] == ':').ToArray();
                int at = colons[_rng.Next(colons.Length)];
                return Encoding.UTF8.GetBytes(text.Remove(at, 1));
            }
            case 2:
            {
                var b = Encoding.UTF8.GetBytes(text).ToList();
                // Bytes 0xF8 to 0xFF never occur in UTF-8, and the position keeps the byte inside
                // the outer braces.
                b.Insert(_rng.Next(1, b.Count - 1), (byte)_rng.Next(0xF8, 0x100));
                return [.. b];
            }
            case 3: return Encoding.UTF8.GetBytes(new[] { "null", "[]", "42", "\"text\"", "", "true" }[_rng.Next(6)]);
            // The syntax is valid here, with the record's own fields following the new one; only
            // the 200 nested arrays are meant to stop the reader. System.Text.Json, for one,
            // allows 64 levels by default.
            case 4: return Encoding.UTF8.GetBytes("{\"deep\":" + new string('[', 200) + new string(']', 200) + "," + text[1..]);
            default: return Encoding.UTF8.GetBytes("{," + text[1..]);
        }
    }

    /// <summary>Replaces one value anywhere in the record (a field, a list element, a container's list)
    /// with one of the wrong kind, null or a number no field can hold. Returns the new text; the top-level
    /// field it lies under is <paramref name="field"/>.</summary>
    byte[] MutateValue(JsonObject root, string kind, out string field)
    {
        // Lists each replaceable value with its parent, its key or index, and the top-level field
        // above it. All places are equally likely, so a record with long lists is mostly hit
        // inside them.
        var places = new List<(JsonNode parent, object at, string top)>();
        void Walk(JsonNode node, string top)
        {
            if (node is JsonObject o)
                foreach (var (k, v) in o.ToList())
                {
                    places.Add((o, k, top));
                    if (v != null) Walk(v, top);
                }
            else if (node is JsonArray a)
                for (int i = 0; i < a.Count; i++)
                {
                    places.Add((a, i, top));
                    if (a[i] != null) Walk(a[i]!, top);
                }
        }
        foreach (var (k, v) in root.ToList())
        {
            places.Add((root, k, k));
            if (v != null) Walk(v, k);
        }
        var (parent, at2, topField) = places[_rng.Next(places.Count)];
        field = topField;
        // The huge values start one past each end of int (2147483648 and -2147483649). Smaller
        // ones such as -1, 99 and 0.5 test range and whole-number rules instead. 1e400 is parsed
        // from text because a double cannot hold it.
        JsonNode? value = kind switch
        {
            "null" => null,
            "huge" => new[] { JsonValue.Create(2147483648L), JsonValue.Create(-2147483649L), JsonValue.Create(1e30), JsonValue.Create(-1e300),
                              JsonValue.Create(2000000000), JsonValue.Create(-1), JsonValue.Create(99), JsonValue.Create(0.5),
                              JsonNode.Parse("123456789012345678901234567890")!, JsonNode.Parse("1e400")! }[_rng.Next(10)],
            _ => new JsonNode?[] { JsonValue.Create("str"), JsonValue.Create(true), new JsonObject { ["x"] = 1 }, new JsonArray(1, 2),
                                   JsonValue.Create(1.5), JsonValue.Create("") }[_rng.Next(6)],
        };
        if (parent is JsonObject po) po[(string)at2] = value;
        else ((JsonArray)parent)[(int)at2] = value;
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    // ---- files ----

    byte[] Encrypt(string json) => Encrypt(Encoding.UTF8.GetBytes(json));

    byte[] Encrypt(byte[] plain)
    {
        // The file is the seed as text followed by the ciphertext. The seed must take up exactly
        // OskaStorage.IvSeedLength bytes, since Decrypt cuts the file there.
        var seed = IdUtil.GetGuidAs22Chars();
        return [.. Encoding.UTF8.GetBytes(seed), .. OskaCrypto.Encrypt(plain, _key, seed)];
    }

    string Decrypt(byte[] file) =>
        Encoding.UTF8.GetString(OskaCrypto.Decrypt(file[OskaStorage.IvSeedLength..], _key, Encoding.UTF8.GetString(file, 0, OskaStorage.IvSeedLength)));

    // ---- comparisons ----

    static JsonNode Canonical(JsonNode node)
    {
        // Sets hold no order: compare their lists sorted.
        if (node is JsonObject o)
        {
            // An object whose only property is "v", a list of plain values, is taken as a set. Its
            // items become their raw text and are sorted as strings, so [3,20] and [20,3] both
            // give "20","3". GetRawText needs nodes that came from parsing, as those of the
            // callers do. Lists of any other shape keep their order.
            if (o.Count == 1 && o["v"] is JsonArray set && set.All(x => x is JsonValue))
                return new JsonObject { ["v"] = new JsonArray(set.Select(x => (JsonNode?)JsonValue.Create(x!.GetValue<JsonElement>().GetRawText())).OrderBy(x => x!.ToJsonString(), StringComparer.Ordinal).ToArray()) };
            var copy = new JsonObject();
            foreach (var (k, v) in o) copy[k] = v == null ? null : Canonical(v);
            return copy;
        }
        // The clone has no parent, so the caller can attach it to its copy; a JsonNode cannot
        // belong to two parents.
        return node.DeepClone();
    }

    static bool JsonEquals(IOskaStorageData a, IOskaStorageData b) =>
        JsonNode.DeepEquals(Canonical(JsonNode.Parse(JsonUtility.ToJson(a))!), Canonical(JsonNode.Parse(JsonUtility.ToJson(b))!));

    static void SameJson(IOskaStorageData expected, IOskaStorageData actual, string? except, string what)
    {
        var e = Canonical(JsonNode.Parse(JsonUtility.ToJson(expected))!).AsObject();
        var a = Canonical(JsonNode.Parse(JsonUtility.ToJson(actual))!).AsObject();
        // Walks the expected fields only: one that exists just in the actual record goes
        // unnoticed, and a missing one reads as null.
        foreach (var (k, v) in e)
        {
            // The skip of the schema stamp below depends on the wording RunCase passes for an
            // unreadable record, so the two texts must change together.
            if (k == except) continue;
            // The schema stamp of a fresh record is 0 until it is saved.
            if (k == "_savedSchemaVersion" && except == null && what.Contains("could not be read")) continue;
            if (!JsonNode.DeepEquals(v, a[k]))
                throw new InvalidOperationException($"{what}: {actual.GetType().Name}.{k} is {a[k]?.ToJsonString() ?? "null"}, expected {v?.ToJsonString() ?? "null"}");
        }
    }

    static void Check(bool condition, string what)
    {
        if (!condition) throw new InvalidOperationException(what);
    }
}

static class StoreChecks
{
    /// <summary>The routine save's check on every record: a record that cannot be hashed cannot be saved.</summary>
    public static void IsDirtyEverywhere(this OskaStorage s)
    {
        // The returned flag is dropped; an exception is what fails the case.
        foreach (var d in s.dataList) d.IsDirty();
    }
}
