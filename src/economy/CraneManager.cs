/*
 * Runs the crane platform as a small state machine that advances only when movePlatform is called.
 * Each call either counts down a pause or moves towards targetPosition, and on arrival
 * nextMovement handles the stop and picks the next one. Stops below zero are mines and those above
 * are tower floors, bounded by heightIndex[0] and heightIndex[1]. Apart from the movement, a check
 * repeated every second refreshes the prestige badge and the upgrade marker.
 */
using System.Numerics;
using Columna.Platform;

namespace Columna.Economy;

/// <summary>Moves the crane platform down the column, loading the mine boxes, and back up to deliver.</summary>
public class CraneManager : Behaviour
{
    public Columna.Building.Building? building;
    public GameLogic? gameLogic;
    /// <summary>The crane head, kept above the top tower floor.</summary>
    public SceneObject? Crane;
    public SceneObject? Platform;
    public Button? upgradeButton;
    public SceneObject? upgradeReady;
    public Image? prestigeIcon;
    public bool enableCrane;
    public float speed = 1f;
    public float loadSpeed = 0.6f;
    public float platformWaitElapsed;
    public Vector3 cranePosition;
    public Vector3 tempNextPosition;
    public Vector3 targetPosition;
    public int currentFloorIndex;
    public int movingDirection = -1;
    public int prestige = -1;

    public override void Awake()
    {
        if (Crane != null) cranePosition = Crane.position;
        if (Platform != null) targetPosition = Platform.position;
        if (upgradeButton != null) upgradeButton.onClick.AddListener(OpenUpgradeCraneWindow);
        platformWaitElapsed = loadSpeed;
        InvokeRepeating(() => CheckIfUpgradeIsAvailable(), 0f, 1f);
    }

    /// <summary>World height of the platform at stop <paramref name="i"/> (0 is ground level).</summary>
    public float StopHeight(int i)
    {
        var b = building!;
        // Mine stops hang from spawnPosition[0], stop -1 lying half a floor plus 0.5 below it. The
        // other formula reduces to spawnPosition[2].Y + i * meshHeight[2] + 0.68.
        if (i < 0) return b.spawnPosition[0].Y - 0.5f * b.meshHeight[0] + b.meshHeight[0] * (i + 1) - 0.5f;
        return b.spawnPosition[2].Y + b.meshHeight[2] + b.meshHeight[2] * (i - 1) + 0.68f;
    }

    public void movePlatform()
    {
        if (!enableCrane || Platform == null) return;
        float dt = Time.deltaTime;
        // Holds the time still to wait, despite its name; the call that uses it up doesn't move
        // the platform either.
        if (platformWaitElapsed > 0f)
        {
            platformWaitElapsed -= dt;
            return;
        }
        Platform.position = MoveTowards(Platform.position, targetPosition, dt * speed);
        // Exact float equality works because MoveTowards returns the target itself once it is
        // within one step.
        if (Platform.position.Y == targetPosition.Y) nextMovement();
    }

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxStep || len == 0f) return to;
        return from + d / len * maxStep;
    }

    public void nextMovement()
    {
        var g = gameLogic!;
        var hi = building!.heightIndex;
        // Boxes are loaded only on the way down, and before the index changes, since it still
        // names the stop just reached.
        if (currentFloorIndex < 0 && movingDirection < 0)
        {
            g.addFromBoxToPlatform(currentFloorIndex);
            platformWaitElapsed = loadSpeed;
        }
        currentFloorIndex += movingDirection;
        if (movingDirection <= 0 && currentFloorIndex < hi[0])
        {
            // With heightIndex[0] = -3, leaving stop -3 gives -4, which turns into -2 going up:
            // the bottom stop isn't visited twice. The top mirrors this and reports the delivery.
            currentFloorIndex = hi[0] + 1;
            movingDirection = 1;
            platformWaitElapsed = loadSpeed;
        }
        else if (movingDirection > 0 && currentFloorIndex > hi[1])
        {
            currentFloorIndex = hi[1] - 1;
            movingDirection = -1;
            g.reachedTopFloor(true);
        }
        targetPosition.Y = StopHeight(currentFloorIndex);
    }

    public void setCraneHeight(float y)
    {
        cranePosition.Y = y;
        if (Crane != null) Crane.position = cranePosition;
    }

    public void Activate(bool state)
    {
        if (Platform != null && building != null)
        {
            tempNextPosition = Platform.position;
            tempNextPosition.Y = building.spawnPosition[2].Y + building.meshHeight[2];
            Platform.position = tempNextPosition;
            // Target equals position, so the next move counts as an arrival and nextMovement picks
            // a stop. The floor index and direction keep their values, and this happens for either
            // state.
            targetPosition = tempNextPosition;
        }
        if (state)
        {
            Crane?.SetActive(true);
            Platform?.SetActive(true);
        }
        enableCrane = state;
    }

    public void changePlatformDirection(int d) => movingDirection = d;

    public void OpenUpgradeCraneWindow() => gameLogic?.SetupUpgradeCraneWindow();

    public void CheckIfUpgradeIsAvailable()
    {
        if (gameLogic == null) return;
        var c = gameLogic.crane;
        // The field starts at -1, so the first check sets the badge even for prestige 0.
        if (c.prestige != prestige)
        {
            prestige = c.prestige;
            if (prestigeIcon != null) prestigeIcon.sprite = Columna.Interface.ImageCollection.PrestigeBadge(prestige);
        }
        upgradeReady?.SetActive(gameLogic.gold >= c.upgradeCost);
    }
}
