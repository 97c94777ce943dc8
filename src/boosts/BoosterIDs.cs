namespace Columna.Boosts;

/// <summary>The boosters the game itself gives; the shop's own offers must not reuse these IDs.</summary>
public static class BoosterIDs
{
    /// <summary>The permanent double income every player has; every map load marks it permanent again.</summary>
    public const string permanent = "2";
    /// <summary>The double-income offer: its own ID, so it doubles the running factor instead of merging into the permanent one.</summary>
    public const string doubleIncome = "doubleIncome";
    /// <summary>The wheel's booster prize.</summary>
    public const string wheel = "3";

    public static bool IsFixed(string id) => id is permanent or doubleIncome or wheel;
}
