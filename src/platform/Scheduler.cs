/*
 * Runs delayed actions and coroutines against the engine's clock, with Run as the per-frame pass:
 * due steps first, then coroutines. New entries wait in separate lists until Run takes them over,
 * so callbacks may schedule more while a list is being walked. For the same reason, cancelling an
 * entry already taken over only flags it, and Run removes it after the walk. Advance drives a
 * coroutine to its next wait, both at its start and from Run.
 */
using System.Collections;

namespace Columna.Platform;

/// <summary>Wait in game seconds (scaled time).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Wait in real seconds, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public readonly float seconds = seconds;
}

public sealed class Coroutine
{
    internal readonly Component owner;
    /// <summary>
    /// Nested routines lie on top of the one that yielded them; only the top one moves, and an
    /// empty stack means the coroutine is done.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    /// <summary>
    /// Run resumes a coroutine only when this, the real-time and the frame limit have all been
    /// reached; Advance resets the three and sets the one the next wait needs.
    /// </summary>
    internal double resumeGame = double.NegativeInfinity;
    internal double resumeReal = double.NegativeInfinity;
    internal long resumeFrame;
    internal bool stopped;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    public bool done => stopped || stack.Count == 0;
}

/// <summary>Timed steps and coroutines, run on the main thread after the frame's updates.</summary>
public sealed class Scheduler
{
    sealed class Step
    {
        public object owner = null!;
        public double due;
        public float interval;
        public bool repeat;
        public Action action = null!;
        public bool cancelled;
    }

    readonly List<Step> steps = new();
    readonly List<Step> added = new();
    // Spent steps are used again: pooled objects (nuggets, coins) schedule one each time they appear.
    readonly Stack<Step> spare = new();
    readonly List<Coroutine> routines = new();
    readonly List<Coroutine> addedRoutines = new();
    readonly Engine engine;

    internal Scheduler(Engine engine) => this.engine = engine;

    public void Invoke(object owner, float delay, Action action) => Add(owner, delay, 0f, false, action);

    /// <summary>
    /// The lower bound makes the due time move forward even for a zero or negative interval.
    /// </summary>
    public void InvokeRepeating(object owner, float delay, float interval, Action action) =>
        Add(owner, delay, Math.Max(interval, 0.0001f), true, action);

    void Add(object owner, float delay, float interval, bool repeat, Action action)
    {
        var s = spare.Count > 0 ? spare.Pop() : new Step();
        s.owner = owner;
        // A negative delay counts as zero. Even then the step waits for the next Run to take it
        // over, so one scheduled by a running step fires in a later pass.
        s.due = engine.time.time + Math.Max(0, delay);
        s.interval = interval;
        s.repeat = repeat;
        s.action = action;
        s.cancelled = false;
        added.Add(s);
    }

    public void CancelInvokes(object owner)
    {
        // These are only flagged, since Run may be walking this list and a recycled step could be
        // reused while still in it.
        foreach (var s in steps) if (s.owner == owner) s.cancelled = true;
        // Waiting steps can be recycled at once, closing the gaps in place: cancelling A in A, B,
        // A, C moves B to 0 and C to 1, then cuts the last two.
        int kept = 0;
        for (int i = 0; i < added.Count; i++)
        {
            var s = added[i];
            if (s.owner == owner) Recycle(s);
            else added[kept++] = s;
        }
        added.RemoveRange(kept, added.Count - kept);
    }

    /// <summary>
    /// Drops the references so that a spare step does not keep its owner or action in memory.
    /// </summary>
    void Recycle(Step s)
    {
        s.owner = null!;
        s.action = null!;
        spare.Push(s);
    }

    public bool HasInvokes(object owner) =>
        steps.Exists(s => s.owner == owner && !s.cancelled) || added.Exists(s => s.owner == owner);

    public Coroutine StartCoroutine(Component owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        // Like the engine the game expects: the routine runs up to its first yield at once.
        Advance(c);
        // A routine that ends or throws before its first wait is never queued, so the caller may
        // get a coroutine that is already done.
        if (!c.done) addedRoutines.Add(c);
        return c;
    }

    public void StopCoroutines(Component owner)
    {
        foreach (var c in routines) if (c.owner == owner) c.stopped = true;
        foreach (var c in addedRoutines) if (c.owner == owner) c.stopped = true;
    }

    public void CancelAll(object owner)
    {
        CancelInvokes(owner);
        if (owner is Component c) StopCoroutines(c);
    }

    internal void Run()
    {
        double now = engine.time.time;
        if (added.Count > 0) { steps.AddRange(added); added.Clear(); }
        for (int i = 0; i < steps.Count; i++)
        {
            var s = steps[i];
            if (s.cancelled || s.due > now) continue;
            if (s.owner is Component c && c.isDestroyed) { s.cancelled = true; continue; }
            // Settled before the action, so one that throws is not repeated by mistake. A repeat
            // counts from its due time and fires once per pass: due at 1.0 with interval 0.5, a
            // pass at 2.2 fires it and sets 1.5, and the following passes catch up.
            if (s.repeat) s.due += s.interval; else s.cancelled = true;
            try { s.action(); }
            catch (Exception e) { Log.Exception(e, "timed step"); }
        }
        int keep = 0;
        for (int i = 0; i < steps.Count; i++)
        {
            var s = steps[i];
            if (s.cancelled) Recycle(s);
            else steps[keep++] = s;
        }
        steps.RemoveRange(keep, steps.Count - keep);

        if (addedRoutines.Count > 0) { routines.AddRange(addedRoutines); addedRoutines.Clear(); }
        double real = engine.time.realtimeSinceStartup;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.done) continue;
            // An inactive or disabled owner ends the coroutine for good; enabling it again does
            // not resume it.
            if (r.owner.isDestroyed || !r.owner.isActiveAndEnabled) { r.stopped = true; continue; }
            if (now < r.resumeGame || real < r.resumeReal || engine.time.frameCount < r.resumeFrame) continue;
            Advance(r);
        }
        routines.RemoveAll(static r => r.done);
    }

    void Advance(Coroutine c)
    {
        c.resumeGame = c.resumeReal = double.NegativeInfinity;
        c.resumeFrame = 0;
        while (!c.done)
        {
            var top = c.stack.Peek();
            bool more;
            // An exception ends the whole coroutine, including the outer routines below the
            // failing one.
            try { more = top.MoveNext(); }
            catch (Exception e) { Log.Exception(e, "coroutine"); c.stopped = true; return; }
            // The outer routine goes on in the same frame when a nested one finishes.
            if (!more) { c.stack.Pop(); continue; }
            switch (top.Current)
            {
                case WaitForSeconds w: c.resumeGame = engine.time.time + w.seconds; return;
                case WaitForSecondsRealtime w: c.resumeReal = engine.time.realtimeSinceStartup + w.seconds; return;
                case IEnumerator nested: c.stack.Push(nested); continue;
                // Any other value, null included, means one frame.
                default: c.resumeFrame = engine.time.frameCount + 1; return; // the next frame
            }
        }
    }

    /// <summary>
    /// Drops waiting work without running it; spare steps stay for reuse.
    /// </summary>
    internal void Clear()
    {
        steps.Clear(); added.Clear(); routines.Clear(); addedRoutines.Clear();
    }
}
