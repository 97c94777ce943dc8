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
    /// <summary>The chest screen.</summary>
    public LootboxManager? lootboxManager;
    public Camera? cam;
    /// <summary>The main screen's safe area, under which its buttons go.</summary>
    public SceneObject? safeArea;
    /// <summary>The main screen's chest button and its count, once the chest screen has made them.</summary>
    public SceneObject? buttonChest;
    public Text? buttonChestAmount;
    /// <summary>The map's windows, each registered once.</summary>
    public readonly WindowRegistry windows = new();

    /// <summary>The open map, for code that is handed none (script commands, the benchmark); null on other screens.</summary>
    public static MapContext? Active(Engine? engine) => engine?.scenes.active?.context as MapContext;
}
