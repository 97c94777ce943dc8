using Columna.Economy;

namespace Columna.Persistence;

/// <summary>
/// One feature's share of the stored records: it moves its own fields between the live objects
/// and the player record and the map record, clears them when the map is reset, and sets its
/// class-wide records as a fresh run has them. The records themselves (Records.cs) hold the fresh
/// values; a section never repeats them.
/// </summary>
public abstract class RecordSection
{
    /// <summary>From a player record read (from the store or an older file) into the map's objects.</summary>
    public virtual void LoadPlayer(PlayerData p, GameLogic g) { }

    /// <summary>Into a fresh player record from the map's objects.</summary>
    public virtual void SavePlayer(PlayerData p, GameLogic g) { }

    public virtual void LoadGame(GameData d, GameLogic g) { }

    public virtual void SaveGame(GameData d, GameLogic g) { }

    /// <summary>The map is started again from nothing (prestige, tournament end, options); what survives a reset stays.</summary>
    public virtual void ResetGame(GameLogic g) { }

    /// <summary>The class-wide records as a new run starts them.</summary>
    public virtual void FreshRun() { }
}

/// <summary>
/// Every section, in the order the records are loaded, saved and reset. Loading, saving, the map
/// reset and the test fixtures walk this list; a new stored field belongs to one entry of it.
/// </summary>
public static class RecordSections
{
    [System.Runtime.CompilerServices.ModuleInitializer] internal static void RegisterReset() => Columna.Platform.ClassWide.Register(FreshRun);

    public static readonly RecordSection[] all =
    {
        new VersionSection(),
        new Columna.Interface.SettingsSection(),
        new EconomySection(),
        new Columna.Items.InventorySection(),
        new Columna.Boosts.BoosterSection(),
        new Columna.Shop.ShopSection(),
        new Columna.Progression.MapsSection(),
        new Columna.Boosts.DoubleIncomeSection(),
        new Columna.Progression.TournamentSection(),
        new Columna.Progression.AchievementSection(),
        new Columna.Progression.TutorialSection(),
        new Columna.Boosts.AbilitySection(),
        new Columna.Interface.NotationSection(),
        new Columna.Progression.StatisticsSection(),
    };

    public static void LoadPlayer(PlayerData p, GameLogic g)
    {
        foreach (var s in all) s.LoadPlayer(p, g);
    }

    public static void SavePlayer(PlayerData p, GameLogic g)
    {
        foreach (var s in all) s.SavePlayer(p, g);
    }

    public static void LoadGame(GameData d, GameLogic g)
    {
        foreach (var s in all) s.LoadGame(d, g);
    }

    public static void SaveGame(GameData d, GameLogic g)
    {
        foreach (var s in all) s.SaveGame(d, g);
    }

    public static void ResetGame(GameLogic g)
    {
        foreach (var s in all) s.ResetGame(g);
    }

    public static void FreshRun()
    {
        foreach (var s in all) s.FreshRun();
    }
}

/// <summary>The version written with both records and the moment of the last save.</summary>
sealed class VersionSection : RecordSection
{
    public override void LoadPlayer(PlayerData p, GameLogic g)
    {
        if (!string.IsNullOrEmpty(p.lastKnownDate_string) && DateText.TryParse(p.lastKnownDate_string, out var last))
            Columna.Platform.Log.Info("It has been " + (DateText.Now - last).TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " seconds since the last time you played");
    }

    public override void SavePlayer(PlayerData p, GameLogic g)
    {
        p.gameVersion = g.applicationScript?.gameVersion;
        p.lastKnownDate_string = DateText.ToText(DateText.Now);
    }

    // Logged, never converted: there is no conversion between versions.
    public override void LoadGame(GameData d, GameLogic g)
    {
        if (!string.IsNullOrEmpty(d.gameVersion)) Columna.Platform.Log.Info("Loaded Game Version: " + d.gameVersion);
    }

    public override void SaveGame(GameData d, GameLogic g) => d.gameVersion = g.applicationScript?.gameVersion;
}
