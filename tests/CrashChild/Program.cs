using Columna;
using Columna.Economy;
using Columna.Persistence;
using Columna.Platform;
using Columna.Platform.Headless;

// Opens Roma in a data folder and runs the full save over and over, each time with a state that is a
// function of its generation, until it is killed. The saves go to the store's writer thread without
// waiting, as the game's do; every seventh save waits for the writer and prints "saved N" once it
// is committed. With "claim" it claims the one-time gift instead and plays on.
var dir = args[0];
Log.toStderr = false;
var host = new HeadlessHost(new HostOptions { headless = true, dataDir = dir, seed = 1 }, e =>
{
    Columna.Scenes.SceneList.RegisterAll(e.scenes);
    e.scenes.LoadNow("MainScene");
});
host.Frame();
var map = MapContext.Active(host.engine)!;
var logic = map.gameLogic!;
var app = map.applicationScript!;
if (args.Length > 1 && args[1] == "claim")
{
    // Claims the one-time gift and plays on until the test kills it, right after the line below.
    ((Columna.Progression.WindowCompensation)logic.map!.windows.Named("WindowCompensation")!.window!).ClaimReward();
    Console.WriteLine("claimed");
    while (true) host.Frame();
}
int start = (int)logic.gold;
Console.WriteLine("ready " + start);
for (int g = start + 1; ; g++)
{
    if (g % 10 == 0) logic.buyNewMine(false, true);
    logic.gold = g;
    logic.diamonds = g;
    logic.tokens = g;
    logic.leaderboardScore = g;
    logic.crane.loadedStones = g;
    GameLogic.statistic.totalClicks = g;
    foreach (var m in logic.mineList.Values) m.resourceAmount = g;
    app.SaveOnPauseOrQuit();
    if (g % 7 == 0 && host.engine.prefs.WaitForWriter(TimeSpan.FromSeconds(30))) Console.WriteLine("saved " + g);
}
