/*
 * Shows a load of stone as a pile: Awake collects the children as pieces, and CalcAndShowStones
 * switches on the first ones in child order and hides the rest.
 */
using Columna.Platform;

namespace Columna.Building;

/// <summary>Stone pieces on the platform: one per 16 stone carried.</summary>
public class CraneStoneVisual : Behaviour
{
    public int stoneAmount;
    public SceneObject[] stoneContainer = Array.Empty<SceneObject>();

    public override void Awake()
    {
        stoneAmount = sceneObject.childCount;
        stoneContainer = new SceneObject[stoneAmount];
        for (int i = 0; i < stoneAmount; i++) stoneContainer[i] = sceneObject.GetChild(i);
    }

    /// <summary>
    /// Rounds up and caps at pieces: 16 stone give one, 17 give two.
    /// </summary>
    public static int PiecesFor(double stone, int pieces) =>
        Math.Min((int)MathF.Ceiling((float)stone * 0.0625f), pieces);

    public void CalcAndShowStones(double stone)
    {
        int n = PiecesFor(stone, stoneAmount);
        for (int i = 0; i < stoneContainer.Length; i++) stoneContainer[i].SetActive(i < n);
    }
}
