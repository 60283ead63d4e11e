/*
 * Runs the save fuzzer or the kill loop, whichever the first argument names, and prints its
 * report. The exit code is 0 only when the report lists no failures, 1 when it does and 64 for an
 * unknown command. The kill loop starts this same assembly again with crash-child.
 */
using System.Globalization;
using SaveHarness;

// Save harnesses. Run from the repository:
//   dotnet run --project tools/SaveHarness -c Release -- fuzz --seed 1 --count 5000
//   dotnet run --project tools/SaveHarness -c Release -- crash-loop --seed 1 --count 200
static int? Option(string[] args, string name)
{
    // An absent option, one without a value and one that is not an integer give null, so the
    // caller's default applies.
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;
}

var command = args.Length > 0 ? args[0] : "";
int seed = Option(args, "--seed") ?? 1;
switch (command)
{
    case "fuzz":
    {
        var report = await SaveFuzzer.Run(seed, Option(args, "--count") ?? 2000, Console.Out);
        Console.WriteLine(report);
        return report.failures.Count == 0 ? 0 : 1;
    }
    case "crash-loop":
    {
        var report = CrashLoop.Run(seed, Option(args, "--count") ?? 200, typeof(CrashLoop).Assembly.Location, Console.Out);
        Console.WriteLine(report);
        return report.failures.Count == 0 ? 0 : 1;
    }
    case "crash-child":
    {
        int i = Array.IndexOf(args, "--data-dir");
        return CrashLoop.Child(args[i + 1], seed, Option(args, "--rounds") ?? 100000);
    }
    default:
        Console.Error.WriteLine("usage: SaveHarness fuzz|crash-loop [--seed N] [--count N]");
        return 64;
}
