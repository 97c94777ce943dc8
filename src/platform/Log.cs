namespace Columna.Platform;

/// <summary>
/// The order matters: Write compares levels with &gt;=, so a stderrLevel of Warning hides Info on
/// stderr, while captures and Player.log still get it.
/// </summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>The platform log: stderr and Player.log in the data folder, and any captures open.</summary>
public static class Log
{
    static StreamWriter? file;
    static readonly object gate = new();
    public static bool toStderr = true;
    public static LogLevel stderrLevel = LogLevel.Info;

    static readonly List<LogCapture> captures = new();

    /// <summary>Keeps every line written from now until it is disposed: a test reads what its own steps said.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (gate) captures.Add(c);
        return c;
    }

    internal static void EndCapture(LogCapture c)
    {
        lock (gate) captures.Remove(c);
    }

    public static void OpenFile(string dataDir)
    {
        lock (gate)
        {
            DropFile();
            try
            {
                Directory.CreateDirectory(dataDir);
                file = new StreamWriter(new FileStream(Path.Combine(dataDir, "Player.log"), FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                file = null;
                Stderr("[warning] Player.log couldn't be opened: " + e.Message);
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate) DropFile();
    }

    /// <summary>
    /// Callers hold the gate. Dispose may throw while flushing, so the field is cleared regardless
    /// and later writes skip the file.
    /// </summary>
    static void DropFile()
    {
        try { file?.Dispose(); }
        catch (Exception) { }
        file = null;
    }

    /// <summary>A line on stderr that never throws: a full disk or a closed stream under it loses the line, nothing else.</summary>
    public static void Stderr(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (Exception) { }
    }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(Exception e, string where) =>
        Write(LogLevel.Error, "Exception in " + where + ": " + e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace);

    public static void Write(LogLevel level, string text)
    {
        string line = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "[info] " } + text;
        lock (gate)
        {
            for (int i = 0; i < captures.Count; i++) captures[i].Add(level, text);
            // Writing the log never ends the game: a full disk or a closed stderr loses lines, nothing else.
            if (toStderr && level >= stderrLevel) Stderr(line);
            if (file == null) return;
            try
            {
                file.WriteLine(line);
            }
            catch (Exception e)
            {
                DropFile();
                Stderr("[warning] Player.log couldn't be written (" + e.Message + "); the log goes on stderr only");
            }
        }
    }
}
