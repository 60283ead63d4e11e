using System.Diagnostics;

namespace Window.Tests;

/// <summary>Runs the built desktop program (its dll, copied next to the tests) in a separate process.</summary>
public static class AppRunner
{
    public sealed record Result(int exitCode, string stdout, string stderr);

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Mirelo.App.dll");

    /// <summary>
    /// Tries the host named by the environment first, then the current process if it is dotnet
    /// itself, and last leaves the search to PATH.
    /// </summary>
    static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    /// <summary>Runs the program with <paramref name="display"/> as DISPLAY (null: no display at all). A
    /// window run is given the highest fixed quality unless the test names a quality or measures one, so
    /// the first start's quality measuring never changes what a test looks at.</summary>
    public static Result Run(string? display, TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null && !args.Contains("--quality") && !args.Contains("--quality-probe"))
        {
            psi.ArgumentList.Add("--quality");
            psi.ArgumentList.Add("2");
        }
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start dotnet");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Mirelo.App {string.Join(' ', args)} did not finish within {timeout.TotalSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }
}
