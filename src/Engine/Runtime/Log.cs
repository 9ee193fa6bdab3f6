/*
 * Log calls go through Write, which stamps the line with UTC time and a level tag, sends it to
 * stderr and the open file under one lock, then raises MessageLogged. Opening and closing the file
 * take the same lock, so the writer is not swapped in the middle of a line.
 */
namespace Brintu.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Plain log lines with a level, to stderr and to a log file; subscribers see every line.</summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;

    /// <summary>Message, stack text (empty for plain lines) and level of every line.</summary>
    public static event Action<string, string, LogLevel>? MessageLogged;

    public static bool ToStderr { get; set; } = true;
    public static LogLevel MinimumStderrLevel { get; set; } = LogLevel.Info;

    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            // GetFullPath gives even a bare file name a parent folder to create.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }

    public static void Info(string message) => Write(LogLevel.Info, message, "");
    public static void Warning(string message) => Write(LogLevel.Warning, message, "");
    public static void Error(string message) => Write(LogLevel.Error, message, "");

    /// <summary>
    /// An exception that was never thrown has a null stack trace, so it logs without stack text.
    /// </summary>
    public static void Exception(Exception e, string context) =>
        Write(LogLevel.Error, context + ": " + e.GetType().Name + ": " + e.Message, e.StackTrace ?? "");

    public static void Write(LogLevel level, string message, string stack)
    {
        string tag = level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
        lock (gate)
        {
            string line = DateTime.UtcNow.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + tag + " " + message;
            // The minimum level filters stderr alone; the file and subscribers get lower levels
            // too.
            if (ToStderr && level >= MinimumStderrLevel) Console.Error.WriteLine(stack.Length > 0 ? line + "\n" + stack : line);
            file?.WriteLine(stack.Length > 0 ? line + "\n" + stack : line);
        }
        // Raised on the calling thread after the lock is released, so a slow subscriber does not
        // block other threads' logging.
        MessageLogged?.Invoke(message, stack, level);
    }
}
