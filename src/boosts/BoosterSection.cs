/*
 * Copies the running boosters between the player's saved record and the game's dictionary keyed by
 * ID, with each start time held as text in the record.
 */
using Columna.Economy;
using Columna.Persistence;

namespace Columna.Boosts;

/// <summary>The running boosters, each with the moment it started.</summary>
sealed class BoosterSection : RecordSection
{
    public override void LoadPlayer(PlayerData p, GameLogic g)
    {
        if (p.shopBooster == null) return;
        foreach (var b in p.shopBooster)
        {
            // A null entry or one without an ID is skipped; of two with the same ID the later
            // stays.
            if (b?.ID is not { Length: > 0 } id) continue;
            DateText.Apply(b.timer_string, ref b.timer);
            g.shopBooster[id] = b;
        }
    }

    public override void SavePlayer(PlayerData p, GameLogic g)
    {
        var list = new ShopBooster[g.shopBooster.Count];
        g.shopBooster.Values.CopyTo(list, 0);
        foreach (var b in list) b.timer_string = DateText.ToText(b.timer);
        p.shopBooster = list;
    }
}
