using Columna.Economy;
using Columna.Interface;
using Columna.Items;
using Columna.Persistence;
using Columna.Platform;

namespace Columna;

/// <summary>
/// A map's long-lived objects, wired once by its scene builder and handed to every builder and to
/// the components that work with the map's other objects. Nothing of a map is looked up by name or
/// tag at run time; what a component needs is here, or set on it by the builder that made it.
/// A test that builds objects by hand makes one with the fields it needs.
/// </summary>
public sealed class MapContext
{
    public GameLogic? gameLogic;
    public Controller? controller;
    public Columna.Building.Building? building;
    public CraneManager? craneManager;
    public ApplicationScript? applicationScript;
    public Inventory? inventory;
    public PoolManager? pool;
    /// <summary>Puts the nuggets on the field and knows which are shown.</summary>
    public Columna.Building.CollectableManager? collectables;
    /// <summary>The chest screen.</summary>
    public LootboxManager? lootboxManager;
    public Camera? cam;
    /// <summary>The ground and the crane's labels, built with the column and dressed by the map's look.</summary>
    public SceneObject? ground;
    public Columna.Building.WorldCanvas? craneLabels;
    /// <summary>The main screen's safe area, under which its buttons go.</summary>
    public SceneObject? safeArea;
    /// <summary>The main screen's chest button and its count, once the chest screen has made them.</summary>
    public SceneObject? buttonChest;
    public Text? buttonChestAmount;
    /// <summary>The map's windows, each registered once.</summary>
    public readonly WindowRegistry windows = new();

    /// <summary>
    /// Hands every long-lived object the others it works with, and the context itself: the one
    /// place a map's objects are wired to each other, so a new one is added here and nowhere else.
    /// </summary>
    public void Wire()
    {
        if (gameLogic != null)
            (gameLogic.map, gameLogic.controller, gameLogic.building, gameLogic.craneManager, gameLogic.inventory, gameLogic.collectableManager) =
                (this, controller, building, craneManager, inventory, collectables);
        if (controller != null)
            (controller.map, controller.gameLogic, controller.craneManager, controller.building, controller.cam) = (this, gameLogic, craneManager, building, cam);
        if (inventory != null) (inventory.gameLogic, inventory.controller, inventory.poolManager) = (gameLogic, controller, pool);
        if (building != null)
            (building.cam, building.gameLogic, building.craneManager, building.controller, building.poolManager) = (cam, gameLogic, craneManager, controller, pool);
        if (craneManager != null) (craneManager.building, craneManager.gameLogic) = (building, gameLogic);
        if (collectables != null) (collectables.gameLogic, collectables.pool) = (gameLogic, pool);
    }

    /// <summary>The open map, for code that is handed none (script commands, the benchmark); null on other screens.</summary>
    public static MapContext? Active(Engine? engine) => engine?.scenes.active?.context as MapContext;
}
