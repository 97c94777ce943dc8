/*
 * Signs the player in through the engine's game-services provider and passes scores, achievements
 * and board requests on to it. Start asks for the sign-in, and the answer arrives later through
 * StatusChanged, which OnEnable must have subscribed to by then. The result is kept in statics, so
 * it outlives the component and the next map's manager finds the player signed in.
 * CrossLeaderboardButton uses the manager it is given to send the open map's score and open that
 * map's board.
 */
using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Progression;

/// <summary>Sign-in and the leaderboards, through the platform's game-services provider.</summary>
public sealed class GameServicesManager : Behaviour
{
    public static GameServicesManager? instance;
    public static bool IsAthenticated;
    /// <summary>The signed-in player's name, as the provider gives it.</summary>
    public static string? localplayer;
    /// <summary>
    /// Hands ClassWide the action that forgets the sign-in, since static values would otherwise
    /// carry over.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer] internal static void RegisterReset() => ClassWide.Register(() => (IsAthenticated, localplayer) = (false, null));

    static IGameServices Provider => Engine.Current!.gameServices;

    /// <summary>
    /// The provider subscribed to, kept so that OnDisable unsubscribes from that same object,
    /// whatever Engine.Current holds by then.
    /// </summary>
    IGameServices? listening;

    public override void OnEnable()
    {
        listening = Provider;
        listening.StatusChanged += OnStatusChanged;
    }

    public override void OnDisable()
    {
        if (listening != null) listening.StatusChanged -= OnStatusChanged;
        listening = null;
    }

    public override void OnDestroy()
    {
        // Clears the static only while it still points here: a newer manager whose Start has
        // already run keeps its place.
        if (instance == this) instance = null;
    }

    public override void Start()
    {
        instance = this;
        // Skipped when an earlier manager has already signed in.
        if (!IsAthenticated && Provider.IsAvailable) Provider.Authenticate();
    }

    /// <summary>
    /// The two arguments are handled independently: an error is only logged, and a null player
    /// leaves the stored sign-in as it was.
    /// </summary>
    void OnStatusChanged(string? player, string? error)
    {
        if (error != null) Log.Error("Failed login with error : " + error);
        if (player != null)
        {
            IsAthenticated = true;
            localplayer = player;
        }
    }

    /// <summary>The board of a map number; any other number has none.</summary>
    public static string LeaderboardId(int map) => map switch
    {
        1 => "ROMA",
        2 => "POMPEII",
        3 => "ATLANTIS",
        4 => "TOURNAMENT",
        _ => "",
    };

    /// <summary>
    /// The outcome reaches the log only; the caller gets no result and can't wait for one.
    /// </summary>
    public void ReportLeaderboard(string leaderboardId, long score) =>
        Provider.ReportScore(leaderboardId, score, error =>
        {
            if (error != null) Log.Error("Request to submit score failed with error: " + error);
            else Log.Info("Request to submit score finished successfully.");
        });

    public void ShowLeaderboardUIWithGlobalID(string id) =>
        Provider.ShowLeaderboard(id, error =>
        {
            if (error != null) Log.Error("Request to show leaderboard failed with error: " + error);
            else Log.Info("Showing leaderboard successfully.");
        });

    public void ReportAchivement(string achievementId, double percentageCompleted) =>
        Provider.ReportAchievement(achievementId, percentageCompleted, error =>
        {
            if (error != null) Log.Warning("Request to submit progress failed with error. Error: " + error);
            else Log.Info("Request to submit progress finished successfully.");
        });

    public void DisplayDefaultAchivements() => Provider.ShowAchievements(() => Log.Info("Achievements view closed"));
}

/// <summary>The leaderboard button: reports the open map's score to its board, then shows the boards.</summary>
public sealed class CrossLeaderboardButton : Behaviour
{
    public GameLogic? gameLogic;
    public Button? button;
    public GameServicesManager? gameServices;

    public override void Awake() => button?.onClick.AddListener(DisplayLeaderboard);

    public void DisplayLeaderboard()
    {
        if (gameLogic == null || gameServices == null) return;
        Services.audio?.Play("Click");
        // The board follows the open map's number: sceneID 2 reports to and opens "POMPEII".
        string id = GameServicesManager.LeaderboardId(gameLogic.sceneID);
        // Sent before the board opens, but the opening does not wait for the provider's answer.
        gameServices.ReportLeaderboard(id, gameLogic.leaderboardScore);
        gameServices.ShowLeaderboardUIWithGlobalID(id);
    }

    /// <summary>
    /// The button with its podium, on <paramref name="parent"/>: whichever window or bar holds it
    /// calls this with its own place.
    /// </summary>
    public static CrossLeaderboardButton Build(SceneObject parent, Vector2 anchor, Vector2 pos, float size, GameLogic gameLogic, GameServicesManager gameServices)
    {
        var b = Ui.Button(parent, "ButtonLeaderboard", anchor, pos, new(size, size), ImageCollection.Sprite("SmallButtonGold"));
        // The icon covers the button's middle, so it must let presses through to the button
        // beneath.
        Ui.Image(b.sceneObject, "Icon", new(0.5f, 0.5f), Vector2.Zero, new(size * 0.7f, size * 0.7f), Podium).raycastTarget = false;
        var c = b.sceneObject.AddComponent<CrossLeaderboardButton>();
        c.gameLogic = gameLogic;
        c.button = b;
        c.gameServices = gameServices;
        return c;
    }

    /// <summary>
    /// Pictures are looked up by the name given to their constructor, so "Podium" must read the
    /// same here and in DrawPodium.
    /// </summary>
    static readonly DrawnPictures drawn = new(() => [DrawPodium()]);

    /// <summary>Three steps of a podium: the boards' ranks (the tournament has the trophy).</summary>
    public static Picture Podium => drawn["Podium"];

    static Picture DrawPodium()
    {
        var p = new Picture("Podium", 96, 96);
        var g = new Painter(p);
        var dark = Color.Hex("#6e4a12");
        var face = Palette.goldLight;
        // Second, first and third place, dark rims with light faces.
        (float x, float top)[] steps = { (10, 46), (36, 24), (62, 58) };
        // Steps are 26 wide and stand side by side from x 10 to 88, all ending at y 84. The first
        // place, with top 24, is therefore 60 high, and the second, with top 46, is 38. The face
        // is inset by 4 on each side, which leaves 18 of the width.
        foreach (var (x, top) in steps)
        {
            g.RoundedRect(x, top, 26, 84 - top, 3, dark);
            g.RoundedRect(x + 4, top + 4, 18, 84 - top - 8, 2, face);
        }
        // A ball over the first step: x 49 is that step's middle (36 + 13), and its lower edge at
        // 20 stays 4 clear of the top.
        g.Circle(49, 13, 7, dark);
        g.Circle(49, 13, 4, face);
        return p;
    }
}
