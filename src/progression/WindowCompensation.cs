using Columna.Economy;
using Columna.Interface;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Progression;

/// <summary>
/// The one-time gift of 4200 diamonds, for players whose progress was first written by an older
/// version of the game: a gift button appears beside the column (a window of its own would cover
/// the offline earnings and the map a returning player comes back to). Claiming pays, runs the full
/// save and marks it claimed in one commit, so a crash keeps either all of it or none.
/// </summary>
public sealed class WindowCompensation : Window, ILocalize
{
    /// <summary>1 once claimed; 0 while it is owed (offered and not yet claimed).</summary>
    public const string claimedKey = "Compensation4200";
    public const int amount = 4200;

    public SceneObject? window;
    public Button? buttonClaim;
    /// <summary>The gift button that opens the window while the gift waits.</summary>
    public Button? ButtonCompensation;
    public GameLogic? gameLogic;
    /// <summary>The map's life, which keeps the player record; the map's own unless set.</summary>
    public ApplicationScript? applicationScript;
    ApplicationScript? App => applicationScript ?? gameLogic?.applicationScript;
    public Text? compensation_title, compensation_desc, compensation_claim;
    bool wired, decided;
    public bool offerDecided => decided;

    public override void Awake()
    {
        base.Awake();
        window = sceneObject;
    }

    /// <summary>Once per map start, after the records are loaded: offer it when the rule says so.</summary>
    public void OfferAtStart()
    {
        if (decided || App is not { gameIsRunning: true } app) return;
        decided = true;
        bool offered;
        if (PlayerPrefs.HasKey(claimedKey)) offered = PlayerPrefs.GetInt(claimedKey) != 1;
        else
        {
            // Only progress from an older version is owed it; a new game never is. The next save
            // stamps the records with this version, so the debt is stored with that same commit.
            offered = app.readOlderProgress;
            if (offered) PlayerPrefs.SetInt(claimedKey, 0);
        }
        ButtonCompensation?.sceneObject.SetActive(offered);
    }

    public void OnGiftButton()
    {
        Services.audio?.Play("Click");
        WindowManager.CloseAllWindows();
        Activate();
    }

    public override void Activate()
    {
        if (!wired)
        {
            wired = true;
            buttonClaim?.onClick.AddListener(ClaimReward);
        }
        LocalizeContent();
        base.Activate();
    }

    public void LocalizeContent()
    {
        Texts.Set(compensation_desc, "compensation_desc");
        Texts.Set(compensation_claim, "compensation_claim");
    }

    public void ClaimReward()
    {
        TaskOnClickButtonExit();
        // Without the map's state there is nothing to pay into: it stays unclaimed.
        var app = App;
        if (gameLogic == null || app is not { gameIsRunning: true })
        {
            Log.Warning("The compensation can't be paid without a running map; it stays unclaimed");
            return;
        }
        ButtonCompensation?.sceneObject.SetActive(false);
        if (PlayerPrefs.GetInt(claimedKey) == 1) return;
        gameLogic.AddDiamonds(amount);
        gameLogic.achievementGet?.PlayCustom(ImageCollection.Sprite("Diamonds"), Texts.Get("achievement_diamonds"),
            Texts.Get("achievement_enjoy"), amount);
        PlayerPrefs.SetInt(claimedKey, 1);
        // Every record goes in the same commit as the key: a map record still waiting for its save
        // (a coin pack's gold) must not be left behind the diamonds spent on it.
        app.SaveOnPauseOrQuit();
    }
}

/// <summary>Asks the compensation window once the map has loaded its records, then stops.</summary>
public sealed class CompensationOffer : Behaviour
{
    public WindowCompensation? window;

    public override void Update(float dt)
    {
        if (window == null) { enabled = false; return; }
        window.OfferAtStart();
        if (window.offerDecided) enabled = false;
    }
}
