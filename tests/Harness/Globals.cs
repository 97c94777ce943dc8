using System.Reflection;
using Columna.Economy;
using Columna.Interface;
using Columna.Platform;
using Xunit.Sdk;

// After every test, whichever class it is in: the next one starts from what a fresh run has.
[assembly: Columna.Tests.ResetGlobals]

namespace Columna.Tests;

/// <summary>The class-wide state the game keeps between maps, and the hooks tests hang on it.</summary>
public static class Globals
{
    /// <summary>As a fresh run starts them; a fixture that stands for a new run calls it too.</summary>
    public static void Reset()
    {
        // The class-wide records, each by the section that stores it, and what a new process starts with.
        Game.ResetForNewRun();
        // The hooks tests hang on the game.
        Sounds.played = null;
        ConfirmButton.armedNow = null;
        LocalizationManager.onLanguageLoaded = null;
    }
}

/// <summary>Runs <see cref="Globals.Reset"/> after each test (before would undo what a test class's constructor set up).</summary>
public sealed class ResetGlobalsAttribute : BeforeAfterTestAttribute
{
    public override void After(MethodInfo methodUnderTest) => Globals.Reset();
}
