namespace Columna.Progression;

public enum RewardType
{
    Diamonds = 0,
    Chest = 1,
    Gold = 2,
    Map = 3,
}

/// <summary>One reward entry.</summary>
public class PrestigeReward
{
    public RewardType type;
    public int amount;

    public PrestigeReward() { }

    public PrestigeReward(RewardType type, int amount)
    {
        this.type = type;
        this.amount = amount;
    }
}

/// <summary>A height milestone: the reward paid once the tower reaches floor <see cref="atTowerHeightIndex"/>.</summary>
public class HeightAchievment
{
    public int atTowerHeightIndex;
    public PrestigeReward? prestigeReward;

    public HeightAchievment() { }

    public HeightAchievment(int at, PrestigeReward reward)
    {
        atTowerHeightIndex = at;
        prestigeReward = reward;
    }
}
