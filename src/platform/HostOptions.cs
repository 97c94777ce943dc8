using System.Globalization;

namespace Columna.Platform;

/// <summary>The command line both hosts take.</summary>
public sealed class HostOptions
{
    public bool headless, help, version;
    public string dataDir = "";
    /// <summary>Set when no data folder was given and none can be found: the run stops with it.</summary>
    public string? dataDirProblem;
    /// <summary>A word for the log on how the default data folder was found, when not the usual way.</summary>
    public string? dataDirNote;
    public int? seed;
    /// <summary>Where the wall clock starts (local time), in both hosts; now when not given.</summary>
    public DateTime? startTime;
    public string? lang;
    public string? script;
    /// <summary>Write the whole save to this file, or read one from it, then exit.</summary>
    public string? exportFile, importFile;
    /// <summary>Frames to measure in the window's benchmark mode (0 = off).</summary>
    public int benchFrames;
    /// <summary>Mines, and as many tower floors, of the benchmark's map.</summary>
    public int benchFloors = 200;
    /// <summary>The world's drawing scale for the benchmark (1 or 2); 0: the one the window settles on, as a player's does.</summary>
    public int benchScale;
    /// <summary>Minutes the benchmark's map runs for while its memory is reported every minute (0 = off).</summary>
    public int benchMinutes;
    public bool startupProfile;
    /// <summary>What the benchmark looks at: "column" (the floors) or "chest" (the chest screen).</summary>
    public string benchScene = "column";
    public static readonly string[] benchScenes = ["column", "chest", "wheel"];
    public int width = 540, height = 960;
    /// <summary>A folder to write the desktop's icons into, then exit (the install uses it).</summary>
    public string? writeIcons;
    /// <summary>Simulated days of the soak bot's play (0 = off); headless.</summary>
    public int soakDays;
    /// <summary>Simulated days the benchmark's map plays by itself headless, timed a day at a time (0 = off).</summary>
    public double benchDays;

    public const string usage =
        "Usage: columna [--headless] [--data-dir DIR] [--seed N] [--start-time T] [--lang KEY] [--script FILE] [--export FILE | --import FILE] [--help] [--version]\n" +
        "  --headless       run without a window, sound or clock: fixed frames of 1/60 s, as fast as possible\n" +
        "  --data-dir DIR   where the saves and Player.log live (default $XDG_DATA_HOME/columna or ~/.local/share/columna)\n" +
        "  --seed N         seed of the game's random numbers\n" +
        "  --start-time T   the wall clock starts at T (local time, YYYY-MM-DDTHH:MM:SS) and runs on from there\n" +
        "  --lang KEY       the device language to assume: a code (de, ja_JP.UTF-8), a name (German) or a file (language_de)\n" +
        "  --script FILE    play the timed actions of FILE (wait, away, press, save, shot, dump, quit; tap and drag on a map)\n" +
        "  --export FILE    write the whole save (every record and the leaderboard) to FILE, or into the folder FILE, and exit\n" +
        "  --import FILE    replace the save with the one in FILE after checking it (the old one goes to backups/), and exit\n" +
        "  --size WxH       window size in pixels (default 540x960)\n" +
        "  --bench-frames N [SCENE] time N frames of a busy map in the window and print the figures;\n" +
        "                   SCENE is column (the default: the camera sweeps the floors) or chest (chests opened on the chest screen)\n" +
        "  --bench-floors N the benchmark's map has N mines and N tower floors (default 200)\n" +
        "  --bench-scale S  the benchmark draws the world at S times the window's size, 1 or 2 (default: what the\n" +
        "                   window settles on during the warm-up, as a player's would)\n" +
        "  --bench-minutes M run the benchmark's map for M minutes, printing the memory (resident set, managed heap,\n" +
        "                   the C allocator, textures, meshes, glyphs, sounds) every minute, then RSS at 10 and at M minutes\n" +
        "  --startup-profile print where start-up's time went (runtime, content check, fonts, pictures, sounds,\n" +
        "                   scene, first frame) after the first frame, and quit\n" +
        "  --bench-days D   headless: build the benchmark's map, let it play D simulated days by itself and print\n" +
        "                   each day's wall time, simulated days a wall minute, the multiple of real time and peak RSS\n" +
        "  --soak DAYS      headless: a bot plays DAYS simulated days, checking the game every simulated hour, and writes a report\n" +
        "  --write-icons DIR write the game's icon as PNG files (48, 64, 128 and 256 px) into DIR and exit\n" +
        "  --help           this text\n" +
        "  --version        the game's version";

    /// <summary>
    /// $XDG_DATA_HOME/columna, else ~/.local/share/columna. Never a relative folder: a relative
    /// XDG_DATA_HOME is ignored, as its convention says, and a HOME that is no folder gives way to
    /// the account's home; with neither, problem says why.
    /// </summary>
    public static string DefaultDataDir(Func<string, string?> env, Func<string?> accountHome, out string? problem, out string? note)
    {
        problem = note = null;
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "columna");
        var home = env("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home) && Directory.Exists(home)) return Path.Combine(home, ".local", "share", "columna");
        var account = accountHome();
        string shown = string.IsNullOrEmpty(home) ? "HOME is not set" : "HOME (" + home + ") is not a folder";
        if (!string.IsNullOrEmpty(account) && Path.IsPathRooted(account) && Directory.Exists(account))
        {
            note = shown + "; the account's home " + account + " is used";
            return Path.Combine(account, ".local", "share", "columna");
        }
        problem = shown + " and the account has no home folder" + (string.IsNullOrEmpty(account) ? "" : " (" + account + " doesn't exist)");
        return Path.Combine(string.IsNullOrEmpty(home) ? "~" : home, ".local", "share", "columna");
    }

    /// <summary>The home folder of the account the game runs as, from the user database.</summary>
    public static string? AccountHome()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        try
        {
            var pw = getpwuid(geteuid());
            if (pw == IntPtr.Zero) return null;
            // struct passwd: name, passwd, uid and gid (two ints), gecos, dir, shell.
            var dir = System.Runtime.InteropServices.Marshal.ReadIntPtr(pw, 2 * IntPtr.Size + 8 + IntPtr.Size);
            return System.Runtime.InteropServices.Marshal.PtrToStringUTF8(dir);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern uint geteuid();

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern IntPtr getpwuid(uint uid);

    /// <summary>Parses the arguments; a bad one gives an error text instead.</summary>
    public static (HostOptions? options, string? error) Parse(string[] args)
    {
        var o = new HostOptions();
        bool dirGiven = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // An option right after another is a forgotten value, never the value itself.
            string? Next() => i + 1 < args.Length && !IsOption(args[i + 1]) ? args[++i] : null;
            switch (a)
            {
                case "--headless": o.headless = true; break;
                case "--help": case "-h": o.help = true; break;
                case "--version": o.version = true; break;
                case "--data-dir":
                    o.dataDir = Next() ?? ""; if (o.dataDir == "") return (null, "--data-dir needs a folder");
                    // A relative folder is the one it names now, whatever the game's own current folder later.
                    o.dataDir = Path.GetFullPath(o.dataDir);
                    dirGiven = true;
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)) return (null, "--seed needs a whole number");
                    o.seed = s; break;
                case "--start-time":
                    if (!DateTime.TryParseExact(Next(), "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t))
                        return (null, "--start-time needs a local time as YYYY-MM-DDTHH:MM:SS");
                    o.startTime = t; break;
                case "--lang":
                    o.lang = Next(); if (string.IsNullOrWhiteSpace(o.lang)) return (null, "--lang needs a language");
                    break;
                case "--script":
                    o.script = Next(); if (string.IsNullOrWhiteSpace(o.script)) return (null, "--script needs a file");
                    break;
                case "--export":
                    o.exportFile = Next(); if (string.IsNullOrWhiteSpace(o.exportFile)) return (null, "--export needs a file");
                    break;
                case "--import":
                    o.importFile = Next(); if (string.IsNullOrWhiteSpace(o.importFile)) return (null, "--import needs a file");
                    break;
                case "--bench-frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n <= 0) return (null, "--bench-frames needs a positive whole number");
                    o.benchFrames = n;
                    if (i + 1 < args.Length && Array.IndexOf(benchScenes, args[i + 1]) >= 0) o.benchScene = args[++i];
                    break;
                case "--bench-floors":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) || f <= 0) return (null, "--bench-floors needs a positive whole number");
                    o.benchFloors = f; break;
                case "--bench-minutes":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int mins) || mins <= 0 || mins > 1440) return (null, "--bench-minutes needs a number of minutes from 1 to 1440");
                    o.benchMinutes = mins; break;
                case "--startup-profile": o.startupProfile = true; break;
                case "--bench-scale":
                    var scale = Next();
                    if (scale != "1" && scale != "2") return (null, "--bench-scale needs 1 or 2");
                    o.benchScale = scale[0] - '0'; break;
                case "--write-icons":
                    o.writeIcons = Next(); if (string.IsNullOrWhiteSpace(o.writeIcons)) return (null, "--write-icons needs a folder");
                    break;
                case "--bench-days":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double bd) || !(bd > 0) || bd > 366) return (null, "--bench-days needs a number of days over 0, at most 366");
                    o.benchDays = bd; o.headless = true; break;
                case "--soak":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int days) || days <= 0 || days > 366) return (null, "--soak needs a number of days from 1 to 366");
                    o.soakDays = days; o.headless = true; break;
                case "--size":
                    var parts = (Next() ?? "").Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out o.width) || !int.TryParse(parts[1], out o.height) || o.width < 90 || o.height < 160)
                        return (null, "--size needs WIDTHxHEIGHT, at least 90x160");
                    break;
                default: return (null, "unknown option '" + a + "'");
            }
        }
        if (o.exportFile != null && o.importFile != null) return (null, "--export and --import can't be given together");
        if (!dirGiven) o.dataDir = DefaultDataDir(Environment.GetEnvironmentVariable, AccountHome, out o.dataDirProblem, out o.dataDirNote);
        return (o, null);
    }

    static bool IsOption(string arg) => arg.StartsWith("--", StringComparison.Ordinal) || arg == "-h";

    /// <summary>The device language the game should assume: --lang first, then the locale variables.</summary>
    public string SystemLanguage()
    {
        if (lang != null) return Languages.EnglishName(lang);
        foreach (var v in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(v);
            if (string.IsNullOrEmpty(value)) continue;
            // LANGUAGE may list several ("de:en"); the first counts.
            var first = value.Split(':')[0];
            if (first is "C" or "POSIX" or "C.UTF-8" or "") continue;
            return Languages.EnglishName(first);
        }
        return "English";
    }
}

/// <summary>Device language names as the platform reports them.</summary>
public static class Languages
{
    static readonly Dictionary<string, string> byCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = "English", ["de"] = "German", ["es"] = "Spanish", ["fr"] = "French", ["ja"] = "Japanese",
        ["ko"] = "Korean", ["pl"] = "Polish", ["ru"] = "Russian", ["tr"] = "Turkish", ["uk"] = "Ukrainian",
        ["pt"] = "Portuguese", ["zh"] = "Chinese", ["it"] = "Italian", ["nl"] = "Dutch", ["sv"] = "Swedish",
        ["cs"] = "Czech", ["fi"] = "Finnish", ["da"] = "Danish", ["no"] = "Norwegian", ["nb"] = "Norwegian",
        ["hu"] = "Hungarian", ["el"] = "Greek", ["ar"] = "Arabic", ["he"] = "Hebrew", ["ro"] = "Romanian",
    };

    /// <summary>"de_DE.UTF-8", "de", "German" or "language_de" to "German"; unknown codes give "Unknown".</summary>
    public static string EnglishName(string value)
    {
        var v = value.Trim();
        if (v.StartsWith("language_", StringComparison.OrdinalIgnoreCase)) v = v["language_".Length..];
        foreach (var name in byCode.Values)
            if (string.Equals(name, v, StringComparison.OrdinalIgnoreCase)) return name;
        var code = v.Split('.', '@')[0].Split('_', '-')[0];
        return byCode.TryGetValue(code, out var n) ? n : "Unknown";
    }
}
