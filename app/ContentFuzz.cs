/*
 * Plays the game again and again on damaged content and counts how each case ends. Run copies the
 * content to a temporary folder, then for each case mutates one file, has RunCase play it on a
 * thread of its own, and puts the file back. Play tells a refused start from a played one, and
 * Broken loads the mutated file alone to decide whether a played case should have been refused.
 * The cases share static engine state (Application, Oska), so they must run one after another, and
 * a hang ends the whole run.
 */
using System.Diagnostics;
using System.Text;
using Engine;
using OskaFramework;

namespace Mirelo.App;

/// <summary>The figures of a content fuzz run. Clean when broken content never started, nothing threw out
/// of the game and no case hung.</summary>
public sealed record FuzzReport(int cases, int refused, int accepted, int inField, int brokenAccepted, int unhandled, int hangs, int longLines, TimeSpan time, List<string> problems)
{
    /// <summary>
    /// Refused and accepted cases are both good outcomes and do not count here; an overlong failure
    /// line does.
    /// </summary>
    public bool clean => brokenAccepted == 0 && unhandled == 0 && hangs == 0 && longLines == 0;

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.AppendLine($"fuzz: {cases} cases in {time.TotalSeconds:0.0} s ({time.TotalMilliseconds / Math.Max(1, cases):0} ms each)");
        sb.AppendLine($"  refused with one line (exit 3): {refused}");
        sb.AppendLine($"  played (the mutation left the content valid): {accepted}, {inField} of them in the field scene at the end");
        sb.AppendLine($"  broken content that started: {brokenAccepted}");
        sb.AppendLine($"  unhandled exceptions: {unhandled}");
        sb.AppendLine($"  hangs: {hangs}");
        sb.Append($"  failure lines too long: {longLines}");
        // Only the first 20 problems are printed, while the counts above cover all of them. One
        // case can add two problems: broken content that started and an exception.
        foreach (var p in problems.Take(20)) sb.Append('\n').Append("  ! ").Append(p);
        return sb.ToString();
    }
}

/// <summary>--fuzz N: N runs of the game, each on a copy of the content with one file mutated (a master table,
/// a field scene, its placement data, a player or kit prefab, the catalogue): cut short, a byte flipped or
/// replaced by one that is not UTF-8, a line dropped or doubled, a delimiter inserted. Each run starts the
/// game in FieldScene-Boy-1 headless for a few seconds of game time. Mutated content that does not load must
/// stop the start with one line (exit 3); nothing may throw out of the game or hang.</summary>
public static class ContentFuzz
{
    /// <summary>
    /// At the fixed 1/60 s step of Play, 240 frames are 4 seconds of game time.
    /// </summary>
    public const int FramesPerCase = 240;
    /// <summary>
    /// Measured on the first line of the failure as the game reports it, before the cut to 300
    /// characters that DesktopProgram makes for the terminal.
    /// </summary>
    const int FailureLineLength = 400;
    static readonly TimeSpan CaseTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Paths relative to the content root; each must exist, as Run reads it. The folder prefix
    /// picks the loader in Broken, and a path with no known prefix is checked as the catalogue.
    /// Adding or moving entries changes which cases a seed produces.
    /// </summary>
    static readonly string[] Targets =
    [
        "master/StringDataTable.csv", "master/TalkDataTable.csv", "master/EventSequenceDataTable.csv",
        "master/GameSettingsDataTable.csv", "master/GameSettingsCategoryDataTable.csv",
        "scenes/FieldScene-Boy-1.json", "scenes/BootScene.json", "placement/FieldScene-Boy-1.json",
        "prefabs/PlayerBoy.json", "prefabs/FieldSceneKit.json", "catalog.json",
    ];

    static readonly string[] Inserts = [",", "\"", "{", "}", "[", "]", ":", "\n", "#", "-1", "1e39", "NaN", "\\"];

    public static FuzzReport Run(int count, int seed)
    {
        Log.toConsole = false;
        var original = Application.contentPath;
        var work = Directory.CreateTempSubdirectory("mirelo-fuzz").FullName;
        var content = Path.Combine(work, "content");
        var data = Path.Combine(work, "data");
        CopyTree(original, content);
        // The one source of randomness for targets and mutations, so the same seed on the same
        // content repeats the same cases.
        var rng = new Random(seed);
        var problems = new List<string>();
        int refused = 0, accepted = 0, inField = 0, brokenAccepted = 0, unhandled = 0, hangs = 0, longLines = 0;
        var watch = Stopwatch.StartNew();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var target = Targets[rng.Next(Targets.Length)];
                var path = Path.Combine(content, target);
                // Kept for the finally below, which writes it back after every case, so that
                // mutations never pile up and a label names the only damage present.
                var before = File.ReadAllBytes(path);
                var (mutated, how) = Mutate(before, rng);
                File.WriteAllBytes(path, mutated);
                string label = $"case {i} ({target}, {how})";
                try
                {
                    // Saves of an earlier case would make the outcome depend on more than the
                    // mutation.
                    if (Directory.Exists(data)) Directory.Delete(data, true);
                    Directory.CreateDirectory(data);
                    var outcome = RunCase(content, data, target);
                    switch (outcome.kind)
                    {
                        case Outcome.Refused:
                            refused++;
                            if (outcome.line!.Length > FailureLineLength) { longLines++; problems.Add($"{label}: a failure line of {outcome.line.Length} characters"); }
                            break;
                        case Outcome.Played:
                            // Counts cases that threw as well, because Play reports an exception
                            // as Played with an error.
                            accepted++;
                            if (outcome.inField) inField++;
                            if (outcome.brokenReason != null) { brokenAccepted++; problems.Add($"{label}: started although {outcome.brokenReason}"); }
                            if (outcome.error != null) { unhandled++; problems.Add($"{label}: {outcome.error}"); }
                            break;
                        // The abandoned thread may still be using the shared engine state, so no
                        // further case could be judged. The report holds the counts up to here.
                        case Outcome.Hang: hangs++; problems.Add($"{label}: no end within {CaseTimeout.TotalSeconds:0} s"); return Report();
                    }
                }
                finally { File.WriteAllBytes(path, before); }
            }
            return Report();
        }
        finally
        {
            Application.contentPath = original;
            try { Directory.Delete(work, true); } catch (IOException) { }
        }

        FuzzReport Report() => new(count, refused, accepted, inField, brokenAccepted, unhandled, hangs, longLines, watch.Elapsed, problems);
    }

    enum Outcome { Refused, Played, Hang }

    /// <summary>
    /// line belongs to Refused; brokenReason, error and inField belong to Played; Hang carries
    /// nothing.
    /// </summary>
    sealed record CaseResult(Outcome kind, string? line = null, string? brokenReason = null, string? error = null, bool inField = false);

    static CaseResult RunCase(string content, string data, string target)
    {
        CaseResult? result = null;
        // The thread gets a 64 MiB stack as room for deep recursion. As a background thread it
        // cannot keep the process alive when it hangs.
        var thread = new Thread(() => result = Play(content, data, target), 64 * 1024 * 1024) { IsBackground = true };
        thread.Start();
        // A hung case leaves its thread behind; the run stops at the first one.
        if (!thread.Join(CaseTimeout)) return new CaseResult(Outcome.Hang);
        return result!;
    }

    static CaseResult Play(string content, string data, string target)
    {
        Application.contentPath = content;
        Application.persistentDataPath = data;
        Application.isHeadless = true;
        Application.platform = RuntimePlatform.Headless;
        // Clears static state before the case, and again in the finally, so that one case does not
        // leak into the next.
        Oska.Reset();
        try
        {
            using var host = new GameHost(new NullPlatform(), new HostSettings { fixedDeltaTime = 1f / 60f, maxFrames = FramesPerCase, seed = 1 });
            host.Start(() => GameEntry.Start(new GameStart { startScene = SceneName.FieldScene_Boy_1 }));
            host.Run();
            if (Application.failure != null) return new CaseResult(Outcome.Refused, line: Application.failure.Split('\n')[0]);
            var error = host.world.errors.FirstOrDefault();
            bool inField = SceneManager.activeScene.name == SceneName.FieldScene_Boy_1;
            // error and inField are read beforehand because Broken starts a second host over the
            // same static state.
            return new CaseResult(Outcome.Played, brokenReason: Broken(target), error: error == null ? null : $"{error.GetType().Name}: {error.Message.Split('\n')[0]}", inField: inField);
        }
        catch (Exception e)
        {
            // An exception that left this thread would end the whole process, so it is turned into
            // a result.
            return new CaseResult(Outcome.Played, error: $"thrown out of the game: {e.GetType().Name}: {e.Message.Split('\n')[0]}");
        }
        finally { Oska.Reset(); }
    }

    /// <summary>Why the mutated file does not load on its own, or null when it does. Runs after the case, on a
    /// fresh host over the same content.</summary>
    static string? Broken(string target)
    {
        using var host = new GameHost(new NullPlatform(), new HostSettings { fixedDeltaTime = 1f / 60f, seed = 1 });
        string? reason = null;
        host.Start(() =>
        {
            var loader = ContentLoader.current;
            try
            {
                // The loaders take names, not files: "scenes/BootScene.json" becomes "BootScene",
                // while placement data keeps its folder and loses only the extension.
                if (target.StartsWith("master/", StringComparison.Ordinal)) new MasterDataStore().Init(requireRecords: true);
                else if (target.StartsWith("scenes/", StringComparison.Ordinal)) loader.BuildScene(Path.GetFileNameWithoutExtension(target));
                else if (target.StartsWith("prefabs/", StringComparison.Ordinal)) loader.GetPrefab(Path.GetFileNameWithoutExtension(target));
                else if (target.StartsWith("placement/", StringComparison.Ordinal)) Resources.Load<FieldPlacementData>(Path.ChangeExtension(target, null));
                else _ = loader.catalog;
            }
            catch (ContentException e) { reason = e.Message.Split('\n')[0]; }
        });
        return reason;
    }

    static (byte[] bytes, string how) Mutate(byte[] b, Random rng)
    {
        // An empty file has no byte to pick, and indexing it below would throw.
        if (b.Length == 0) return (b, "unchanged");
        int at = rng.Next(b.Length);
        switch (rng.Next(6))
        {
            case 0: return (b[..at], $"cut at byte {at}");
            case 1:
            {
                // Works on a clone because Run still needs the untouched bytes to restore the
                // file.
                var c = (byte[])b.Clone();
                // Flipping one bit always changes the byte: 0x41 with bit 1 flipped becomes 0x43.
                c[at] = (byte)(c[at] ^ (1 << rng.Next(8)));
                return (c, $"bit flipped at byte {at}");
            }
            case 2:
            {
                var c = (byte[])b.Clone();
                c[at] = (byte)rng.Next(0x80, 0x100);
                return (c, $"byte {at} set to 0x{c[at]:X2}");
            }
            case 3:
            {
                var (start, end) = LineAround(b, at);
                return ([.. b[..start], .. b[end..]], $"line at byte {start} dropped");
            }
            case 4:
            {
                var (start, end) = LineAround(b, at);
                // A last line without a newline is glued to its copy: "a\nb" hit at byte 2 becomes
                // "a\nbb".
                return ([.. b[..end], .. b[start..end], .. b[end..]], $"line at byte {start} doubled");
            }
            default:
            {
                var s = Inserts[rng.Next(Inserts.Length)];
                // The newline is escaped so that the case label stays on one line.
                return ([.. b[..at], .. Encoding.UTF8.GetBytes(s), .. b[at..]], $"\"{s.Replace("\n", "\\n")}\" inserted at byte {at}");
            }
        }
    }

    static (int start, int end) LineAround(byte[] b, int at)
    {
        // The range includes the closing newline. In "ab\ncd\n" byte 4 gives (3, 6); byte 2,
        // itself a newline, gives (0, 3), the line it ends.
        int start = at, end = at;
        while (start > 0 && b[start - 1] != '\n') start--;
        while (end < b.Length && b[end] != '\n') end++;
        if (end < b.Length) end++;
        return (start, end);
    }

    static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // Leaves the .wav files out of the copy, so the cases run without them.
            if (f.EndsWith(".wav", StringComparison.Ordinal)) continue;
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Does not overwrite: the target folder has to be fresh, or the copy throws.
            File.Copy(f, target);
        }
    }
}
