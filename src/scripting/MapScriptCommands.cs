using System.Numerics;
using System.Runtime.CompilerServices;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Scripting;

/// <summary>
/// The map's script commands. They work the game as a player's mouse would: the pointer is put on the
/// target's screen point and pressed, so the tap goes through the interface test, the ray and the
/// controller like any other.
/// </summary>
public static class MapScriptCommands
{
    /// <summary>The longest drag, in world units: a thousand tower floors, some 250 strokes of the finger.</summary>
    public const float maxDrag = 1000f;

    [ModuleInitializer]
    internal static void Register()
    {
        ScriptRunner.Register("tap", ParseTap);
        ScriptRunner.Register("drag", l =>
        {
            l.Count(1, 1, "DY (world units)");
            return new Drag(l.Number(0, maxDrag));
        });
    }

    static ScriptAction ParseTap(ScriptLine l)
    {
        const string form = "'mine ID [COUNT]', 'platform', 'nugget' or 'chest'";
        if (l.args.Length == 0) throw l.Bad("'tap' takes " + form);
        switch (l.args[0])
        {
            case "mine":
                if (l.args.Length < 2 || l.args.Length > 3) throw l.Bad("'tap mine' takes ID [COUNT]");
                int id = l.Whole(1);
                if (id >= 0) throw l.Bad("mine IDs are negative (-1 is the top mine), not " + id);
                int count = l.args.Length == 3 ? l.Whole(2, 1) : 1;
                return new Tap(Target.Mine, id, count);
            case "platform":
                if (l.args.Length != 1) throw l.Bad("'tap platform' takes no more arguments");
                return new Tap(Target.Platform, 0, 1);
            case "nugget":
                if (l.args.Length != 1) throw l.Bad("'tap nugget' takes no more arguments");
                return new Tap(Target.Nugget, 0, 1);
            case "chest":
                if (l.args.Length != 1) throw l.Bad("'tap chest' takes no more arguments");
                return new Tap(Target.Chest, 0, 1);
            default:
                throw l.Bad("'tap' takes " + form + ", not '" + l.args[0] + "'");
        }
    }

    enum Target { Mine, Platform, Nugget, Chest }

    static Controller MapController(Engine engine, Func<string, ScriptException> fail)
    {
        var c = MapContext.Active(engine)?.controller;
        if (c == null || c.cam == null) throw fail("needs a map; the open scene is '" + (engine.scenes.active?.name ?? "none") + "'");
        return c;
    }

    /// <summary>Taps a target COUNT times, one tap a frame (pressed and released within the frame).</summary>
    sealed class Tap(Target target, int id, int count) : ScriptAction
    {
        const float reachSeconds = 4f;
        int done;
        float seeking;
        bool gliding;

        public override bool Step(IScriptHost host)
        {
            if (done >= count) return true;
            var engine = host.engine;
            var controller = MapController(engine, Fail);
            if (!controller.allowUpdate) throw Fail("the map isn't running yet (still loading?)");
            var o = Locate(controller, out var where);
            Vector2? point = o == null ? null : ScreenPoint(engine, controller, o, out _);
            if (point == null)
            {
                // Off screen or covered: glide the camera there, as the scroll buttons would, then try again.
                seeking += engine.time.deltaTime;
                if (seeking > reachSeconds)
                    throw Fail(Name() + " can't be tapped on screen" + (o == null ? " (no object shows it)" : Covered(engine, controller, o)));
                // The chest stands still before the chest camera: it is waited for while it comes back.
                if (!gliding && target != Target.Chest && controller.camTransform != null)
                {
                    controller.DragAutoNew(controller.camTransform.position with { Y = where.Y + 0.5f }, 10f);
                    gliding = true;
                }
                return false;
            }
            seeking = 0;
            gliding = false;
            engine.input.SetPointer(point.Value, true);
            engine.input.SetPointer(point.Value, false);
            done++;
            return false;
        }

        string Name() => target switch
        {
            Target.Mine => "mine " + id,
            Target.Platform => "the crane platform",
            Target.Chest => "the chest",
            _ => "a nugget",
        };

        SceneObject? Locate(Controller controller, out Vector3 where)
        {
            where = default;
            switch (target)
            {
                case Target.Mine:
                    if (controller.gameLogic == null || !controller.gameLogic.mineList.ContainsKey(id))
                        throw Fail("there is no mine " + id);
                    var b = controller.building;
                    if (b == null || !b.floorList.TryGetValue(id, out var floor)) throw Fail("mine " + id + " has no place in the building");
                    // The floor has no object until the camera is near: the camera is sent to its place.
                    where = floor.position;
                    return floor.go != null && floor.go.activeInHierarchy ? floor.go : null;
                case Target.Platform:
                    var p = controller.craneManager?.Platform;
                    if (p == null || !p.activeInHierarchy) throw Fail("the crane platform isn't shown");
                    where = p.position;
                    return p;
                case Target.Chest:
                    var chests = controller.map?.lootboxManager;
                    if (chests == null || !chests.screenOpen) throw Fail("the chest screen isn't open (press buttonChest first)");
                    var shown = chests.currentChest?.mesh;
                    if (shown == null) throw Fail("no chest stands on the stand");
                    where = shown.position;
                    // Waited for while the stand moves: the chest takes no tap then.
                    return shown.activeInHierarchy && chests.chest?.animator?.playing != true ? shown : null;
                default:
                    var cam = controller.cam!;
                    foreach (var o in controller.map?.collectables?.Shown() ?? [])
                    {
                        var s = cam.WorldToScreenPoint(o.position);
                        if (s.Z > 0 && s.X >= 0 && s.Y >= 0 && s.X <= Screen.width && s.Y <= Screen.height) { where = o.position; return o; }
                    }
                    throw Fail("no nugget on screen");
            }
        }

        /// <summary>A screen point over nothing of the interface whose ray hits the object's own collider.</summary>
        static Vector2? ScreenPoint(Engine engine, Controller controller, SceneObject o, out SceneObject? cover)
        {
            cover = null;
            var box = o.GetComponent<BoxCollider>();
            if (box == null) return null;
            var cam = controller.cam!;
            var h = box.size / 2;
            // The centre first, then points towards the sides and corners of the collider's front.
            ReadOnlySpan<Vector2> offsets = [new(0, 0), new(-0.5f, 0), new(0.5f, 0), new(-0.3f, -0.5f), new(0.3f, 0.5f), new(-0.7f, 0.5f), new(0.7f, -0.5f)];
            foreach (var f in offsets)
            {
                var world = o.TransformPoint(box.center + new Vector3(h.X * f.X, h.Y * f.Y, h.Z));
                var s = cam.WorldToScreenPoint(world);
                var screen = new Vector2(s.X, s.Y);
                if (s.Z <= 0 || screen.X < 1 || screen.Y < 1 || screen.X > Screen.width - 1 || screen.Y > Screen.height - 1) continue;
                var ui = engine.ui.HitTest(screen);
                if (ui != null) { cover = ui; continue; }
                if (Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, float.PositiveInfinity, 1 << Layers.Interactable) && hit.sceneObject == o)
                    return screen;
            }
            return null;
        }

        static string Covered(Engine engine, Controller controller, SceneObject o)
        {
            ScreenPoint(engine, controller, o, out var cover);
            return cover == null ? " (off screen)" : " (covered by '" + cover.Path + "')";
        }
    }

    /// <summary>
    /// Drags the camera DY world units (positive: up the column) in strokes of at most half the screen:
    /// press, move past the drag threshold, pull, hold still (no momentum left), release.
    /// </summary>
    sealed class Drag(float dy) : ScriptAction
    {
        const int pullFrames = 12;
        float left = dy;
        int frame = -1;
        float waited;
        Vector2 start, pointer;
        float stroke, pixelsPerUnit;
        float? strokeStartY;

        public override bool Step(IScriptHost host)
        {
            var engine = host.engine;
            var controller = MapController(engine, Fail);
            var input = engine.input;
            if (frame < 0)
            {
                if (MathF.Abs(left) < 1e-4f) return true;
                // A glide outranks a drag: let it finish first.
                if (controller.dragAutoActive && waited < 5f) { waited += engine.time.deltaTime; return false; }
                var cam = controller.cam!;
                // A whole stroke that left the camera where it was met the end of the column: the rest of the drag would only push against it.
                float y = cam.sceneObject.position.Y;
                if (strokeStartY is float before && MathF.Abs(y - before) < 1e-3f) return true;
                strokeStartY = y;
                float worldHeight = 2f * 10f * MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
                pixelsPerUnit = Screen.height / worldHeight;
                stroke = Math.Clamp(left, -worldHeight * 0.45f, worldHeight * 0.45f);
                // The finger moves against the camera: down the screen to go up the column.
                start = new Vector2(Screen.width * 0.4f, Screen.height * (stroke > 0 ? 0.72f : 0.28f));
                var ui = engine.ui.HitTest(start);
                if (ui != null) throw Fail("the drag would start on '" + ui.Path + "'");
                pointer = start;
                input.SetPointer(pointer, true);
                frame = 0;
                return false;
            }
            frame++;
            float sign = MathF.Sign(stroke);
            float threshold = 0.15f * pixelsPerUnit;
            if (frame == 1)
                pointer = start - new Vector2(0, sign * threshold);
            else if (frame <= 1 + pullFrames)
                pointer = start - new Vector2(0, sign * threshold + stroke * pixelsPerUnit * (frame - 1) / pullFrames);
            else if (frame == 2 + pullFrames)
            {
                // Held still for a frame: the last camera step is zero, so nothing carries on.
            }
            else
            {
                input.SetPointer(pointer, false);
                left -= stroke;
                frame = -1;
                waited = 0;
                return false;
            }
            input.SetPointer(pointer, true);
            return false;
        }
    }
}
