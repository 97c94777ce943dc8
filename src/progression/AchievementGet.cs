using Columna.Platform;

namespace Columna.Progression;

/// <summary>
/// The reward pop-up: the one way a reward is announced (picture, title, reason, amount).
/// Its window is still to come; until then each announcement goes to the log only.
/// </summary>
public class AchievementGet : Behaviour
{
    /// <summary>A reward of a kind: 0 diamonds, 1 chest, 2 gold.</summary>
    public void Setup(int kind, string title, string reason, int amount) =>
        Log.Info("Reward: " + title + " (" + reason + ") " + amount + " of kind " + kind);

    /// <summary>A reward with a picture of its own (a crafted or won pickaxe, a map).</summary>
    public void PlayCustom(Picture icon, string title, string text, int amount) =>
        Log.Info("Reward: " + title + " (" + text + ") " + amount);
}
