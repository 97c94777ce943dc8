using Columna.Economy;
using Columna.Interface;
using Columna.Items;
using Columna.Platform;

namespace Columna.Building;

/// <summary>A pooled mine floor object; it keeps only the ID of the mine it shows.</summary>
public class MineScript : Behaviour
{
    public GameLogic? gameLogic;
    public int mineID;
    public SceneObject? worker;
    public SceneObject? pickaxeParent;
    public Text? counter;
    /// <summary>Where flying stones start.</summary>
    public SceneObject? mineVisual;
    public SceneObject? goalBox;
    public bool hasBeenSpawn;
    public bool tilted;
    public PickaxeItem? shownPickaxe;

    public void OnFirstSpawn()
    {
        if (hasBeenSpawn) return;
        hasBeenSpawn = true;
        gameLogic ??= SceneObject.FindWithTag("GameController")?.GetComponent<GameLogic>();
    }

    public void UpdateForFloor(int id)
    {
        mineID = id;
        if (gameLogic == null || !gameLogic.mineList.TryGetValue(id, out var m)) return;
        ShowWorker(m.automode);
        if (counter != null) counter.text = Controller.NumberFormat.ToUI(m.resourceAmount);
        EquipPickaxe(m.item ?? gameLogic.inventory?.defaultPickaxe);
    }

    public void ShowWorker(bool show) => worker?.SetActive(show);

    public void EquipPickaxe(PickaxeItem? item) => shownPickaxe = item;

    public void TiltBox() => tilted = true;

    public void bounceBox()
    {
        if (goalBox == null) return;
        var s = goalBox.localScale;
        goalBox.localScale = new System.Numerics.Vector3(s.X + 0.006f, s.Y - 0.005f, s.Z);
    }
}
