namespace Gloam.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Writes every line to the console; errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Console.Error.WriteLine("[error] " + message);
        else if (level == LogLevel.Warning) Console.WriteLine("[warn] " + message);
        else Console.WriteLine(message);
    }
}

/// <summary>Keeps every line in memory so tests can assert exact messages.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries => _entries;
    public IEnumerable<string> Infos => _entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message);
    public IEnumerable<string> Warnings => _entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);
    public IEnumerable<string> Errors => _entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
    public IEnumerable<string> Messages => _entries.Select(e => e.Message);

    public void Write(LogLevel level, string message) => _entries.Add(new LogEntry(level, message));
    public void Clear() => _entries.Clear();
    public bool Contains(string message) => _entries.Any(e => e.Message == message);
}

/// <summary>The log of the current runtime. Information and error levels; warnings for engine notices.</summary>
public static class Log
{
    public static void Info(string message) => Runtime.Current.Logger.Write(LogLevel.Info, message);
    public static void Warning(string message) => Runtime.Current.Logger.Write(LogLevel.Warning, message);
    public static void Error(string message) => Runtime.Current.Logger.Write(LogLevel.Error, message);
    public static void Exception(Exception ex) => Runtime.Current.Logger.Write(LogLevel.Error, ex.ToString());
}

/// <summary>Fans a line out to every sink of a runtime.</summary>
public sealed class Logger
{
    private readonly List<ILogSink> _sinks = new();

    // Lines written before any sink was added (a run's start, recovering its saves) go to the first sink.
    private List<LogEntry>? _early = new();
    private const int MaxEarlyLines = 64;

    public void AddSink(ILogSink sink)
    {
        _sinks.Add(sink);
        if (_early is null) return;
        foreach (var e in _early) sink.Write(e.Level, e.Message);
        _early = null;
    }

    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Write(LogLevel level, string message)
    {
        if (_early is not null && _sinks.Count == 0 && _early.Count < MaxEarlyLines) _early.Add(new LogEntry(level, message));
        for (int i = 0; i < _sinks.Count; i++) _sinks[i].Write(level, message);
    }
}
