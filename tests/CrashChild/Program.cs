using Columna;
using Columna.Economy;
using Columna.Persistence;
using Columna.Platform;
using Columna.Platform.Headless;

// Opens Roma in a data folder and runs the full save over and over, each time with a state that is a
// function of its generation, until it is killed. The saves go to the store's writer thread without
// waiting, as the game's do; every seventh save waits for the writer and prints "saved N" once it
// is committed. With "claim" it claims the one-time gift instead and plays on.
// The other modes each do one player action whose result must survive a kill, print what it did,
// and then stop playing (or play on) until the test kills them:
//   pack        buys the small coin pack and claims the gift at once, then plays on;
//   chest       opens the first chest on the chest screen; prints the loot, then "saved" once committed;
//   wheel       presses spin on a wheel whose every slot holds 300 diamonds; "spun" once committed, no more frames;
//   tournament  opens the tournament window (a due tournament settles); "settled" once committed, no more frames.
// A third argument is the wall clock's start (round-trip text).
var dir = args[0];
string mode = args.Length > 1 ? args[1] : "";
Log.toStderr = false;
DateTime? startAt = args.Length > 2 ? DateTime.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind) : null;
var host = new HeadlessHost(new HostOptions { headless = true, dataDir = dir, seed = 1, startTime = startAt }, e =>
{
    Columna.Scenes.SceneList.RegisterAll(e.scenes);
    e.scenes.LoadNow("MainScene");
});
host.Frame();
var map = MapContext.Active(host.engine)!;
var logic = map.gameLogic!;
var app = map.applicationScript!;
void Committed(string line)
{
    if (host.engine.prefs.WaitForWriter(TimeSpan.FromSeconds(30))) Console.WriteLine(line);
}
void Idle()
{
    while (true) Thread.Sleep(1000);
}
switch (mode)
{
    case "pack":
        logic.shopManager!.OnBuyCoinPack(0);
        ((Columna.Progression.WindowCompensation)logic.map!.windows.Named("WindowCompensation")!.window!).ClaimReward();
        Console.WriteLine("claimed " + logic.gold.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        while (true) host.Frame();
    case "chest":
        var boxes = logic.map!.lootboxManager!;
        boxes.OpenChestUI();
        boxes.OnOpenChest();
        var inv = logic.inventory!;
        Console.WriteLine("opened " + string.Join(",", inv.myInventory.OrderBy(i => i.Key, StringComparer.Ordinal).Select(i => i.Key + "=" + i.Value.amount))
            + " gold=" + logic.gold.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        Committed("saved");
        while (true) host.Frame();
    case "wheel":
        var wheel = logic.windowWheel!;
        for (int f = 0; f < 3 && !wheel.wheelUnlocked; f++) host.Frame();
        foreach (var slot in wheel.wheelSlotRef) slot.Init(new Columna.Boosts.WheelReward { type = Columna.Boosts.WheelRewardType.DiamondsBig, chance = 10, sprite = "Diamonds" });
        wheel.ActivateWindow();
        wheel.SpinWheelButton();
        Committed("spun " + (wheel.rotating ? "turning" : "stopped"));
        Idle();
        break;
    case "tournament":
        logic.windowTournament!.OpenWindow();
        Committed("settled " + logic.tokens.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        Idle();
        break;
}
if (mode == "claim")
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
