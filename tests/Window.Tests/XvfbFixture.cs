using System.Diagnostics;

namespace Window.Tests;

/// <summary>A private X server for the window tests: Xvfb picks a free display itself (-displayfd)
/// and the tests ignore any DISPLAY already set. <see cref="display"/> is null when Xvfb is missing.</summary>
public sealed class XvfbFixture : IDisposable
{
    readonly Process? _server;
    public string? display { get; }
    public string? whyMissing { get; }

    public XvfbFixture()
    {
        var exe = FindOnPath("Xvfb");
        if (exe == null) { whyMissing = "Xvfb is not installed (apt-get install xvfb)"; return; }
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd 1: the server writes the display number it chose to our pipe once it is ready.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        _server = Process.Start(psi);
        if (_server == null) { whyMissing = "Xvfb did not start"; return; }
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            whyMissing = "Xvfb did not report a display";
            Stop();
            return;
        }
        display = ":" + line.Result.Trim();
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin"))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    void Stop()
    {
        if (_server == null) return;
        try { if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(5000); } } catch (InvalidOperationException) { }
    }

    public void Dispose() { Stop(); _server?.Dispose(); }
}
