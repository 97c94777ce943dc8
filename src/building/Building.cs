/*
 * Keeps a column of floors by signed ID, mines from -1 down and tower floors from 1 up, and lends
 * a few pooled objects to those near the camera. AddFloor enters one new floor and reports it;
 * loading uses AddFloorFromSave for each floor and then OnFloorsLoaded. updateVisibleFloors turns
 * the camera's height into a window of IDs, and spawnObject gives the floors in it an object. A
 * slot's floorID says which floor its object shows, so RecomputeSlotRange must follow every change
 * to the slots.
 */
using System.Numerics;
using Columna.Economy;
using Columna.Interface;
using Columna.Platform;
using Columna.Progression;

namespace Columna.Building;

/// <summary>
/// The column of floors: which IDs exist, where they sit, how far the building reaches, and which
/// floors near the camera currently have one of the few pooled floor objects.
/// </summary>
public class Building : Behaviour
{
    /// <summary>Most pooled objects per floor variant, however tall the column grows.</summary>
    public const int ObjectsPerVariant = 6;
    /// <summary>World height of the ground: tower floors stand on it, heights are shown from it.</summary>
    public const float GroundY = 1.1f;

    public Camera? cam;
    public SceneObject? camTransform;
    public SceneObject? FloorsParent;
    public SceneObject? MinefloorEnd;
    public GameLogic? gameLogic;
    public CraneManager? craneManager;
    public Controller? controller;
    public Achievement? achievement;
    public PoolManager? poolManager;
    public float updateEveryYDifference = 0.2f;
    public Vector3[] spawnPosition = new Vector3[4];
    public Vector3[] spawnRotation = new Vector3[4];
    public float[] meshHeight = new float[4];
    /// <summary>
    /// By floor variant: -1 builds down, 1 builds up. AddFloorFromSave adds it to the group's last
    /// ID to get the next one.
    /// </summary>
    public int[] direction = { -1, -1, 1, 1 };
    /// <summary>
    /// The outermost ID of each group, mines at 0 and tower floors at 1: three mines and two tower
    /// floors give { -3, 2 }.
    /// </summary>
    public int[] heightIndex = new int[2];
    public SceneObject?[] FloorTypes = new SceneObject?[4];
    public int lastMaxUpperID;
    public int lastMaxLowerID;
    public int visUpperID;
    public int visLowerID;
    public Dictionary<int, Floor> floorList = new();
    /// <summary>
    /// Variant, then slot number, then slot. Slot numbers run from 0 without gaps, which the search
    /// by index in spawnObject relies on.
    /// </summary>
    public Dictionary<int, Dictionary<int, PoolFloorObj>> poolDictionary = new();
    public float lastKnownY;
    public float buildingTopPosY;
    public float buildingBottomPosY;
    public float buildingTopPosYOverride;
    public Text? UIHeightUp;
    public Text? UIHeightDown;

    // Range of the floor IDs the pooled objects show: a floor outside it has no object, which
    // spares the production tick a lookup per payout for the thousands of hidden floors.
    int slotLowID = int.MaxValue, slotHighID = int.MinValue;

    public override void Awake()
    {
        camTransform = cam?.sceneObject;
        heightIndex = new int[2];
        if (poolManager == null) return;
        // Each template is pooled under its name, and spawnObject and OnLevelReset use the same
        // name, so it must not change after this.
        foreach (var template in FloorTypes)
            if (template != null) poolManager.AddNewPoolableObject(template.name, template);
    }

    /// <summary>Whether floor <paramref name="id"/> currently has a scene object.</summary>
    public bool FloorHasObject(int id, out Floor? floor)
    {
        if (id < slotLowID || id > slotHighID)
        {
            floor = null;
            return false;
        }
        // Being in range is not enough: with objects on -3 and 2 the range also takes in 0 and -1,
        // so the floor's own go decides.
        return floorList.TryGetValue(id, out floor) && floor.go != null;
    }

    void RecomputeSlotRange()
    {
        // Starts from an empty range that turns down every ID. It is rebuilt whole because a
        // reused slot gives up its old ID, which may have been the edge.
        slotLowID = int.MaxValue;
        slotHighID = int.MinValue;
        foreach (var slots in poolDictionary.Values)
            foreach (var s in slots.Values)
            {
                if (s.floorID < slotLowID) slotLowID = s.floorID;
                if (s.floorID > slotHighID) slotHighID = s.floorID;
            }
    }

    public int getheightIndexGroupID(int v) => direction[v] >= 0 ? 1 : 0;

    /// <summary>
    /// The ID carries the sign, so a positive mesh height serves both ways: from Y 0 with height 3,
    /// ID -2 lies at -6 and ID 2 at 6.
    /// </summary>
    Vector3 FloorPosition(int v, int id) => new(0f, spawnPosition[v].Y + meshHeight[v] * id, spawnPosition[v].Z);

    public void AddFloor(int v)
    {
        int id = AddFloorFromSave(v);
        FindHighestLowest();
        if (direction[v] < 1)
        {
            // The end piece sits one place below the new mine: mine -4 puts it at -5.
            if (MinefloorEnd != null) MinefloorEnd.position = FloorPosition(v, id - 1);
            gameLogic?.addNewMine(id);
        }
        else
        {
            craneManager?.setCraneHeight(spawnPosition[v].Y + meshHeight[v] * (heightIndex[1] + 1));
            gameLogic?.addNewTower(id);
            Columna.Progression.PlayStatistics.TowerFloorBuilt(heightIndex[1]);
            achievement?.AddedNewTower(id);
        }
        // updateVisibleFloors ignores small camera moves, so the stored window may be slightly
        // old; it is worked out anew before the new floor is tested against it.
        calculateVisibleFloorID();
        if (visLowerID <= id && id <= visUpperID) spawnObject(floorList[id]);
    }

    /// <summary>Adds the floor entry only; loading supplies the records itself. Returns the new ID.</summary>
    public int AddFloorFromSave(int v)
    {
        // IDs are only counted on from the last one, so floors must be added from the ground
        // outwards: after mine -3 the next is -4.
        int g = getheightIndexGroupID(v);
        heightIndex[g] += direction[v];
        int id = heightIndex[g];
        floorList[id] = new Floor(id, v, FloorPosition(v, id));
        return id;
    }

    public void OnFloorsLoaded()
    {
        FindHighestLowest();
        calculateVisibleFloorID();
        craneManager?.setCraneHeight(spawnPosition[3].Y + meshHeight[3] * (heightIndex[1] + 1));
        if (MinefloorEnd != null) MinefloorEnd.position = FloorPosition(0, heightIndex[0] - 1);
    }

    public void OnLevelReset()
    {
        heightIndex = new int[2];
        floorList = new Dictionary<int, Floor>();
        foreach (var template in FloorTypes)
            if (template != null) poolManager?.DespawnGroup(template.name);
        // The objects have gone back to the pool, so their slots must go too, or spawnObject would
        // hand them out again.
        poolDictionary.Clear();
        RecomputeSlotRange();
        FindHighestLowest();
        craneManager?.setCraneHeight(spawnPosition[3].Y + meshHeight[3]);
        // One place below the first mine's ID, -1, which is also where AddFloor puts it for that
        // mine.
        if (MinefloorEnd != null) MinefloorEnd.position = FloorPosition(0, -2);
    }

    public void FindHighestLowest()
    {
        buildingTopPosY = IndexToTopY(heightIndex[1]);
        buildingBottomPosY = spawnPosition[0].Y + meshHeight[0] * heightIndex[0];
        buildingTopPosYOverride = buildingTopPosY + 4f;
        UIHeightUp?.SetHeight(buildingTopPosY, 2);
        UIHeightDown?.SetHeight(buildingBottomPosY, 0);
    }

    public float IndexToTopY(int i) => spawnPosition[2].Y + meshHeight[3] * i;

    /// <summary>Where the camera's ray through a screen point meets the plane z = 0.</summary>
    public Vector3 getWorldPosition(Vector3 screenPoint)
    {
        if (cam == null) return Vector3.Zero;
        var ray = cam.ScreenPointToRay(new Vector2(screenPoint.X, screenPoint.Y));
        // A ray parallel to the plane never meets it, and the division below would be by zero.
        if (ray.direction.Z == 0f) return ray.origin;
        // Solves origin.Z + t * direction.Z = 0: from Z -10 with direction 0.5, t is 20.
        float t = -ray.origin.Z / ray.direction.Z;
        return ray.origin + ray.direction * t;
    }

    public void calculateVisibleFloorID()
    {
        if (cam == null)
        {
            // No camera: nothing is on screen.
            visUpperID = 0;
            // With the lower bound above the upper one, loops over the window run zero times.
            visLowerID = 1;
            return;
        }
        float a = getWorldPosition(Vector3.Zero).Y;
        float b = getWorldPosition(new Vector3(0f, Screen.height, 0f)).Y;
        float m0 = meshHeight[0], s0 = spawnPosition[0].Y, m2 = meshHeight[2], s2 = spawnPosition[2].Y;
        float lower;
        // Each screen edge is converted by the formula for its own side of zero, so a view across
        // the ground uses the tower's for the top and the mine's for the bottom. With height 3 and
        // start 0, an edge at 10 gives 4 and one at -10 gives -4.
        if (b > 0f)
        {
            visUpperID = (int)((b + m2 - s2) / m2);
            lower = a > 0f ? (a + m2 - s2) / m2 : (a - m0 + s0) / m0;
        }
        else
        {
            visUpperID = (int)((b - m0 + s0) / m0);
            lower = (a - m0 + s0) / m0;
        }
        // The cast cuts towards zero, which for mines is upwards: -4.33 becomes -4 though -5 may
        // be in view. Taking off 2 gives -6 and covers it.
        visLowerID = (int)lower - 2;
    }

    public void updateVisibleFloors()
    {
        if (camTransform == null) return;
        float y = camTransform.position.Y;
        if (MathF.Abs(lastKnownY - y) <= updateEveryYDifference) return;
        lastKnownY = y;
        calculateVisibleFloorID();
        if (lastMaxLowerID == visLowerID && lastMaxUpperID == visUpperID) return;
        // The old window's floors let go of their objects first, so no two floors keep the same
        // one after a slot is reused. Floors still in view get theirs back from spawnObject.
        for (int id = lastMaxLowerID; id <= lastMaxUpperID; id++)
            if (floorList.TryGetValue(id, out var f)) f.go = null;
        for (int id = visLowerID; id <= visUpperID; id++)
            if (floorList.TryGetValue(id, out var f)) spawnObject(f);
        lastMaxUpperID = visUpperID;
        lastMaxLowerID = visLowerID;
    }

    public void spawnObject(Floor floor)
    {
        int v = floor.type;
        if (!poolDictionary.TryGetValue(v, out var slots))
        {
            slots = new Dictionary<int, PoolFloorObj>();
            poolDictionary[v] = slots;
        }
        // A slot that already shows this floor is taken as it is, without moving or setting up its
        // object again.
        foreach (var s in slots.Values)
        {
            if (s.floorID != floor.ID || s.go == null) continue;
            floor.go = s.go;
            return;
        }
        PoolFloorObj? slot = null;
        if (slots.Count < ObjectsPerVariant)
        {
            var template = FloorTypes[v];
            var go = template == null ? null : poolManager?.Spawn(template.name, false, true);
            if (go == null) return;
            Behaviour? script = direction[v] < 0 ? go.GetComponent<MineScript>() : go.GetComponent<TowerScript>();
            slot = new PoolFloorObj().WithValue(go, script);
            slots[slots.Count] = slot;
        }
        else
        {
            // Only a slot whose floor is outside the current window may be taken, so visLowerID
            // and visUpperID must be up to date before the call.
            for (int i = 0; i < slots.Count; i++)
            {
                var s = slots[i];
                if (s.floorID < visLowerID || s.floorID > visUpperID)
                {
                    slot = s;
                    break;
                }
            }
            // Every object shows a floor on screen: this one waits for the window to move.
            if (slot == null) return;
        }
        slot.floorID = floor.ID;
        RecomputeSlotRange();
        var obj = slot.go!;
        if (FloorsParent != null && obj.parent != FloorsParent) obj.SetParent(FloorsParent);
        obj.position = FloorPosition(v, floor.ID);
        obj.localEulerAngles = spawnRotation[v];
        if (direction[v] < 0)
        {
            var mine = slot.GetValue<MineScript>();
            // Despite the name this runs each time a slot is given to a mine, reused objects
            // included.
            mine?.OnFirstSpawn();
            mine?.UpdateForFloor(floor.ID);
        }
        else
        {
            var tower = slot.GetValue<TowerScript>();
            if (tower != null) tower.towerID = floor.ID;
        }
        // Shown only once position, rotation and floor ID are set, so it never appears as the
        // floor it showed before.
        obj.SetActive(true);
        floor.go = obj;
    }
}
