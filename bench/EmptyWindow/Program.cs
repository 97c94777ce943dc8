/*
 * Opens a window, draws one black frame and exits; with `console` as the first argument it returns
 * before any window code runs.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;

public static class Program
{
    public static int Main(string[] args)
    {
        // The match is case-sensitive; any other first argument, or none, opens the window.
        if (args.Length > 0 && args[0] == "console") return 0;
        Window();
        return 0;
    }

    // Out of line: the console reference never loads the binding.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Window()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "empty");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
    }
}
