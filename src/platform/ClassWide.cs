namespace Columna.Platform;

/// <summary>
/// The state kept class-wide for the life of a run. Each owner registers, beside its statics, how a
/// fresh run has them, so one call puts every one back (a test standing for a new run).
/// </summary>
public static class ClassWide
{
    static readonly List<Action> resets = new();

    public static void Register(Action reset)
    {
        lock (resets) resets.Add(reset);
    }

    public static void FreshRun()
    {
        foreach (var reset in resets) reset();
    }
}
