using System.Globalization;
using System.Numerics;

namespace Columna.Platform;

/// <summary>A bad script line, or a line that could not be carried out: "FILE:LINE: reason".</summary>
public sealed class ScriptException(string where, string reason) : Exception(Shown(where + ": " + reason))
{
    public readonly string where = where;

    /// <summary>The message goes to a terminal: control characters of a hostile line are shown, not obeyed.</summary>
    static string Shown(string text)
    {
        var b = new System.Text.StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (char.IsControl(c) || char.GetUnicodeCategory(c) == UnicodeCategory.Format)
                b.Append(c < 0x100 ? "\\x" + ((int)c).ToString("X2", CultureInfo.InvariantCulture) : "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else b.Append(c);
        }
        return b.ToString();
    }
}

/// <summary>What a script action may ask of the host it runs in.</summary>
public interface IScriptHost
{
    Engine engine { get; }
    /// <summary>Moves the wall clock on without playing.</summary>
    void Away(double seconds);
    /// <summary>Writes a screenshot; false where there is no window.</summary>
    bool Screenshot(string path);
}

/// <summary>One running line of a script. Step runs before each frame until it reports done.</summary>
public abstract class ScriptAction
{
    public string where = "";
    /// <summary>Called before a frame; returns true when the action is finished (no frame needed for it).</summary>
    public abstract bool Step(IScriptHost host);
    protected ScriptException Fail(string reason) => new(where, reason);
}

public sealed class ScriptLine(string file, int number, string command, string[] args)
{
    public readonly string file = file, command = command;
    public readonly int number = number;
    public readonly string[] args = args;
    public string where => file + ":" + number;

    public ScriptException Bad(string reason) => new(where, reason);

    public void Count(int min, int max, string form)
    {
        if (args.Length < min || args.Length > max) throw Bad("'" + command + "' takes " + form);
    }

    public double Seconds(int i, double max)
    {
        if (!double.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || double.IsNaN(s) || double.IsInfinity(s) || s < 0)
            throw Bad("'" + args[i] + "' is not a number of seconds (0 or more)");
        if (s > max) throw Bad("'" + command + "' takes at most " + max.ToString(CultureInfo.InvariantCulture) + " seconds, not " + args[i]);
        return s;
    }

    /// <summary>A number within ±<paramref name="limit"/>.</summary>
    public float Number(int i, float limit)
    {
        if (!float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || float.IsNaN(v) || float.IsInfinity(v))
            throw Bad("'" + args[i] + "' is not a number");
        if (MathF.Abs(v) > limit) throw Bad("'" + command + "' takes at most " + limit.ToString(CultureInfo.InvariantCulture) + " either way, not " + args[i]);
        return v;
    }

    public int Whole(int i, int min = int.MinValue)
    {
        if (!int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min)
            throw Bad("'" + args[i] + "' is not a whole number" + (min > int.MinValue ? " of at least " + min : ""));
        return v;
    }
}

/// <summary>
/// Timed actions from a text file, one a line, '#' starts a comment. The whole file is checked before
/// the game starts, so a bad line never runs half a script.
/// </summary>
public sealed class ScriptRunner
{
    static readonly Dictionary<string, Func<ScriptLine, ScriptAction>> commands = new(StringComparer.Ordinal);

    /// <summary>The longest wait: a year of play (1.9 billion headless frames); past it a run would never end in practice.</summary>
    public const double maxWait = 365 * 86400;
    /// <summary>Time away for the whole script: a century keeps every date the game adds to far inside the calendar.</summary>
    public const double maxAway = 100 * 365.25 * 86400;

    static ScriptRunner()
    {
        Register("wait", l => { l.Count(1, 1, "SECONDS"); return new Wait(l.Seconds(0, maxWait)); });
        Register("player", l => { l.Count(1, 1, "SECONDS"); return new Wait(l.Seconds(0, maxWait)) { handsOver = true }; });
        Register("away", l => { l.Count(1, 1, "SECONDS"); return new Away(l.Seconds(0, maxAway)); });
        Register("press", l => { l.Count(1, 1, "NAME"); return new Press(l.args[0]); });
        Register("save", l => { l.Count(0, 0, "no arguments"); return new Do(h => h.engine.RequestFullSave()); });
        Register("shot", l => { l.Count(1, 1, "FILE"); return new Shot(l.args[0]); });
        Register("quit", l => { l.Count(0, 0, "no arguments"); return new Quit(); });
        Register("dump", l => { l.Count(1, 1, "FILE"); return new Dump(l.args[0]); });
    }

    /// <summary>Adds a command (the map's tap and drag, for example).</summary>
    public static void Register(string name, Func<ScriptLine, ScriptAction> parse) => commands[name] = parse;

    readonly List<ScriptAction> actions;
    int index;

    public ScriptRunner(List<ScriptAction> actions) => this.actions = actions;

    public bool finished => index >= actions.Count;
    /// <summary>The running line leaves the pointer to the player's mouse (a window test's real clicks).</summary>
    public bool pointerToPlayer => index < actions.Count && actions[index] is Wait { handsOver: true };
    public bool quitRequested { get; private set; }

    public static ScriptRunner Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) { throw new ScriptException(path, "can't be read: " + e.Message); }
        return Parse(text, path);
    }

    public static ScriptRunner Parse(string text, string file)
    {
        var list = new List<ScriptAction>();
        // Files from any system: CR LF, LF and a lone CR all end a line.
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        double away = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            var raw = lines[i];
            int hash = raw.IndexOf('#');
            if (hash >= 0) raw = raw[..hash];
            var words = raw.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            var line = new ScriptLine(file, i + 1, words[0], words[1..]);
            if (!commands.TryGetValue(words[0], out var parse))
                throw line.Bad("unknown command '" + words[0] + "' (known: " + string.Join(", ", commands.Keys.Order()) + ")");
            var action = parse(line);
            action.where = line.where;
            if (action is Away a && (away += a.seconds) > maxAway)
                throw line.Bad("the script's time away adds up to more than " + maxAway.ToString(CultureInfo.InvariantCulture) + " seconds");
            list.Add(action);
        }
        return new ScriptRunner(list);
    }

    /// <summary>Runs actions until one needs frames; call before every frame.</summary>
    public void BeforeFrame(IScriptHost host)
    {
        while (index < actions.Count)
        {
            var a = actions[index];
            if (!a.Step(host)) return;
            if (a is Quit) { quitRequested = true; index = actions.Count; return; }
            index++;
        }
    }

    /// <summary>Whether a path as the dump prints it ends in NAME: the object's own name or a tail of its path, as press reads it.</summary>
    public static bool IsPathEnd(string path, string end) =>
        path.EndsWith(end, StringComparison.Ordinal) && (path.Length == end.Length || path[path.Length - end.Length - 1] == '/');

    sealed class Wait(double seconds) : ScriptAction
    {
        public bool handsOver;
        double left = seconds;
        bool begun;
        public override bool Step(IScriptHost host)
        {
            // Counts the frames that ran since the last step.
            if (begun) left -= host.engine.time.deltaTime;
            begun = true;
            return left <= 1e-6;
        }
    }

    sealed class Away(double seconds) : ScriptAction
    {
        public readonly double seconds = seconds;
        public override bool Step(IScriptHost host) { host.Away(seconds); return true; }
    }

    sealed class Dump(string path) : ScriptAction
    {
        public override bool Step(IScriptHost host)
        {
            try { SceneDump.Write(host.engine, path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                throw Fail("cannot write " + path + ": " + e.Message);
            }
            return true;
        }
    }

    sealed class Do(Action<IScriptHost> act) : ScriptAction
    {
        public override bool Step(IScriptHost host) { act(host); return true; }
    }

    sealed class Shot(string path) : ScriptAction
    {
        public override bool Step(IScriptHost host)
        {
            if (!host.Screenshot(path)) Log.Warning("shot " + path + ": no window to take a screenshot of (headless)");
            return true;
        }
    }

    sealed class Quit : ScriptAction
    {
        public override bool Step(IScriptHost host) => true;
    }

    /// <summary>
    /// Presses through the pointer: down on the button's centre in one frame, up in the next. A button
    /// inside a scroll view is first scrolled into its viewport, a stretch a frame, as a finger would.
    /// </summary>
    sealed class Press(string name) : ScriptAction
    {
        // Canvas units a frame: a long list scrolls in well under a second.
        const float scrollStep = 120;
        const int maxScrollFrames = 600;
        int phase, scrolled;
        Button? button;
        Vector2 centre;

        public override bool Step(IScriptHost host)
        {
            var input = host.engine.input;
            switch (phase)
            {
                case 0:
                    button = Find(host.engine, name) ?? throw Fail("no shown, pressable button named '" + name + "'");
                    if (ScrollIntoView(button)) return false;
                    centre = UiLayout.CanvasToScreen(button.sceneObject.GetComponent<Widget>()?.worldRect.center ?? Vector2.Zero);
                    var top = host.engine.ui.HitTest(centre);
                    if (top == null || !IsWithin(top, button.sceneObject))
                        throw Fail("button '" + name + "' is covered by '" + (top?.Path ?? "nothing") + "'");
                    input.SetPointer(centre, true);
                    phase = 1;
                    return false;
                case 1:
                    input.SetPointer(centre, false);
                    phase = 2;
                    return false;
                default:
                    return true;
            }
        }

        /// <summary>Moves the nearest enclosing scroll view one stretch towards the button; false once it is inside (or can go no further).</summary>
        bool ScrollIntoView(Button b)
        {
            ScrollRect? view = null;
            for (var o = b.sceneObject.parent; o != null && view == null; o = o.parent) view = o.GetComponent<ScrollRect>();
            if (view?.content == null) return false;
            var v = UiLayout.RectOf(view.sceneObject);
            var r = UiLayout.RectOf(b.sceneObject);
            float need = view.vertical ? Need(r.y, r.h, v.y, v.h) : Need(r.x, r.w, v.x, v.w);
            if (need == 0) return false;
            if (++scrolled > maxScrollFrames) throw Fail("button '" + name + "' can't be scrolled into its view");
            var before = view.content.sceneObject.localPosition;
            view.velocity = 0;
            view.Scroll(Math.Clamp(need, -scrollStep, scrollStep));
            // At the end of the content: press where it stands (the hit test tells if it is covered).
            return view.content.sceneObject.localPosition != before;
        }

        /// <summary>How far the content must move (up or right) to bring [at, at + size] inside [from, from + length].</summary>
        static float Need(float at, float size, float from, float length)
        {
            if (size > length) return MathF.Abs(at + size / 2 - (from + length / 2)) < 0.5f ? 0 : from + length / 2 - (at + size / 2);
            if (at < from) return from - at;
            if (at + size > from + length) return from + length - (at + size);
            return 0;
        }


        static bool IsWithin(SceneObject o, SceneObject ancestor)
        {
            for (var x = o; x != null; x = x.parent) if (x == ancestor) return true;
            return false;
        }

        /// <summary>Of several buttons with the name (a label on every floor), the one a press on screen reaches, else the first.</summary>
        static Button? Find(Engine engine, string name)
        {
            Button? first = null;
            foreach (var root in engine.scenes.AllRoots())
                foreach (var b in root.GetComponentsInChildren<Button>())
                {
                    var o = b.sceneObject;
                    // A name, or a path as the dump prints it: from a scene root, or any tail of one.
                    bool named = o.name == name || (name.Contains('/') && IsPathEnd(o.Path, name));
                    if (!named || !o.activeInHierarchy || !b.IsInteractable()) continue;
                    first ??= b;
                    var at = UiLayout.CanvasToScreen(o.GetComponent<Widget>()?.worldRect.center ?? Vector2.Zero);
                    if (engine.ui.HitTest(at) is { } top && IsWithin(top, o)) return b;
                }
            return first;
        }
    }
}
