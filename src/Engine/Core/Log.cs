namespace Hushhouse.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Where log lines go. Replaceable so tests can assert that a warning was given.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string subsystem, string message);
}

/// <summary>Writes to standard error; the default sink of the executable.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel Minimum = LogLevel.Info;
    public void Write(LogLevel level, string subsystem, string message)
    {
        if (level < Minimum) return;
        Console.Error.WriteLine($"[{level.ToString().ToLowerInvariant()}] {subsystem}: {message}");
    }
}

/// <summary>Keeps every line; for tests.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public readonly List<(LogLevel Level, string Subsystem, string Message)> Lines = new();
    public void Write(LogLevel level, string subsystem, string message)
    {
        lock (Lines) Lines.Add((level, subsystem, message));
    }
    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (Lines)
            foreach (var l in Lines)
                if ((level == null || l.Level == level) && l.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }
}

/// <summary>
/// Process-wide engine log. One sink at a time; <see cref="Once"/> keeps a repeated
/// content problem (a missing resource asked for every frame) to a single line.
/// </summary>
public static class Log
{
    private static readonly HashSet<string> Seen = new();
    public static ILogSink Sink { get; set; } = new ConsoleLogSink();

    public static void Info(string subsystem, string message) => Sink.Write(LogLevel.Info, subsystem, message);
    public static void Warn(string subsystem, string message) => Sink.Write(LogLevel.Warning, subsystem, message);
    public static void Error(string subsystem, string message) => Sink.Write(LogLevel.Error, subsystem, message);

    /// <summary>Writes the line the first time <paramref name="key"/> is seen in this process.</summary>
    public static void Once(LogLevel level, string key, string subsystem, string message)
    {
        lock (Seen)
            if (!Seen.Add(key)) return;
        Sink.Write(level, subsystem, message);
    }

    /// <summary>Forgets the keys of <see cref="Once"/>; tests call it between cases.</summary>
    public static void ResetOnce()
    {
        lock (Seen) Seen.Clear();
    }
}
