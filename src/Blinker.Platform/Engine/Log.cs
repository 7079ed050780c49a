namespace Blinker.Platform.Engine;

/// <summary>The engine's log: plain lines on standard error, results stay on standard output.</summary>
public static class Log
{
    private static readonly HashSet<string> Once = new();

    /// <summary>Receives every line as well as standard error (tests listen here).</summary>
    public static event Action<string>? Written;

    /// <summary>Lines below this level are not printed (they still reach <see cref="Written"/>).</summary>
    public static LogLevel Threshold { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Debug(string message) => Write(LogLevel.Debug, message);

    /// <summary>Logs a warning the first time a key is seen, so a broken path is named once, not every frame.</summary>
    public static void WarnOnce(string key, string message)
    {
        lock (Once)
        {
            if (!Once.Add(key)) return;
        }
        Warn(message);
    }

    /// <summary>Forgets which keys were logged: a new engine names each broken path again, once.</summary>
    public static void ForgetOnce()
    {
        lock (Once) Once.Clear();
    }

    private static void Write(LogLevel level, string message)
    {
        var line = level switch
        {
            LogLevel.Warning => "warning: " + message,
            LogLevel.Error => "error: " + message,
            LogLevel.Debug => "debug: " + message,
            _ => message,
        };
        if (level >= Threshold) Console.Error.WriteLine(line);
        Written?.Invoke(line);
    }
}

public enum LogLevel { Debug, Info, Warning, Error }
