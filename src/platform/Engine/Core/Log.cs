/*
 * Keeps messages in a bounded in-memory queue and copies each one to the terminal, if echo is on,
 * and to an appended file, if one is open. The level methods all go through Write, which stores,
 * echoes and writes under one lock, then raises Written after releasing it. When opening or
 * writing the file fails with an I/O or access error, the file field stays null and the other
 * outputs carry on.
 */
namespace TimberHaul.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Plain lines to standard output and a log file; the last lines are kept for tests and the console.</summary>
public sealed class Log : IDisposable
{
    public static readonly Log Fallback = new(null, true);

    /// <summary>
    /// Null when no path was given, opening or writing failed, or the log was disposed; after
    /// construction it is touched only under _gate.
    /// </summary>
    private StreamWriter? _file;
    private readonly string? _filePath;
    private readonly bool _echo;
    private readonly Queue<(LogLevel level, string text)> _recent = new();
    private readonly object _gate = new();
    public const int Keep = 2000;

    public Log(string? filePath, bool echo)
    {
        _echo = echo;
        _filePath = filePath;
        if (filePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            // AutoFlush pushes each line out as it is written, so a crash loses little.
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: cannot open log file {filePath}: {ex.Message}");
        }
    }

    public event Action<LogLevel, string>? Written;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            _recent.Enqueue((level, text));
            while (_recent.Count > Keep) _recent.Dequeue();
            string line = level switch { LogLevel.Warning => "warning: " + text, LogLevel.Error => "error: " + text, _ => text };
            if (_echo)
            {
                try { (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line); }
                catch (IOException) { }
            }
            WriteToFile(line);
        }
        // Raised outside the lock so a slow handler does not block other threads that log; with
        // several threads, events can arrive in another order than the queue's.
        Written?.Invoke(level, text);
    }

    /// <summary>A log that cannot be written (disk full, folder gone) must never take the game down: the file
    /// is dropped after one warning on the terminal and the lines go on to the console and the recent list.</summary>
    private void WriteToFile(string line)
    {
        if (_file == null) return;
        try
        {
            _file.WriteLine(line);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            StreamWriter broken = _file;
            _file = null;
            try { broken.Dispose(); }
            catch (Exception ex2) when (ex2 is IOException or UnauthorizedAccessException) { }
            string text = $"Cannot write the log file {_filePath} ({ex.Message}); logging to the terminal only.";
            try { Console.Error.WriteLine("warning: " + text); }
            catch (IOException) { }
            // Runs inside Write's lock but after its trim, so the queue can hold Keep + 1 = 2001
            // entries until the next Write. Written is not raised for this notice.
            _recent.Enqueue((LogLevel.Warning, text));
        }
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _recent.Select(static l => l.text).ToArray(); }
    }

    public IReadOnlyList<(LogLevel level, string text)> Entries
    {
        get { lock (_gate) return _recent.ToArray(); }
    }

    /// <summary>
    /// Searches only the kept messages, without the level prefix, which goes to terminal and file
    /// alone.
    /// </summary>
    public bool Contains(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        lock (_gate)
        {
            try { _file?.Dispose(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            _file = null;
        }
    }
}
