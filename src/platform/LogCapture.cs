namespace Columna.Platform;

/// <summary>The lines written to the log while it is open (see <see cref="Log.Capture"/>), whatever else was said before.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel level, string text)> said = new();

    internal void Add(LogLevel level, string text)
    {
        lock (said) said.Add((level, text));
    }

    /// <summary>The lines so far, oldest first.</summary>
    public (LogLevel level, string text)[] lines
    {
        get { lock (said) return said.ToArray(); }
    }

    /// <summary>How many lines of the level begin with the text.</summary>
    public int Count(LogLevel level, string startsWith = "")
    {
        lock (said) return said.Count(l => l.level == level && l.text.StartsWith(startsWith, StringComparison.Ordinal));
    }

    public void Dispose() => Log.EndCapture(this);
}
