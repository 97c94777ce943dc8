using System.Numerics;
using System.Text.Json;
using Columna.Economy;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Progression;

/// <summary>
/// The map's achievements: height milestones paid once each, the marker line at the next one, the
/// prestige rewards of every tenth level, and the one invitation to rate the game.
/// </summary>
public class Achievement : Behaviour
{
    /// <summary>The floor whose first building invites the player to rate the game.</summary>
    public const int rateAtFloor = 12;
    public const float rateDelay = 20f;

    public GameLogic? gameLogic;
    public Columna.Building.Building? building;
    public PrestigeReward[] craneRewards = Array.Empty<PrestigeReward>();
    public PrestigeReward[] mineRewards = Array.Empty<PrestigeReward>();
    public PrestigeReward[] towerRewards = Array.Empty<PrestigeReward>();
    public HeightAchievment[] heightRewards = Array.Empty<HeightAchievment>();
    public SceneObject? heightAchievmentGO;
    public Text? heightText;
    /// <summary>The rating window; until the options bring it, asking for it is only logged.</summary>
    public Window? show_rating_window;
    /// <summary>The next milestone not yet paid; stored as the map's <c>achievementHeightIndex</c>.</summary>
    public int heightIndex;

    public override void Awake() => ShowMarker();

    public override void OnEnable()
    {
        SceneDump.State -= WriteState;
        SceneDump.State += WriteState;
    }

    public override void OnDestroy() => SceneDump.State -= WriteState;

    /// <summary>Resumes at the stored milestone; a negative index (a damaged record) starts from the first.</summary>
    public void OverwriteValuesAndEnable(int newHeight)
    {
        heightIndex = Math.Max(0, newHeight);
        ShowMarker();
    }

    /// <summary>A new tower floor <paramref name="index"/>: every milestone it reaches is paid, in order.</summary>
    public void AddedNewTower(int index)
    {
        if (index == rateAtFloor && !GameLogic.settings.rated)
        {
            GameLogic.settings.rated = true;
            Invoke(ShowRateWindow, rateDelay);
        }
        bool paid = false;
        while (heightIndex < heightRewards.Length && index >= heightRewards[heightIndex].atTowerHeightIndex)
        {
            var h = heightRewards[heightIndex];
            // Each reward names its own floor: several paid at once would otherwise all read alike.
            gameLogic?.UnpackReward(h.prestigeReward, Texts.Get("achievement_reached_floor") + " " + h.atTowerHeightIndex + "!");
            heightIndex++;
            paid = true;
        }
        if (paid) ShowMarker();
    }

    public PrestigeReward? GetRewardInfo(FloorType type, int id)
    {
        var table = type switch
        {
            FloorType.Crane => craneRewards,
            FloorType.Mine => mineRewards,
            FloorType.Tower => towerRewards,
            _ => null,
        };
        if (table == null || id < 0 || id >= table.Length) return null;
        return table[id];
    }

    public void ShowRateWindow()
    {
        if (show_rating_window != null) show_rating_window.Activate();
        else Log.Info("The rating window would open now; it is not built yet");
    }

    /// <summary>Where a marker for tower floor <paramref name="i"/> stands, in front of the column (the map unlock's).</summary>
    public Vector3 IndexToAchievementPosition(int i) => new(0, TopOf(i), -1.28f);

    /// <summary>The marker line of milestone <paramref name="k"/>: the top edge of its floor.</summary>
    public Vector3 GetNextLinePosition(int k) => new(0, TopOf(heightRewards[k].atTowerHeightIndex), 0);

    /// <summary>The height label of tower floor <paramref name="i"/>, as the scrollbar shows it.</summary>
    public string IndexToHeight(int i) => building == null ? "" : Controller.MakeHeightToMeter(building.IndexToTopY(i), 2);

    float TopOf(int i) => building == null ? 0 : building.spawnPosition[3].Y + building.meshHeight[3] * (i + 1);

    /// <summary>The next milestone not yet paid, or nothing once all are paid.</summary>
    public HeightAchievment? nextMilestone => heightIndex >= 0 && heightIndex < heightRewards.Length ? heightRewards[heightIndex] : null;

    /// <summary>The marker at the next milestone, labelled with its floor's height; hidden after the last.</summary>
    void ShowMarker()
    {
        if (heightAchievmentGO == null) return;
        if (nextMilestone is not { } next)
        {
            heightAchievmentGO.SetActive(false);
            return;
        }
        // One label for a milestone, however it was reached: in play, at a load or after a restart.
        heightAchievmentGO.position = GetNextLinePosition(heightIndex);
        if (heightText != null) heightText.text = IndexToHeight(next.atTowerHeightIndex);
        heightAchievmentGO.SetActive(true);
    }

    void WriteState(Utf8JsonWriter w)
    {
        w.WriteStartObject("milestone");
        w.WriteNumber("index", heightIndex);
        w.WriteNumber("count", heightRewards.Length);
        if (nextMilestone is { } next) w.WriteNumber("atTowerHeightIndex", next.atTowerHeightIndex);
        bool shown = heightAchievmentGO != null && heightAchievmentGO.activeSelf;
        w.WriteBoolean("shown", shown);
        w.WriteString("label", shown ? heightText?.text ?? "" : "");
        if (shown) SceneDump.Number(w, "y", heightAchievmentGO!.position.Y);
        w.WriteEndObject();
    }
}
