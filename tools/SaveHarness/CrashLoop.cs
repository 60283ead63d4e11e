using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Testing;
using Mirelo;
using OskaFramework;
using OskaLib;

namespace SaveHarness;

/// <summary>Kills the game with SIGKILL at random moments while it changes scenes, saves at doors and
/// saves its settings through the real asynchronous write path, then checks the save directory: every
/// record's file must read back whole, no record may hold less than its last acknowledged save (only the
/// save in flight may be lost), and the next start must reach the field.
/// <para>The game runs as a child process (<see cref="Child"/>) that works in rounds: it prints
/// "round R", gives every record values that encode R, saves them the way the game does (a scene change
/// that saves on entry, a door save point, a settings save) and prints "saved RECORD R" as each write
/// completes.</para></summary>
public static class CrashLoop
{
    public sealed record Report(int kills, int rounds, int savesAcknowledged, int inFlightLost, int unreadable, int lost, int failedStarts,
        int tmpLeft, IReadOnlyList<string> failures)
    {
        public override string ToString() =>
            $"save crash loop: {kills} kills, {rounds} save rounds, {savesAcknowledged} saves acknowledged\n" +
            $"  unreadable records: {unreadable}, acknowledged saves lost: {lost}, saves in flight lost: {inFlightLost}, " +
            $"kills that left a .tmp: {tmpLeft}, starts that failed: {failedStarts}" +
            string.Concat(failures.Take(20).Select(f => "\n  FAIL " + f));
    }

    // Records whose values encode the round; the global record has only two flags and is checked for readability.
    static readonly string[] s_records = [nameof(GameSettingsData), nameof(PlayerResourceData), nameof(PlayerStatusData), nameof(GameFlagData)];
    const int EventBase = 1_000_000;
    const string RepopKey = "crash-loop";

    /// <summary>Runs <paramref name="count"/> kills of the child started from <paramref name="harnessDll"/>.</summary>
    public static Report Run(int seed, int count, string harnessDll, TextWriter? progress = null, int maxDelayMs = 1500)
    {
        var rng = new Random(seed);
        var dir = Directory.CreateTempSubdirectory("mirelo-crash").FullName;
        var failures = new List<string>();
        int rounds = 0, acked = 0, inFlightLost = 0, unreadable = 0, lost = 0, failedStarts = 0, tmpLeft = 0;
        var onDisk = s_records.ToDictionary(r => r, _ => 0);
        try
        {
            for (int kill = 0; kill < count; kill++)
            {
                // Half the kills land at any moment, half just after a round's saves have begun.
                var moment = rng.Next(2) == 0 ? new KillAt(rng.Next(0, maxDelayMs), 0) : new KillAt(rng.Next(0, 5), rng.Next(1, 12));
                var run = RunChild(harnessDll, dir, rng.Next(), moment, kill);
                if (!run.started)
                {
                    failedStarts++;
                    failures.Add($"kill {kill}: the game did not start: {run.error}");
                    continue;
                }
                // The start read what the last run left: nothing older than what was on disk.
                foreach (var r in s_records)
                    if (run.loaded.GetValueOrDefault(r) < onDisk[r])
                        failures.Add($"kill {kill}: the start read {r} at round {run.loaded.GetValueOrDefault(r)}, the disk held {onDisk[r]}");
                rounds += run.lastRound - run.firstRound;
                acked += run.acked.Values.Sum(a => a.count);

                var check = Inspect(dir);
                tmpLeft += check.tmpFiles;
                foreach (var problem in check.problems) { unreadable++; failures.Add($"kill {kill}: {problem}"); }
                foreach (var r in s_records)
                {
                    int disk = check.rounds.GetValueOrDefault(r);
                    int last = run.acked.TryGetValue(r, out var a) ? a.last : run.loaded.GetValueOrDefault(r);
                    if (disk < last) { lost++; failures.Add($"kill {kill}: {r} was saved (or read) at round {last} but the disk holds {disk}"); }
                    else if (disk > run.lastRound) failures.Add($"kill {kill}: {r} holds round {disk}, later than any started ({run.lastRound})");
                    if (run.lastRound > last && disk < run.lastRound && run.lastRound > run.firstRound) inFlightLost++;
                    onDisk[r] = disk;
                }
                progress?.WriteLine($"  kill {kill + 1}: {run.moment}, round {run.lastRound}, {failures.Count} failures");
            }
            // A last start that must reach the field, then a normal quit while saving: nothing is lost.
            var final = RunChild(harnessDll, dir, rng.Next(), null, count);
            if (!final.started) { failedStarts++; failures.Add($"final start: {final.error}"); }
            else
            {
                var check = Inspect(dir);
                foreach (var problem in check.problems) { unreadable++; failures.Add("after a normal quit: " + problem); }
                if (check.tmpFiles > 0) failures.Add($"after a normal quit: {check.tmpFiles} .tmp files left");
                foreach (var r in s_records)
                    if (check.rounds.GetValueOrDefault(r) != final.lastRound)
                        failures.Add($"after a normal quit: {r} holds round {check.rounds.GetValueOrDefault(r)}, the last round was {final.lastRound}");
                if (final.exitCode != 0) failures.Add($"the normal quit ended with {final.exitCode}");
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return new Report(count, rounds, acked, inFlightLost, unreadable, lost, failedStarts, tmpLeft, failures);
    }

    /// <summary>When to kill: <paramref name="delayMs"/> after the child is playing, or after it has begun
    /// <paramref name="rounds"/> more rounds.</summary>
    sealed record KillAt(int delayMs, int rounds)
    {
        public override string ToString() => rounds == 0 ? $"{delayMs} ms after the start" : $"{delayMs} ms into round {rounds}";
    }

    sealed record ChildRun(bool started, string? error, KillAt? moment, int exitCode, int firstRound, int lastRound,
        Dictionary<string, int> loaded, Dictionary<string, (int last, int count)> acked);

    /// <summary>Starts the child on <paramref name="dir"/> and kills it at <paramref name="moment"/> (null:
    /// it plays a few rounds and quits by itself).</summary>
    static ChildRun RunChild(string harnessDll, string dir, int seed, KillAt? moment, int index)
    {
        int delayMs = moment?.delayMs ?? -1;
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(harnessDll);
        foreach (var a in new[] { "crash-child", "--data-dir", dir, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--rounds", moment == null ? "6" : "100000" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        var loaded = new Dictionary<string, int>();
        var acked = new Dictionary<string, (int last, int count)>();
        int firstRound = 0, lastRound = 0;
        var ready = new ManualResetEventSlim();
        var roundsBegun = new SemaphoreSlim(0);
        var gate = new object();
        var stderr = p.StandardError.ReadToEndAsync();
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                var parts = line.Split(' ');
                lock (gate)
                {
                    switch (parts[0])
                    {
                        case "loaded": loaded[parts[1]] = int.Parse(parts[2], CultureInfo.InvariantCulture); break;
                        case "ready": firstRound = lastRound = int.Parse(parts[1], CultureInfo.InvariantCulture); ready.Set(); break;
                        case "round": lastRound = int.Parse(parts[1], CultureInfo.InvariantCulture); roundsBegun.Release(); break;
                        case "saved":
                            int round = int.Parse(parts[2], CultureInfo.InvariantCulture);
                            var before = acked.GetValueOrDefault(parts[1]);
                            acked[parts[1]] = (Math.Max(before.last, round), before.count + 1);
                            break;
                    }
                }
            }
        }) { IsBackground = true };
        reader.Start();
        if (!ready.Wait(TimeSpan.FromSeconds(120)))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.WaitForExit();
            return new ChildRun(false, "not playing after 120 s: " + Tail(stderr), moment, -1, 0, 0, loaded, acked);
        }
        int exitCode;
        if (moment != null)
        {
            for (int r = 0; r < moment.rounds; r++) roundsBegun.Wait(TimeSpan.FromSeconds(30));
            if (delayMs > 0) Thread.Sleep(delayMs);
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.WaitForExit();
            exitCode = -9;
        }
        else
        {
            if (!p.WaitForExit(TimeSpan.FromSeconds(120))) { p.Kill(); p.WaitForExit(); }
            exitCode = p.ExitCode;
        }
        reader.Join();
        lock (gate) return new ChildRun(true, null, moment, exitCode, firstRound, lastRound, loaded, acked);
    }

    static string Tail(Task<string> stderr)
    {
        var text = stderr.Wait(TimeSpan.FromSeconds(5)) ? stderr.Result : "";
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return string.Join(" | ", lines.TakeLast(3));
    }

    static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    sealed record Inspection(Dictionary<string, int> rounds, List<string> problems, int tmpFiles);

    /// <summary>Loads the directory as the game's next start would and reads the round of each record.</summary>
    static Inspection Inspect(string dir)
    {
        var problems = new List<string>();
        var errors = new List<string>();
        void Sink(LogLevel level, string line) { if (level == LogLevel.Error) lock (errors) errors.Add(line); }
        var oldPath = Application.persistentDataPath;
        bool console = Log.toConsole;
        Log.toConsole = false;
        Log.AddSink(Sink);
        try
        {
            // Counted before loading, which finishes a complete one.
            int tmpFiles = Directory.GetFiles(dir, "*.tmp").Length;
            Application.persistentDataPath = dir;
            var store = new UserDataStore();
            var global = new GlobalUserDataStore();
            foreach (var (storage, d) in store.dataList.Select(d => ((OskaStorage)store, d)).Concat(global.dataList.Select(d => ((OskaStorage)global, d))))
            {
                bool exists = File.Exists(storage.FilePath(d)) || File.Exists(storage.FilePath(d) + ".tmp");
                bool read = Task.Run(() => storage.LoadAsync(d)).GetAwaiter().GetResult();
                if (exists && !read) problems.Add($"{d.GetType().Name} cannot be read");
                if (d.readFaults.Count > 0) problems.Add($"{d.GetType().Name} read with faults: {string.Join("; ", d.readFaults)}");
            }
            problems.AddRange(errors);
            return new Inspection(RoundsOf(store), problems, tmpFiles);
        }
        finally
        {
            Log.RemoveSink(Sink);
            Log.toConsole = console;
            Application.persistentDataPath = oldPath;
        }
    }

    static Dictionary<string, int> RoundsOf(UserDataStore s)
    {
        var d = s.gameSettingsData;
        return new()
        {
            [nameof(GameSettingsData)] = d.bgmVolume + 11 * (d.seVolume + 11 * (d.cameraSensitivity + 11 * d.moveSensitivity)),
            [nameof(PlayerResourceData)] = s.playerResourceData.coin,
            [nameof(PlayerStatusData)] = s.playerStatusData.GetRepoppedCycle(RepopKey),
            [nameof(GameFlagData)] = s.gameFlagData.eventHash.Where(e => e >= EventBase).Select(e => e - EventBase).DefaultIfEmpty(0).Max(),
        };
    }

    static void Encode(UserDataStore s, int round)
    {
        var d = s.gameSettingsData;
        d.bgmVolume = round % 11;
        d.seVolume = round / 11 % 11;
        d.cameraSensitivity = round / 121 % 11;
        d.moveSensitivity = round / 1331 % 11;
        s.playerResourceData.coin = round;
        s.playerStatusData.SetRepoppedCycle(RepopKey, round);
        s.gameFlagData.eventHash.RemoveWhere(e => e >= EventBase);
        s.gameFlagData.SetEventFlag(EventBase + round);
    }

    /// <summary>The game in a headless host, playing save rounds until it is killed or has played
    /// <paramref name="rounds"/> of them; then it quits as the program does (the host waits for the saves).</summary>
    public static int Child(string dataDir, int seed, int rounds)
    {
        var rng = new Random(seed);
        Oska.Reset();
        Log.toConsole = false;
        using var host = new HeadlessHost(contentPath: HeadlessHost.RepoContentPath(), dataDir: dataDir, seed: seed);
        int round = 0;
        bool playing = false;
        host.Start(() => GameEntry.Start(new GameStart { startScene = SceneName.FieldScene_Boy_1 }));
        bool FieldReady() => Oska.sceneContext is FieldSceneContext { IsReady: true, sceneController: not null } && !Oska.scene.isInTransition;
        bool Idle() => FieldReady() && Mirelo.Game.store.dataList.Concat(Mirelo.Game.globalStore.dataList).All(d => !d.isWriting);
        // Wall clock for the boot: background reads finish in real time.
        var boot = Stopwatch.StartNew();
        while (!Idle())
        {
            if (boot.Elapsed > TimeSpan.FromSeconds(100)) { Console.Error.WriteLine("the field did not open"); return 2; }
            host.Step();
            Thread.Sleep(0);
        }
        foreach (var (name, value) in RoundsOf(Mirelo.Game.store)) Console.WriteLine($"loaded {name} {value}");
        round = RoundsOf(Mirelo.Game.store).Values.Max();
        int first = round;
        var savedThisRound = new HashSet<string>();
        Mirelo.Game.store.saveCompleted += (d, error) =>
        {
            if (error != null || !playing) return;
            savedThisRound.Add(d.GetType().Name);
            Console.WriteLine($"saved {d.GetType().Name} {round}");
        };
        playing = true;
        Console.WriteLine($"ready {round}");

        var scenes = new[] { SceneName.FieldScene_Boy_1, SceneName.FieldScene_Boy_2 };
        while (round - first < rounds)
        {
            round++;
            savedThisRound.Clear();
            Console.WriteLine($"round {round}");
            Encode(Mirelo.Game.store, round);
            var controller = ((FieldSceneContext)Oska.sceneContext!).sceneController!;
            switch (rng.Next(3))
            {
                case 0:
                    // A gate: the next scene saves its entry as the checkpoint.
                    var next = scenes[rng.Next(scenes.Length)];
                    controller.GoToFieldScene(next, 0, true, null, 0.1f, 0.1f);
                    break;
                case 1:
                    // A save-point door: its flag, then the checkpoint save.
                    Mirelo.Game.store.gameFlagData.OpenDoor(1, rng.Next(1, 9));
                    controller.SavePlayerPos(0);
                    break;
                default:
                    // The settings screen closes: the settings record alone, not awaited; the rest goes with the next round.
                    Mirelo.Game.store.SaveAsync(Mirelo.Game.store.gameSettingsData, false).Forget();
                    Mirelo.Game.store.SaveDirty().Forget();
                    break;
            }
            host.Step();
            var started = Stopwatch.StartNew();
            // The round ends when each record's state of this round is on disk.
            while (!Idle() || savedThisRound.Count < s_records.Length)
            {
                if (started.Elapsed > TimeSpan.FromSeconds(60)) { Console.Error.WriteLine($"round {round} did not finish"); return 3; }
                // A record left dirty by a save that found it busy goes with the next routine save.
                if (Idle()) Mirelo.Game.store.SaveDirty().Forget();
                host.Step();
                Thread.Sleep(0);
            }
        }
        // The last round's saves are still being written when the run ends: the host waits for them.
        round++;
        Console.WriteLine($"round {round}");
        Encode(Mirelo.Game.store, round);
        Mirelo.Game.store.SaveDirty().Forget();
        Application.Quit(0);
        return host.host.Run();
    }
}
