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
            Console.Error.WriteLine("columna: " + error);
            Console.Error.WriteLine(HostOptions.usage);
            return 2;
        }
        if (options.help) { Console.WriteLine(HostOptions.usage); return 0; }
        if (options.version) { Console.WriteLine("Columna " + DesktopPlatform.VersionText); return 0; }

        ScriptRunner? script = null;
        if (options.script != null)
        {
            try { script = ScriptRunner.Load(options.script); }
            catch (ScriptException e) { Console.Error.WriteLine(e.Message); return 2; }
        }

        try
        {
            if (options.headless)
            {
                var host = new HeadlessHost(options, Game.Setup);
                if (script != null) host.UseScript(script);
                bool stop = false;
                Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop = true; };
                return host.Run(() => !stop);
            }
            // The window's atlas takes a language's characters as soon as it loads.
            Interface.LocalizationManager.onLanguageLoaded = Platform.Desktop.DesktopText.EnsureCodepoints;
            Interface.FrameBench.sweepFrames = options.benchFrames;
            Interface.FrameBench.floors = options.benchFloors;
            Action<Engine> setup = options.benchFrames > 0 ? Interface.FrameBench.Setup : Game.Setup;
            return Platform.Desktop.DesktopHost.Start(options, script, setup);
        }
        catch (GameContentException e)
        {
            Console.Error.WriteLine("columna: " + e.Message);
            return 1;
        }
    }
}
