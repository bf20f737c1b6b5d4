/*
 * Stamps each message with UTC time, queues it in memory, then writes one formatted line to
 * standard error and, given a path, to a file. Info, Warning and Error all go through Write.
 * Entries and Contains read only the queue, so they see neither the prefix nor dropped entries.
 */
using System.Collections.Concurrent;

namespace Threemill.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(DateTime At, LogLevel Level, string Text);

/// <summary>
/// The device's text log: console and a file in the profile folder. Thread-safe, because
/// service continuations log from outside the frame loop. The last entries stay in memory so
/// tests can see what was logged.
/// </summary>
public sealed class GameLog : IDisposable
{
    const int Kept = 500;
    readonly object gate = new();
    readonly StreamWriter? file;
    readonly ConcurrentQueue<LogEntry> recent = new();
    readonly string prefix;

    /// <summary>
    /// Hides System.Console inside this class, so Write must spell out the namespace.
    /// </summary>
    public bool Console = true;

    public GameLog(string? path, string prefix = "")
    {
        this.prefix = prefix;
        if (path is null) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Append keeps the lines of earlier runs; AutoFlush pushes each line out of the writer at
        // once.
        file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public IReadOnlyList<LogEntry> Entries => recent.ToArray();

    public bool Contains(LogLevel level, string fragment)
    {
        foreach (var e in recent)
            if (e.Level == level && e.Text.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(DateTime.UtcNow, level, text);
        // Queued outside the lock, so under concurrent writers the order in memory can differ from
        // the file's.
        recent.Enqueue(entry);
        while (recent.Count > Kept) recent.TryDequeue(out _);
        var line = $"{entry.At:O} {Tag(level)} {prefix}{text}";
        lock (gate)
        {
            if (Console) System.Console.Error.WriteLine(line);
            file?.WriteLine(line);
        }
    }

    /// <summary>
    /// Each tag is five characters wide, so the text after it lines up.
    /// </summary>
    static string Tag(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        _ => "ERROR",
    };

    public void Dispose()
    {
        lock (gate) file?.Dispose();
    }
}
