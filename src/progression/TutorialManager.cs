using System.Globalization;
using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Progression;

/// <summary>
/// The guided start of a new map: fill the box, tap the platform, watch the crane, upgrade the
/// mine, dig a second mine. The stage is stored with the map and resumed when it opens again.
/// </summary>
public sealed class TutorialManager : Behaviour, ILocalize
{
    public const int finished = 7;
    static readonly string[] stageKeys =
    {
        "tutorial_step_one", "tutorial_step_two", "tutorial_step_three", "tutorial_step_four",
        "tutorial_step_five", "tutorial_step_six", "tutorial_end",
    };

    public SceneObject? tutorialBox;
    public Text? tutorialText;
    public SceneObject? worldFinger;
    public SceneObject? uiFinger;
    public Controller? controller;
    public GameLogic? gameLogic;
    public int tutorialIndex;
    public bool transitioning;

    /// <summary>Where the world finger points at stages 0, 1 and 4: the first mine, the platform, the mine's upgrade button.</summary>
    public Vector3 fingerFirstMine = new(0.657f, -0.05f, -0.267f);
    public Vector3 fingerPlatform = new(-0.104f, 1.919f, -1.17f);
    public Vector3 fingerMineUpgrade = new(0.46f, -0.573f, -0.666f);
    public float fingerScale = 0.25f;
    public Vector3 uiFingerWindowOffset = new(-215, 110, 0);
    public Vector3 uiFingerDigDownOffset = new(-210, 109, 0);
    /// <summary>Where the dig-down finger hangs; the holder itself when unset.</summary>
    public SceneObject? digDownFingerParent;

    /// <summary>The listener of the stage in progress, so a restart can take it away.</summary>
    int listeningStage = -1;
    /// <summary>The stage was started on this map's new game (not resumed from storage).</summary>
    bool startedThisMap;

    CraneManager? crane => gameLogic?.craneManager;

    public override void Awake()
    {
        if (gameLogic != null) gameLogic.tutorialManager ??= this;
    }

    void SetStage(int index)
    {
        tutorialIndex = index;
        if (gameLogic != null) gameLogic.tutorialIndex = index;
    }

    public void StartTutorial()
    {
        CancelInvoke();
        SetPlatformTappable(false);
        uiFinger?.SetActive(false);
        StopListening();
        SetStage(0);
        transitioning = false;
        startedThisMap = true;
        PlaceWorldFinger(fingerFirstMine);
        SetText(StageOneText());
        tutorialBox?.SetActive(true);
        if (gameLogic != null) gameLogic.ClickedOnAMineMulti += StageOne;
        listeningStage = 0;
    }

    string StageOneText()
    {
        double first = gameLogic?.calculateTowerCost(0) ?? 40;
        return Texts.Get("tutorial_step_one").Replace("40", first.ToString("0", CultureInfo.InvariantCulture));
    }

    public void StageOne(int id, double amount)
    {
        if (gameLogic == null || amount < gameLogic.calculateTowerCost(0)) return;
        StopListening();
        InitStageTwo();
    }

    public void InitStageTwo()
    {
        SetStage(1);
        SetPlatformTappable(true);
        PlaceWorldFinger(fingerPlatform);
        SetText(Texts.Get("tutorial_step_two"));
        tutorialBox?.SetActive(true);
        if (controller != null) controller.OnRaycastHitMulti += StageTwo;
        listeningStage = 1;
    }

    public void StageTwo(RaycastHit hit)
    {
        if (hit.collider == null || hit.sceneObject != crane?.Platform) return;
        crane?.Activate(true);
        worldFinger?.SetActive(false);
        StopListening();
        SetPlatformTappable(false);
        InitStageThree();
    }

    public void InitStageThree()
    {
        SetStage(2);
        tutorialBox?.SetActive(true);
        SetText(Texts.Get("tutorial_step_three"));
        Invoke(InitStageFour, 12f);
    }

    public void InitStageFour()
    {
        // Only a stage two passed on this visit leads here; a stage three resumed from storage gives no gift.
        transitioning = tutorialIndex == 2;
        SetStage(3);
        tutorialBox?.SetActive(true);
        SetText(Texts.Get("tutorial_step_four"));
        Invoke(StageFive, 8f);
    }

    public void StageFive()
    {
        SetStage(4);
        PlaceWorldFinger(MineUpgradeButtonPlace());
        PlaceUiFinger(MineWindow(), uiFingerWindowOffset);
        SetText(Texts.Get("tutorial_step_five"));
        tutorialBox?.SetActive(true);
        if (gameLogic != null) gameLogic.OnUpgradeMineMulti += InitStageSix;
        listeningStage = 4;
        // The gift only follows a stage passed on this visit, never a resumed one.
        if (transitioning) gameLogic?.AddGold(128);
        transitioning = true;
    }

    public void InitStageSix()
    {
        SetStage(5);
        tutorialBox?.SetActive(false);
        StopListening();
        worldFinger?.SetActive(false);
        uiFinger?.SetActive(false);
        Invoke(StageSix, 6f);
    }

    public void StageSix()
    {
        tutorialBox?.SetActive(true);
        SetText(Texts.Get("tutorial_step_six"));
        if (transitioning && gameLogic != null)
        {
            gameLogic.AddGold(gameLogic.calculateMineCost(1));
            transitioning = false;
        }
        if (gameLogic != null) gameLogic.OnBuyMineMulti += InitStageFinal;
        listeningStage = 5;
        // The buttons may sit behind the lower bar or off screen: the camera brings them up first,
        // then the finger points.
        gameLogic?.BringDigDownIntoView();
        StartCoroutine(PointAtDigDownAfterGlide());
    }

    System.Collections.IEnumerator PointAtDigDownAfterGlide()
    {
        // The glide settles within a second or so; a player's drag may take over, so it is not waited out forever.
        for (float waited = 0; controller != null && controller.dragAutoActive && waited < 2f; waited += Time.deltaTime)
            yield return null;
        if (listeningStage == 5) PlaceUiFinger(digDownFingerParent ?? gameLogic?.CanvasWorldNext, uiFingerDigDownOffset);
    }

    public void InitStageFinal()
    {
        SetStage(6);
        StopListening();
        uiFinger?.SetActive(false);
        tutorialBox?.SetActive(true);
        SetText(Texts.Get("tutorial_end"));
        Invoke(TutorialEnd, 6f);
    }

    public void TutorialEnd()
    {
        SetStage(finished);
        HideAll();
    }

    void HideAll()
    {
        worldFinger?.SetActive(false);
        uiFinger?.SetActive(false);
        tutorialBox?.SetActive(false);
    }

    public void LoadTutorialState(int index)
    {
        SetStage(index);
        if (index <= 0)
        {
            StartTutorial();
            return;
        }
        if (index == 1)
        {
            // The crane stays off until the platform tap.
            InitStageTwo();
            return;
        }
        crane?.Activate(true);
        switch (index)
        {
            case 2: InitStageThree(); break;
            case 3: InitStageFour(); break;
            case 4: StageFive(); break;
            case 5: InitStageSix(); break;
            case 6: InitStageFinal(); break;
            default: HideAll(); break;
        }
    }

    /// <summary>After a map has loaded: a stored stage resumes; a new game has already started at stage 0.</summary>
    public void OnGameLoaded(int storedIndex)
    {
        if (startedThisMap) return;
        LoadTutorialState(storedIndex);
    }

    public void LocalizeContent()
    {
        if (tutorialIndex >= finished || tutorialIndex < 0) return;
        SetText(tutorialIndex == 0 ? StageOneText() : Texts.Get(stageKeys[tutorialIndex]));
    }

    void StopListening()
    {
        switch (listeningStage)
        {
            case 0: if (gameLogic != null) gameLogic.ClickedOnAMineMulti -= StageOne; break;
            case 1: if (controller != null) controller.OnRaycastHitMulti -= StageTwo; break;
            case 4: if (gameLogic != null) gameLogic.OnUpgradeMineMulti -= InitStageSix; break;
            case 5: if (gameLogic != null) gameLogic.OnBuyMineMulti -= InitStageFinal; break;
        }
        listeningStage = -1;
    }

    /// <summary>The platform is hidden until the crane starts, so being tappable also shows it.</summary>
    void SetPlatformTappable(bool on)
    {
        var platform = crane?.Platform;
        if (platform == null) return;
        if (on) platform.SetActive(true);
        var collider = platform.GetComponent<BoxCollider>();
        if (collider != null) collider.enabled = on;
    }

    void PlaceWorldFinger(Vector3 place)
    {
        if (worldFinger == null) return;
        worldFinger.position = place;
        worldFinger.localScale = new Vector3(fingerScale);
        worldFinger.SetActive(true);
    }

    /// <summary>The first mine's own upgrade button where its floor object shows one, else the place given.</summary>
    Vector3 MineUpgradeButtonPlace()
    {
        var b = gameLogic?.building;
        if (b != null && b.floorList.TryGetValue(-1, out var floor) && floor.go?.GetComponent<Columna.Building.MineScript>()?.upgradeAnchor is { } anchor)
            return anchor.position;
        return fingerMineUpgrade;
    }

    void PlaceUiFinger(SceneObject? parent, Vector3 offset)
    {
        if (uiFinger == null) return;
        if (parent != null) uiFinger.SetParent(parent);
        uiFinger.localPosition = offset;
        uiFinger.SetAsLastSibling();
        uiFinger.SetActive(true);
    }

    SceneObject? MineWindow() => (gameLogic?.mineUpgradeWindow as Component)?.sceneObject;

    void SetText(string s)
    {
        if (tutorialText != null) tutorialText.text = s;
    }

    public override void OnDestroy() => StopListening();
}
