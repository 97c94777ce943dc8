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
    Vector3 boxWas;

    public void setup(SceneObject floor)
    {
        mineScript = floor.GetComponent<MineScript>();
        if (mineScript == null) return;
        var from = mineScript.mineVisual ?? floor;
        sceneObject.position = from.position;
        goalBox = mineScript.goalBox ?? floor;
        boxWas = goalBox.position;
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
        // A box handed to another floor takes its stones along: they land at once instead of
        // chasing it across the column (and still deliver by ID).
        var box = goalBox.position;
        var p = sceneObject.position + (box - boxWas);
        boxWas = box;
        var g = box + new Vector3(0f, 0f, 0.2f);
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
