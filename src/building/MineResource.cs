using System.Numerics;
using Columna.Economy;
using Columna.Platform;

namespace Columna.Building;

/// <summary>A stone flying out of a mine into its box; it delivers by mine ID, not by object.</summary>
public class MineResource : Behaviour
{
    public SceneObject? goalBox;
    public Vector3 vel;
    public GameLogic? gameLogic;
    public MineScript? mineScript;
    public double addAmount;
    public int targetMineID;

    public override void Awake() =>
        gameLogic ??= SceneObject.FindWithTag("GameController")?.GetComponent<GameLogic>();

    public void setup(SceneObject floor)
    {
        mineScript = floor.GetComponent<MineScript>();
        if (mineScript == null) return;
        var from = mineScript.mineVisual ?? floor;
        // Under the floor object, so a stone in flight moves with it when the object is handed to
        // another floor instead of chasing the box across the column; it still delivers by ID.
        sceneObject.SetParent(from);
        sceneObject.localPosition = Vector3.Zero;
        goalBox = mineScript.goalBox ?? floor;
        vel = new Vector3(mineScript.mineID % 2 == 0 ? 1f : -1f, 5f, 0f);
    }

    public void extraParameter(int id, double amount)
    {
        targetMineID = id;
        addAmount = amount;
    }

    public override void Update(float dt)
    {
        if (goalBox == null) return;
        var g = goalBox.position + new Vector3(0f, 0f, 0.2f);
        var p = sceneObject.position;
        if (Vector3.Distance(p, g) < 0.15f)
        {
            gameLogic?.addStoneToPlatform(targetMineID, addAmount);
            mineScript?.bounceBox();
            goalBox = null;
            sceneObject.SetActive(false);
            return;
        }
        var d = g - p;
        d = d.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(d);
        vel += d * 16f * dt;
        sceneObject.position = p + vel * dt;
        vel += (Vector3.Zero - vel) * 6f * dt;
        var e = sceneObject.localEulerAngles;
        sceneObject.localEulerAngles = new Vector3(e.X, e.Y, e.Z - 200f * dt);
    }
}
