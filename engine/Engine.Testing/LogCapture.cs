namespace Engine.Testing;

/// <summary>Collects engine log lines for the duration of a test and keeps them off the console.</summary>
public sealed class LogCapture : IDisposable
{
    readonly Action<LogLevel, string> _sink;
    readonly bool _console;
    public readonly List<(LogLevel level, string text)> lines = new();

    public LogCapture()
    {
        _console = Log.toConsole;
        Log.toConsole = false;
        _sink = (level, text) => { lock (lines) lines.Add((level, text)); };
        Log.AddSink(_sink);
    }

    public IEnumerable<string> At(LogLevel level) => lines.Where(l => l.level == level).Select(l => l.text);

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        Log.toConsole = _console;
    }
}
