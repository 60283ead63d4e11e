using Engine;

namespace Mirelo.App;

/// <summary>Start-up of the desktop program: options, data directory, backend, then the engine loop.</summary>
public static class DesktopProgram
{
    public const int ExitNoDisplay = 2, ExitUsage = 64;
    public const string Title = "Mirelo";
    /// <summary>Longest failure line the terminal gets (the log file keeps it whole).</summary>
    public const int FailureLineLength = 300;
    /// <summary>Folder under the user's data directory, and the variable that overrides the whole path.</summary>
    public const string DataFolder = "mirelo", DataDirVariable = "MIRELO_DATA_DIR";
    /// <summary>The variable that overrides the whole cache path (the folder under the user's cache directory is <see cref="DataFolder"/>).</summary>
    public const string CacheDirVariable = "MIRELO_CACHE_DIR";

    /// <summary>The rendered-sound cache of a run: --cache-dir, else the user's cache directory; none for
    /// "" and for fuzz runs, whose mutated recipes would only fill it.</summary>
    static AudioDiskCache? AudioCacheFor(AppOptions o)
    {
        if (o.fuzz != null || o.cacheDir is "") return null;
        var root = o.cacheDir ?? Application.DefaultCachePath(DataFolder, CacheDirVariable);
        return new AudioDiskCache(Path.Combine(root, "audio"));
    }

    public static int Run(string[] args)
    {
        var o = AppOptions.Parse(args, out var error);
        if (o == null)
        {
            Console.Error.WriteLine($"error: {error}");
            Console.Error.WriteLine(AppOptions.Usage);
            return ExitUsage;
        }
        if (o.help) { Console.WriteLine(AppOptions.Usage); return 0; }
        // A directory asked for by name must hold saves; the default location only warns in the game.
        if (o.dataDir != null && OskaLib.OskaStorage.DirectoryProblem(o.dataDir) is { } badDir)
        {
            Console.Error.WriteLine($"error: --data-dir: {badDir}");
            return ExitUsage;
        }

        // A soak plays random saves of its own: never the player's.
        string? soakDir = o.soak != null && o.dataDir == null ? Directory.CreateTempSubdirectory("mirelo-soak").FullName : null;
        Application.persistentDataPath = o.dataDir ?? soakDir ?? Application.DefaultDataPath(DataFolder, DataDirVariable);
        Application.contentPath = Path.Combine(AppContext.BaseDirectory, "content");
        AudioRecipes.diskCache = AudioCacheFor(o);
        Startup.WarmUp(o);
        if (o.lang != null) Application.systemLanguage = o.lang == "ja" ? SystemLanguage.Japanese : SystemLanguage.English;
        Application.isHeadless = o.headless;
        Application.platform = o.headless ? RuntimePlatform.Headless : RuntimePlatform.LinuxPlayer;
        Log.OpenFile(Path.Combine(Application.persistentDataPath, "mirelo.log"));

        if (o.fuzz is int fuzzCases)
        {
            try
            {
                var report = ContentFuzz.Run(fuzzCases, o.seed ?? 1);
                Console.WriteLine(report);
                return report.clean ? 0 : 1;
            }
            finally { Log.CloseFile(); }
        }

        if (o.check)
        {
            try { return Check(); }
            finally { Log.CloseFile(); }
        }

        ScriptedInput? input = null;
        if (o.inputFile != null)
        {
            try { input = ScriptedInput.Parse(File.ReadAllText(o.inputFile), o.inputFile); }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: {e.Message}");
                return ExitUsage;
            }
        }

        if (o.soak is float soakSeconds)
        {
            try
            {
                var report = Soak.Run(soakSeconds, o.seed ?? 1, o.startScene);
                if (PrintFailure()) return Application.ExitContent;
                Console.WriteLine(report);
                return report.clean ? 0 : 1;
            }
            finally
            {
                Log.CloseFile();
                if (soakDir != null) try { Directory.Delete(soakDir, true); } catch (IOException) { }
            }
        }

        TextWriter? record = null;
        if (o.recordFile != null)
        {
            try { record = new StreamWriter(o.recordFile) { AutoFlush = false }; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine($"error: cannot write {o.recordFile}: {e.Message}");
                return ExitUsage;
            }
        }

        var settings = new HostSettings
        {
            fixedDeltaTime = o.fixedDt ?? (o.headless ? 1f / 60f : null),
            maxFrames = o.frames,
            maxSeconds = o.seconds,
            screenshotPath = o.screenshot,
            screenshotFrame = o.screenshotAt,
            input = input,
            trace = o.trace,
            seed = o.seed ?? 1,
            record = record,
            // A benchmark measures drawing: a window taking focus on the same display must not stand it still.
            pauseInBackground = !o.bench,
        };

        IPlatform platform;
        // The window reopens where the player left it; the first run opens at 1600 × 900, centred.
        var remembered = o.headless ? null : Engine.Raylib.WindowPlacement.Load(Application.persistentDataPath);
        if (o.headless) platform = new NullPlatform();
        else
        {
            var window = new Engine.Raylib.WindowOptions { fullscreen = o.fullscreen || remembered?.fullscreen == true, title = Title };
            if (remembered != null) (window.width, window.height, window.x, window.y) = (remembered.width, remembered.height, remembered.x, remembered.y);
            var made = Engine.Raylib.RaylibPlatform.TryCreate(window, out var why);
            if (made == null) { Console.Error.WriteLine(why); record?.Dispose(); return ExitNoDisplay; }
            platform = made;
        }

        using var host = new GameHost(platform, settings);
        Screen.placementRestored = remembered != null;
        // The sound card (a silent device with one warning when there is none). Headless runs stay silent,
        // and so does the benchmark: it measures drawing, and a null sound sink (CI) spins a core.
        var audio = o.headless || o.bench ? null : Engine.Raylib.RaylibAudioDevice.Create();
        if (audio != null) host.world.Service<AudioMixer>().device = audio;
        try
        {
            host.Start(() => Startup.Begin(o));
            int code = host.Run();
            PrintFailure();
            return code;
        }
        finally
        {
            (platform as Engine.Raylib.RaylibPlatform)?.placement.Save(Application.persistentDataPath);
            (audio as IDisposable)?.Dispose();
            Log.CloseFile();
        }
    }

    /// <summary>--check: every content problem on stdout as "file: object path: field: message", the
    /// pending names after them; exit 0 when there is no problem, else the content exit code.</summary>
    static int Check()
    {
        using var host = new GameHost(new NullPlatform(), new HostSettings { fixedDeltaTime = 1f / 60f, seed = 1 });
        List<Mirelo.ContentFinding>? findings = null;
        bool console = Log.toConsole;
        // The findings are the report; the loaders' own warnings go to the log file only.
        Log.toConsole = false;
        try { host.Start(() => findings = Mirelo.ContentCheck.Run()); }
        finally { Log.toConsole = console; }
        if (findings == null) { PrintFailure(); return Application.ExitContent; }
        foreach (var f in findings) Console.WriteLine(f);
        int faults = findings.Count(f => !f.pending), pending = findings.Count - faults;
        Console.WriteLine($"content check: {faults} problem(s), {pending} pending");
        return faults == 0 ? 0 : Application.ExitContent;
    }

    /// <summary>A run stopped by <see cref="Application.Fail"/>: one line for the terminal (the log file
    /// keeps every fault). True when there was one.</summary>
    static bool PrintFailure()
    {
        if (Application.failure == null) return false;
        var line = Application.failure.Split('\n')[0];
        if (line.Length > FailureLineLength) line = line[..FailureLineLength] + "…";
        Console.Error.WriteLine($"content error: {line}");
        return true;
    }
}
