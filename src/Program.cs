using Columna.Platform;
using Columna.Platform.Headless;

namespace Columna;

public static class Program
{
    public static int Main(string[] args)
    {
        var (options, error) = HostOptions.Parse(args);
        if (options == null)
        {
            Log.Stderr("columna: " + error);
            Log.Stderr(HostOptions.usage);
            return 2;
        }
        if (options.startupProfile) StartupProfile.Enable();
        if (options.help) { Console.WriteLine(HostOptions.usage); return 0; }
        if (options.version) { Console.WriteLine("Columna " + DesktopPlatform.VersionText); return 0; }

        if (options.writeIcons != null)
        {
            try { Interface.GameIcon.WriteDesktopIcons(options.writeIcons); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Stderr("columna: cannot write the icons into " + options.writeIcons + ": " + e.Message);
                return 1;
            }
            return 0;
        }

        if (options.dataDirProblem != null)
        {
            Log.Stderr(DataFolderException.CannotUse(options.dataDir, options.dataDirProblem).Message);
            return 1;
        }

        if (options.exportFile != null || options.importFile != null) return Persistence.SaveCommands.Run(options);

        ScriptRunner? script = null;
        if (options.script != null)
        {
            try { script = ScriptRunner.Load(options.script); }
            catch (ScriptException e) { Log.Stderr(e.Message); return 2; }
        }

        using var signals = StopSignals.Listen();
        try
        {
            // Before the window opens or the data folder is touched: broken content stops here.
            // Pure arithmetic on pixels, needed by the first scene: drawn while the content is checked.
            Interface.Pictures.DrawInBackground();
            // So are the window's fonts (fontconfig and the fonts' tables; no folder of the game's).
            if (!options.headless && options.soakDays == 0) Platform.Desktop.DesktopHost.LookUpFonts();
            using (StartupProfile.Begin("content check")) Game.LoadContent();
            if (options.soakDays > 0) return Scripting.SoakBot.Run(options);
            if (options.benchDays > 0) return Scripting.HeadlessDays.Run(options);
            if (options.headless)
            {
                var host = new HeadlessHost(options, Game.Setup);
                if (script != null) host.UseScript(script);
                return host.Run(options.startupProfile ? StartupProfile.FirstFrameOnly : null);
            }
            // Done before the window opens: nothing else runs while it connects to the X server.
            _ = Interface.Pictures.shared;
            // The window's atlas takes a language's characters as soon as it loads.
            Interface.LocalizationManager.onLanguageLoaded = Platform.Desktop.DesktopText.EnsureCodepoints;
            Platform.Desktop.DesktopHost.icon = () => Interface.GameIcon.Draw(64);
            if (options.benchFrames > 0) Scripting.FrameBench.sweepFrames = options.benchFrames;
            Scripting.FrameBench.floors = options.benchFloors;
            Scripting.FrameBench.chestScene = options.benchScene == "chest";
            Scripting.FrameBench.wheelScene = options.benchScene == "wheel";
            Action<Engine> setup = options.benchFrames > 0 || options.benchMinutes > 0 ? Scripting.FrameBench.Setup : Game.Setup;
            return Platform.Desktop.DesktopHost.Start(options, script, setup);
        }
        catch (GameContentException e)
        {
            Log.Stderr("columna: " + e.Message);
            return 1;
        }
        catch (DataFolderException e)
        {
            Log.Stderr(e.Message);
            return 1;
        }
    }
}
