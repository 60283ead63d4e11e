/*
 * Turns the command line into one options object, or into a single reason for refusing it. Parse
 * walks the arguments once and stops at the first bad one; it then tests the screenshot path and
 * calls Start to see whether the start options agree. DesktopProgram.Run prints the reason with
 * the usage text, or reads the fields to pick a mode. Nullable fields that were not given stay
 * null, which leaves the default to the reader.
 */
using Engine;
using System.Globalization;
using Mirelo;

namespace Mirelo.App;

/// <summary>Command-line options of the desktop program.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// --check, --fuzz and --soak switch headless on as well, wherever they stand in the line, and
    /// no option switches it off again.
    /// </summary>
    public bool headless, trace, bench, showcase, characters, fullscreen, help, check;
    public int? frames, screenshotAt;
    public float? seconds, fixedDt;
    /// <summary>
    /// cacheDir has three states: null takes the default cache path, "" turns the sound cache off,
    /// and other text is the root folder of the cache.
    /// </summary>
    public string? screenshot, dataDir, cacheDir, inputFile, lang, startScene, recordFile;
    /// <summary>--soak: seconds of game time of random play, headless.</summary>
    public float? soak;
    public int? seed;
    /// <summary>--fuzz: runs of the game on mutated content.</summary>
    public int? fuzz;
    /// <summary>Development start options, checked together by <see cref="Start"/>.</summary>
    public int? startPos, chapter, quality;
    public float? qualityProbe;
    /// <summary>
    /// One raw entry per --give, in command-line order. Repeats add up here, while a repeated
    /// option with a single value overwrites the earlier one.
    /// </summary>
    public List<string> give = new();

    public const string Usage = """
        usage: Mirelo.App [options]
          --headless              no window and no sound device
          --check                 check the content (loads, tables, references, the world's rules), no window;
                                  lists every problem; exit 0 when clean, 3 otherwise
          --frames N              quit after N frames
          --seconds S             quit after S seconds of game time
          --fixed-dt S            fixed frame time (default in headless: 1/60)
          --screenshot PATH       save a PNG of the rendered frame
          --screenshot-at N       ... of frame N (default: the last)
          --data-dir DIR          where saves and the log live
          --cache-dir DIR         where synthesised sounds are kept between runs ("" keeps none)
          --input FILE            scripted input (docs/scripted-input.md)
          --record FILE           write the run down so that --input FILE replays it exactly
          --fuzz N                N headless runs on content with one file mutated (with --seed); exit 1 when broken
                                  content started, the game threw or a run hung
          --soak S                S seconds of game time of random play across the field scenes, headless;
                                  reports exceptions, stuck states, allocation and memory growth
          --lang ja|en            the device language the game sees
          --start-scene NAME      start in a scene, through the normal boot
          --start-pos N           ... at start position N of that field scene
          --chapter K             apply chapter K's preset (1-6) and start in its scene
          --give LIST             hand the player records: flag=ID,key=ID,door=ID,coin=N,dia=N,star=N,heart=N
          --showcase              the code-built showcase instead of the game
          --characters            the character parade: everyone cycling through their motions
          --trace                 one line per scene change and field state change
          --seed N                random seed (headless default 1)
          --bench                 frame-time figures of the built-in scenes (of NAME with --start-scene)
          --fullscreen            start full screen (F11 toggles)
          --quality N             graphics quality 0-2 for this run (no first-start measuring)
          --quality-probe S       seconds the first start measures each quality level (default 3)
          --help                  this text
        """;

    /// <summary>Parses <paramref name="args"/>; on a bad option returns null with the reason.</summary>
    public static AppOptions? Parse(string[] args, out string? error)
    {
        var o = new AppOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own i, so a value is not read again as an option. It takes
            // whatever follows: in "--screenshot --trace" the path becomes "--trace". Null means
            // the command line has ended.
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            // Refuses missing, non-numeric and negative values, and numbers past the int range
            // such as 3000000000, for which TryParse returns false. The invariant culture keeps
            // the result independent of the user's locale.
            bool Int(out int v) { var s = Next(); v = 0; return s != null && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) && v >= 0; }
            // Both bounds are inclusive. NaN fails the comparisons and infinity exceeds max, so a
            // field that is set holds a finite number.
            bool Float(out float v, float min, float max) { var s = Next(); v = 0; return s != null && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v >= min && v <= max; }
            switch (a)
            {
                case "--headless": o.headless = true; break;
                case "--check": o.check = true; o.headless = true; break;
                case "--trace": o.trace = true; break;
                case "--bench": o.bench = true; break;
                case "--showcase": o.showcase = true; break;
                case "--characters": o.characters = true; break;
                case "--fullscreen": o.fullscreen = true; break;
                // Parsing goes on after --help, so a bad option later in the line still ends in an
                // error instead of the help.
                case "--help" or "-h": o.help = true; break;
                case "--frames": if (!Int(out var f)) { error = "--frames needs a whole number"; return null; } o.frames = f; break;
                case "--screenshot-at": if (!Int(out var sa)) { error = "--screenshot-at needs a frame number"; return null; } o.screenshotAt = sa; break;
                case "--start-pos": if (!Int(out var sp)) { error = "--start-pos needs a start position id"; return null; } o.startPos = sp; break;
                case "--chapter": if (!Int(out var ch)) { error = "--chapter needs a chapter number"; return null; } o.chapter = ch; break;
                // The limit follows the names table, but the 0-2 in the usage text is written by
                // hand and has to be changed with it.
                case "--quality": if (!Int(out var q) || q < 0 || q >= QualitySettings.names.Length) { error = $"--quality takes 0 to {QualitySettings.names.Length - 1}"; return null; } o.quality = q; break;
                case "--quality-probe": if (!Float(out var qp, MinFrameTime, MaxSeconds)) { error = $"--quality-probe needs a number of seconds from {MinFrameTime} to {MaxSeconds}"; return null; } o.qualityProbe = qp; break;
                case "--give": o.give.Add(Next() ?? Fail(ref error, "--give needs a list of name=value") ?? ""); break;
                // Zero is refused because a report on no cases has every fault count at zero and
                // would pass as clean.
                case "--fuzz": if (!Int(out var fz) || fz == 0) { error = "--fuzz needs a number of runs"; return null; } o.fuzz = fz; o.headless = true; break;
                case "--seed": if (!Int(out var sd)) { error = "--seed needs a whole number"; return null; } o.seed = sd; break;
                case "--seconds": if (!Float(out var s, MinFrameTime, MaxSeconds)) { error = $"--seconds needs a number of seconds from {MinFrameTime} to {MaxSeconds}"; return null; } o.seconds = s; break;
                case "--fixed-dt": if (!Float(out var dt, MinFrameTime, MaxFrameTime)) { error = $"--fixed-dt needs a frame time from {MinFrameTime} to {MaxFrameTime} seconds"; return null; } o.fixedDt = dt; break;
                case "--screenshot": o.screenshot = Next() ?? Fail(ref error, "--screenshot needs a path"); break;
                case "--data-dir": o.dataDir = Next() ?? Fail(ref error, "--data-dir needs a directory"); break;
                // An empty argument is a value here, not a missing one: Next returns "" and only
                // null reaches Fail.
                case "--cache-dir": o.cacheDir = Next() ?? Fail(ref error, "--cache-dir needs a directory (\"\" for none)"); break;
                case "--input": o.inputFile = Next() ?? Fail(ref error, "--input needs a file"); break;
                case "--record": o.recordFile = Next() ?? Fail(ref error, "--record needs a file"); break;
                case "--soak": if (!Float(out var sk, MinFrameTime, MaxSeconds)) { error = $"--soak needs a number of seconds from {MinFrameTime} to {MaxSeconds}"; return null; } o.soak = sk; o.headless = true; break;
                case "--start-scene": o.startScene = Next() ?? Fail(ref error, "--start-scene needs a scene name"); break;
                case "--lang":
                    o.lang = Next();
                    if (o.lang is not ("ja" or "en")) { error = "--lang takes ja or en"; return null; }
                    break;
                default: error = $"unknown option '{a}'"; return null;
            }
            // The cases that use Fail set the error without leaving the method. Stopping here
            // keeps the next argument from replacing the reason, and drops the half-filled object.
            if (error != null) return null;
        }
        if (o.screenshot != null && (error = CheckWritable(o.screenshot, "--screenshot")) != null) return null;
        // The result is dropped; the call is made for its null check, so that clashing start
        // options end as a usage error before any engine set-up. It has to wait for the end of the
        // loop, as the options may come in any order.
        if (o.Start(out error) == null) return null;
        return o;
    }

    /// <summary>Frame times (and run lengths) the options accept: a tenth of a millisecond to a second a
    /// frame, and a run of at most a million seconds (beyond that a run is a hang, not a test).</summary>
    public const float MinFrameTime = 0.0001f, MaxFrameTime = 1f, MaxSeconds = 1_000_000f;

    /// <summary>Why a file cannot be written at <paramref name="path"/>, or null. Checked before the run, so
    /// that a screenshot that cannot be saved is not found out only when the run has ended.</summary>
    static string? CheckWritable(string path, string option)
    {
        if (path.Trim().Length == 0) return $"{option} needs a path";
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return $"{option}: {path} is a directory";
            // Missing directories are made when the file is written: probe the nearest one that exists.
            var dir = Path.GetDirectoryName(full) ?? "";
            // Climbs towards the root. For /tmp/a/b/shot.png with only /tmp present, dir goes from
            // /tmp/a/b to /tmp/a to /tmp and stops there. A file in the place of a folder ends the
            // climb, since no directory could be made below it.
            while (!Directory.Exists(dir))
            {
                if (File.Exists(dir)) return $"{option}: {dir} is a file, not a directory";
                var up = Path.GetDirectoryName(dir);
                if (string.IsNullOrEmpty(up)) return $"{option}: no directory for {path}";
                dir = up;
            }
            // Creating a real file asks the file system itself about permissions. The process id
            // keeps two running programs off the same probe name, and DeleteOnClose removes the
            // probe when the using ends.
            var probe = Path.Combine(dir, $".mirelo-write-check-{Environment.ProcessId}");
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            // The probe only tests the folder, so an existing target that is read-only needs its
            // own test.
            if (File.Exists(full) && File.GetAttributes(full).HasFlag(FileAttributes.ReadOnly)) return $"{option}: {path} is read-only";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{option}: cannot write {path} ({e.Message})";
        }
    }

    /// <summary>The start options the game applies at its boot; null with the reason when they do not fit together.</summary>
    public StartOptions? Start(out string? error)
    {
        var start = StartOptions.Create(startScene, startPos, chapter, give, out error);
        // An explicit --quality wins even in a benchmark: --bench --quality 2 gives 2, --bench
        // alone gives 1, and neither leaves null.
        if (start != null)
        {
            // A benchmark sets each level itself; the first-start probe would change them under it.
            start.quality = quality ?? (bench ? 1 : null);
            start.qualityProbeSeconds = qualityProbe;
        }
        return start;
    }

    /// <summary>
    /// Returns null on every call, so it can stand behind Next() ?? in an assignment and record the
    /// reason there.
    /// </summary>
    static string? Fail(ref string? error, string message) { error = message; return null; }
}
