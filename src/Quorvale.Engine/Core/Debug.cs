namespace Quorvale.Engine;

public enum LogType { Log, Warning, Error, Exception }

/// <summary>The log. Lines go to every attached sink (console, the profile's log file, tests).</summary>
public static class Debug
{
    static readonly object gate = new();
    public static event Action<LogType, string>? logMessageReceived;

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "null");
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "null");
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "null");
    public static void LogException(Exception e) => Write(LogType.Exception, e.ToString());
    public static void LogFormat(string format, params object?[] args) => Log(Inv.Format(format, args));

    static void Write(LogType type, string text)
    {
        Action<LogType, string>? handlers;
        lock (gate) handlers = logMessageReceived;
        handlers?.Invoke(type, text);
    }

    /// <summary>Calls every listener of an event; one that throws is logged, and the rest still hear it.</summary>
    internal static void Raise<TDelegate>(TDelegate? handlers, Action<TDelegate> call) where TDelegate : Delegate
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { call((TDelegate)h); } catch (Exception e) { LogException(e); }
        }
    }

    internal static void ClearSinks() { lock (gate) logMessageReceived = null; }

    /// <summary>A sink that writes lines to a text file (opened for appending, flushed per line).</summary>
    public sealed class FileSink : IDisposable
    {
        readonly StreamWriter writer;
        readonly object fileGate = new();
        public FileSink(string path)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            logMessageReceived += OnLine;
        }
        void OnLine(LogType t, string text)
        {
            lock (fileGate) writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} {Tag(t)} {text}");
        }
        public void Dispose() { logMessageReceived -= OnLine; lock (fileGate) writer.Dispose(); }
    }

    public static string Tag(LogType t) => t switch
    {
        LogType.Warning => "[warn]", LogType.Error => "[error]", LogType.Exception => "[exception]", _ => "[info]",
    };
}
