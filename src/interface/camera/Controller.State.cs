/*
 * Writes a JSON snapshot of the running map whenever SceneDump raises its State callback.
 * RegisterDumpState, called from Awake, subscribes WriteState, and OnDestroy takes it off again.
 * WriteState emits named properties, so the writer must already be inside an open object, and each
 * object or array it starts is ended before the next section. Label and ScreenRect write into
 * whatever object is open at that moment.
 */
using System.Numerics;
using System.Text.Json;
using Columna.Economy;
using Columna.Platform;

namespace Columna.Interface;

// What the map tells a scene dump about itself, so a test can check the state behind a screenshot.
public partial class Controller
{
    /// <summary>
    /// State is static and would otherwise keep a destroyed controller reachable and go on calling
    /// it.
    /// </summary>
    public override void OnDestroy() => SceneDump.State -= WriteState;

    void RegisterDumpState()
    {
        // Removing a handler that is not there does nothing, so repeated calls still leave exactly
        // one subscription and no property is written twice.
        SceneDump.State -= WriteState;
        SceneDump.State += WriteState;
    }

    void WriteState(Utf8JsonWriter w)
    {
        var g = gameLogic;
        // Without game logic or a camera nothing is written, so a reader finds the keys absent
        // rather than zero.
        if (g == null || cam == null) return;
        var camPos = cam.sceneObject.position;
        w.WriteStartObject("camera");
        SceneDump.Number(w, "x", camPos.X);
        SceneDump.Number(w, "y", camPos.Y);
        SceneDump.Number(w, "z", camPos.Z);
        SceneDump.Number(w, "fieldOfView", cam.fieldOfView);
        w.WriteString("mode", camMode);
        w.WriteEndObject();
        w.WriteBoolean("allowUpdate", allowUpdate);
        SceneDump.Number(w, "gold", g.gold);
        SceneDump.Number(w, "diamonds", g.diamonds);
        SceneDump.Number(w, "totalClicks", GameLogic.statistic.totalClicks);
        SceneDump.Number(w, "mineCount", g.mineList.Count);
        SceneDump.Number(w, "towerCount", g.towerList.Count);
        w.WriteBoolean("craneRunning", craneManager?.enableCrane ?? false);
        w.WriteString("currentWindow", currentWindow.enabled ? currentWindow.name : "");

        // The texts as shown, beside the raw numbers above; a label that is not wired leaves its
        // key out.
        w.WriteStartObject("labels");
        Label(w, "gold", g.goldTxt);
        Label(w, "diamonds", g.diamondsTxt);
        Label(w, "goldPerS", g.goldPerSTxt);
        Label(w, "stonePerS", g.stonePerSTxt);
        Label(w, "height", scrollbarHandleInfoNumber);
        w.WriteEndObject();
        Columna.Boosts.BoostDump.Write(w, g);
        // Always there, opened or not: a script reads the lock after a restart.
        g.windowWheel?.WriteState(w);

        g.inventory?.WriteState(w);

        // Every floor that has an object, with where its front is on screen (pixels, origin top-left).
        w.WriteStartArray("floors");
        // Ascending ids give a stable order, such as -2, -1, 1, 2. Without a building the array is
        // still written, empty.
        if (building != null)
            foreach (var (id, floor) in building.floorList.OrderBy(f => f.Key))
            {
                if (floor.go == null || !floor.go.activeInHierarchy) continue;
                w.WriteStartObject();
                SceneDump.Number(w, "id", id);
                w.WriteString("object", floor.go.name);
                SceneDump.Number(w, "y", floor.position.Y);
                var box = floor.go.GetComponent<BoxCollider>();
                if (box != null) ScreenRect(w, floor.go, box);
                var worker = id < 0 ? floor.go.GetComponent<Columna.Building.MineScript>()?.workerAnimation : floor.go.GetComponent<Columna.Building.TowerScript>()?.workerAnimation;
                if (worker != null) SceneDump.Number(w, "workerSpeed", worker.speed);
                // Negative ids are looked up as mines and positive ones as towers; id 0 gets no
                // level.
                if (id < 0 && g.mineList.TryGetValue(id, out var m))
                {
                    SceneDump.Number(w, "level", m.lvl);
                    w.WriteBoolean("workerDigs", m.automode);
                    SceneDump.Number(w, "stone", m.resourceAmount);
                    // A mine without an item gets a JSON null here, so the key stays present.
                    w.WriteString("itemID", m.item?.ID);
                    SceneDump.Number(w, "multi", m.multi);
                }
                else if (id > 0 && g.towerList.TryGetValue(id, out var t))
                    SceneDump.Number(w, "level", t.lvl);
                w.WriteEndObject();
            }
        w.WriteEndArray();

        // The crane's platform, where it hangs on screen.
        if (craneManager?.Platform is { } platform && platform.activeInHierarchy && platform.GetComponent<BoxCollider>() is { } platformBox)
        {
            w.WriteStartObject("platform");
            SceneDump.Number(w, "y", platform.position.Y);
            ScreenRect(w, platform, platformBox);
            w.WriteEndObject();
        }
    }

    static void Label(Utf8JsonWriter w, string name, Text? t)
    {
        if (t != null) w.WriteString(name, t.text);
    }

    /// <summary>The screen rectangle of a collider's front face.</summary>
    void ScreenRect(Utf8JsonWriter w, SceneObject o, BoxCollider box)
    {
        var h = box.size / 2;
        // Inverted extremes, so the first corner sets all four bounds.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            // Bit 0 of i picks the side and bit 1 the height: 0 is (-X, -Y), 3 is (+X, +Y), all at
            // +Z. Each corner is projected by itself, since perspective can skew the face, and the
            // bounds enclose the result.
            var corner = box.center + new Vector3(i % 2 == 0 ? -h.X : h.X, i < 2 ? -h.Y : h.Y, h.Z);
            var s = cam!.WorldToScreenPoint(o.TransformPoint(corner));
            // Flips to a top-left origin: at height 1080, a point at 1000 becomes 80, so y0 is the
            // upper edge.
            float sy = Screen.height - s.Y;
            x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
            y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
        }
        w.WriteStartObject("screen");
        SceneDump.Number(w, "x", x0);
        SceneDump.Number(w, "y", y0);
        SceneDump.Number(w, "w", x1 - x0);
        SceneDump.Number(w, "h", y1 - y0);
        w.WriteEndObject();
    }
}
