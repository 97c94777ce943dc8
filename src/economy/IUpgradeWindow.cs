using Columna.Progression;

namespace Columna.Economy;

/// <summary>An upgrade window as the economy opens and fills it: the record and the next prestige reward.</summary>
public interface IUpgradeWindow<T>
{
    void Setup(T record, PrestigeReward? nextReward);

    /// <summary>Shows the window through its window component.</summary>
    void Open() { }

    /// <summary>Puts the level bar at its target width at once.</summary>
    void SetBarWidth() { }
}
