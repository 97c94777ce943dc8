namespace Columna.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>The platform log: stderr and Player.log in the data folder, plus a memory of recent lines.</summary>
public static class Log
{
    static StreamWriter? file;
    static readonly object gate = new();
    public static bool toStderr = true;
    public static LogLevel stderrLevel = LogLevel.Info;

    /// <summary>Recent lines, newest last; tests read what was said.</summary>
    public static readonly List<(LogLevel level, string text)> recent = new();
    const int keep = 2000;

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
                Console.Error.WriteLine("[warning] Player.log couldn't be opened: " + e.Message);
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate) DropFile();
    }

    static void DropFile()
    {
        try { file?.Dispose(); }
        catch (Exception) { }
        file = null;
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
            recent.Add((level, text));
            if (recent.Count > keep) recent.RemoveRange(0, recent.Count - keep);
            // Writing the log never ends the game: a full disk or a closed stderr loses lines, nothing else.
            if (toStderr && level >= stderrLevel)
            {
                try { Console.Error.WriteLine(line); }
                catch (Exception) { }
            }
            if (file == null) return;
            try
            {
                file.WriteLine(line);
            }
            catch (Exception e)
            {
                DropFile();
                try { Console.Error.WriteLine("[warning] Player.log couldn't be written (" + e.Message + "); the log goes on stderr only"); }
                catch (Exception) { }
            }
        }
    }

    public static int Count(LogLevel level, string startsWith)
    {
        lock (gate) return recent.Count(r => r.level == level && r.text.StartsWith(startsWith, StringComparison.Ordinal));
    }
}
