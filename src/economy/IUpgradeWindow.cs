using Columna.Progression;

namespace Columna.Economy;

/// <summary>An upgrade window as the economy fills it: the record and the next prestige reward.</summary>
public interface IUpgradeWindow<T>
{
    void Setup(T record, PrestigeReward? nextReward);
}
