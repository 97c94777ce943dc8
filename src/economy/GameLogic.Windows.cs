using System.Collections;
using System.Numerics;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Economy;

// Opening the three upgrade windows and walking from one floor's window to the next.
public partial class GameLogic
{
    void CloseAllWindows()
    {
        if (controller != null) controller.DeactivateAllWindows();
        else WindowManager.CloseAllWindows();
    }

    public Columna.Items.WindowInventory? windowInventory;

    /// <summary>The pickaxe button's press: the inventory window alone, filled afresh.</summary>
    public void SetupOpenInventory()
    {
        Sounds.Play("Click");
        CloseAllWindows();
        windowInventory?.GetComponent<Window>()?.Activate();
        windowInventory?.Setup();
    }

    /// <summary>The open window is this one, showing this floor; its object name is its registered name.</summary>
    void RecordOpenWindow(object? window, int id)
    {
        if (window is Component c) controller?.currentWindow.Set(c.sceneObject.name, id);
    }

    /// <summary>Refreshes the open floor window after a change made elsewhere (a booster, a pickaxe).</summary>
    public void CheckFloorWindow()
    {
        var current = controller?.currentWindow;
        if (current == null || !current.enabled) return;
        map?.windows.Named(current.name)?.refreshWithFloor?.Invoke(current.ID);
    }

    // How each floor window refreshes for the floor it shows (their registrations name these).
    public void RefreshMineWindow(int id)
    {
        if (mineList.TryGetValue(id, out var m)) UpdateMineRef(m);
    }

    public void RefreshTowerWindow(int id)
    {
        if (towerList.TryGetValue(id, out var t)) UpdateTowerRef(t);
    }

    public void RefreshCraneWindow(int id) => UpdateCraneRef();

    /// <summary>Closes what is open, then opens the window of a floor (0: mine, 1: tower, else the crane) and glides there.</summary>
    public void DelayedFloorWindow(int targetID, int type) => StartCoroutine(DelayedFloorWindowRoutine(targetID, type));

    IEnumerator DelayedFloorWindowRoutine(int targetID, int type)
    {
        CloseAllWindows();
        yield return new WaitForSeconds(0.2f);
        CloseAllWindows();
        var cam = controller?.cam;
        var p = cam?.sceneObject.position ?? Vector3.Zero;
        float y;
        if (type == 0 && mineList.TryGetValue(targetID, out var m))
        {
            mineUpgradeWindow?.Open();
            UpdateMineRef(m);
            y = (building?.meshHeight[0] ?? 1f) * targetID;
        }
        else if (type == 1 && towerList.TryGetValue(targetID, out var t))
        {
            towerUpgradeWindow?.Open();
            UpdateTowerRef(t);
            // Storeys here are lower than mines, so the tower's own height keeps the floor in view.
            y = (building?.meshHeight[2] ?? 1f) * targetID;
        }
        else
        {
            craneUpgradeWindow?.Open();
            UpdateCraneRef();
            y = craneManager?.Crane?.position.Y ?? p.Y;
        }
        GlideCamera(new Vector3(p.X, y, p.Z), 8);
    }

    void GlideCamera(Vector3 goal, float rate) => controller?.DragAutoNew(goal, rate);
}
