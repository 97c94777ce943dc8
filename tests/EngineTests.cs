/*
 * Checks the engine beneath the game: object lifecycle, timed steps and coroutines, labels, kept
 * transforms, copying, scene changes, UI hits and layout, camera rays and the preferences store.
 * Most tests open a headless TestGame, build a few objects in code and move time on with Frame or
 * Play. Small behaviours below log their callbacks or hold references, so that order and identity
 * can be compared. The order of calls matters throughout, because some effects come at once and
 * others wait for a frame.
 */
using System.Collections;
using System.Numerics;
using Columna.Platform;

namespace Columna.Tests;

public class EngineTests
{
    /// <summary>
    /// Logs each lifecycle callback, and on Awake also notes the name of the wired object, which
    /// shows whether the scene builder had finished its wiring by then.
    /// </summary>
    sealed class Probe : Behaviour
    {
        public readonly List<string> calls = new();
        public SceneObject? wired;
        public string? wiredAtAwake;
        public override void Awake() { calls.Add("Awake"); wiredAtAwake = wired?.name; }
        public override void OnEnable() => calls.Add("OnEnable");
        public override void OnDisable() => calls.Add("OnDisable");
        public override void Start() => calls.Add("Start");
        public override void Update(float dt) => calls.Add("Update");
        public override void OnDestroy() => calls.Add("OnDestroy");
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_scene_objects_are_wired_before_awake()
    {
        Probe? probe = null, hidden = null;
        using var g = new TestGame(e =>
        {
            e.scenes.Register(new LambdaScene("S", 1, _ =>
            {
                var a = new SceneObject("A");
                probe = a.AddComponent<Probe>();
                // Set after AddComponent on purpose: the test holds only if Awake waits until the
                // builder has returned.
                probe.wired = new SceneObject("B");
                var h = new SceneObject("H");
                // Switched off before the component is added, so not even Awake may run until it
                // is first activated.
                h.SetActive(false);
                hidden = h.AddComponent<Probe>();
            }));
            e.scenes.LoadNow("S");
        });
        Assert.Equal("B", probe!.wiredAtAwake);
        Assert.Equal(new[] { "Awake", "OnEnable" }, probe.calls);
        Assert.Empty(hidden!.calls);

        // Start comes in the first of the two frames, just before that frame's Update, and is not
        // repeated.
        g.Frame(2);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Update" }, probe.calls);

        probe.sceneObject.SetActive(false);
        g.Frame();
        probe.sceneObject.SetActive(true);
        // OnDisable and OnDestroy are expected straight after this call, with no frame between.
        // The frame spent switched off added no Update, and switching on again brought OnEnable
        // without a second Start.
        SceneObject.Destroy(probe.sceneObject);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Update", "OnDisable", "OnEnable", "OnDisable", "OnDestroy" }, probe.calls);

        // Awake and OnEnable run inside this call; Start is still missing because no frame
        // follows.
        hidden.sceneObject.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, hidden.calls);
    }

    /// <summary>
    /// Writes the frame number beside each stage of a coroutine, which tells a step taken at once
    /// from one taken a frame later.
    /// </summary>
    sealed class Stepper : Behaviour
    {
        public readonly List<string> log = new();
        public IEnumerator Routine()
        {
            log.Add("begin@" + Time.frameCount);
            yield return null;
            log.Add("next@" + Time.frameCount);
            yield return new WaitForSeconds(1f);
            log.Add("waited@" + Time.frameCount);
        }
    }

    [Fact]
    public void Timed_steps_and_coroutines_follow_game_time_and_stop_with_their_owner()
    {
        using var g = new TestGame();
        var s = new SceneObject("S").AddComponent<Stepper>();
        int once = 0, repeats = 0;
        s.Invoke(() => once++, 0.5f);
        s.InvokeRepeating(() => repeats++, 0.1f, 0.25f);
        // Runs up to the first yield within the call, hence frame 0 in the log; the null yield
        // then resumes in frame 1.
        s.StartCoroutine(s.Routine());
        Assert.Equal(new[] { "begin@0" }, s.log);

        g.Frame();
        Assert.Equal("next@1", s.log[^1]);
        // Passes the one-second wait and the repeats up to 0.85, but stops short of the one due at
        // 1.1.
        g.Play(1.05);
        Assert.Equal(1, once);
        Assert.Equal(4, repeats); // 0.1, 0.35, 0.6, 0.85
        Assert.StartsWith("waited@", s.log[^1]);

        // Destroying the owner must end its repeating step, so the count stays at 4 through
        // another second.
        SceneObject.Destroy(s.sceneObject);
        g.Play(1);
        Assert.Equal(4, repeats);
    }

    [Fact]
    public void A_step_used_again_after_it_ran_or_was_cancelled_runs_only_its_new_action()
    {
        using var g = new TestGame();
        var a = new SceneObject("A").AddComponent<Stepper>();
        var b = new SceneObject("B").AddComponent<Stepper>();
        var ran = new List<string>();
        // Run, cancelled before it was taken up, and cancelled while waiting: every one is spent.
        a.Invoke(() => ran.Add("a1"), 0f);
        g.Frame();
        b.Invoke(() => ran.Add("b-cancelled"), 0f);
        // Cancelled before a frame has seen the step, while the step of a below has already waited
        // one frame when it is cancelled. The two cases are kept apart because a step may be spent
        // at either stage.
        b.CancelInvoke();
        a.Invoke(() => ran.Add("a-cancelled"), 0.5f);
        g.Frame();
        a.CancelInvoke();
        g.Frame();
        // New steps take the spent ones; each runs once, and a cancel of one owner leaves the other's.
        a.Invoke(() => ran.Add("a2"), 0.2f);
        b.Invoke(() => ran.Add("b2"), 0.2f);
        b.InvokeRepeating(() => ran.Add("b-repeat"), 0.1f, 0.3f);
        // Drops a2 alone. What remains is b's: the repeat at 0.1, b2 at 0.2, then repeats at 0.4,
        // 0.7 and 1.0.
        a.CancelInvoke();
        g.Play(1);
        Assert.Equal(new[] { "a1", "b-repeat", "b2", "b-repeat", "b-repeat", "b-repeat" }, ran);
    }

    [Fact]
    public void Coroutines_stop_when_their_object_is_deactivated()
    {
        using var g = new TestGame();
        var s = new SceneObject("S").AddComponent<Stepper>();
        s.StartCoroutine(s.Routine());
        // The coroutine has reached its first yield; from here it must not resume, although time
        // goes on for two seconds.
        s.sceneObject.SetActive(false);
        g.Play(2);
        Assert.Equal(new[] { "begin@0" }, s.log);
    }

    /// <summary>
    /// Holds a child, itself and a list, the three kinds of reference that Instantiate has to
    /// redirect.
    /// </summary>
    sealed class Holder : Behaviour
    {
        public SceneObject? child;
        public Holder? self;
        public List<SceneObject> list = new();
    }

    [Fact]
    public void A_label_set_from_characters_reads_back_and_a_copy_keeps_its_own()
    {
        using var g = new TestGame();
        var o = new SceneObject("Label");
        var t = o.AddComponent<Text>();
        t.SetText("12.3k");
        int version = t.textVersion;
        t.SetText("12.3k");
        t.text = "12.3k";
        // The same text again is no change: the drawn layout is kept.
        Assert.Equal(version, t.textVersion);
        Assert.Equal("12.3k", t.text);

        var copy = SceneObject.Instantiate(o).GetComponent<Text>()!;
        // The longer text must not show up in the copy, nor the copy's later "7" in this label, so
        // the two cannot share their characters.
        t.SetText(new string('9', 40));
        Assert.Equal("12.3k", copy.text);
        copy.SetText("7");
        Assert.Equal(new string('9', 40), t.text);
        Assert.Equal("7", copy.chars.ToString());
        t.text = "Gold";
        Assert.Equal("Gold", t.chars.ToString());
        Assert.NotEqual(version, t.textVersion);
    }

    /// <summary>
    /// Compares the values that objects and cameras keep with a plain computation from their
    /// fields, after a series of changes that each make some kept value stale.
    /// </summary>
    [Fact]
    public void Kept_matrices_screen_points_and_active_flags_follow_every_way_an_object_changes()
    {
        using var g = new TestGame();
        var root = new SceneObject("Root");
        var mid = new SceneObject("Mid", root);
        var leaf = new SceneObject("Leaf", mid) { localPosition = new Vector3(1, 2, 3) };
        var other = new SceneObject("Other") { localPosition = new Vector3(-4, 0, 0), localEulerAngles = new Vector3(0, 30, 0) };
        var rig = new SceneObject("Rig") { localPosition = new Vector3(0, 5, 20) };
        var camObject = new SceneObject("Camera", rig) { localEulerAngles = new Vector3(10, 0, 0) };
        var cam = camObject.AddComponent<Camera>();

        // Bit for bit: a kept result must be the very one a fresh computation gives.
        static bool Same<T>(T a, T b) where T : unmanaged =>
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));
        // What the fields say, made afresh every time.
        static Matrix4x4 Local(SceneObject o) => Matrix4x4.CreateScale(o.localScale)
            * Matrix4x4.CreateFromQuaternion(SceneObject.EulerToQuaternion(o.localEulerAngles)) * Matrix4x4.CreateTranslation(o.localPosition);
        // Vectors are rows here, so the object's own matrix comes first and the parent's after it.
        static Matrix4x4 World(SceneObject o) => o.parent == null ? Local(o) : Local(o) * World(o.parent);
        // An object is active when neither it nor any ancestor is switched off or destroyed.
        static bool Active(SceneObject o)
        {
            for (var p = o; p != null; p = p.parent) if (!p.activeSelf || p.isDestroyed) return false;
            return true;
        }
        // Projects a world point without the camera's own code: into camera space, then divided by
        // depth, then into pixels. The result's Z is the depth in front of the camera.
        Vector3 Screen(Vector3 w)
        {
            var m = World(camObject);
            // Normalising the axes takes out scale, so a scaled rig would turn the view but not
            // stretch it.
            var x = Vector3.Normalize(new(m.M11, m.M12, m.M13));
            var y = Vector3.Normalize(new(m.M21, m.M22, m.M23));
            var z = Vector3.Normalize(new(m.M31, m.M32, m.M33));
            var rot = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
            Matrix4x4.Invert(rot, out var inv);
            // The camera's position goes through the rig's matrix, as an object's position does in
            // the check below; another route could differ in the last bit and fail the exact
            // comparison.
            var v = Vector3.TransformNormal(w - Vector3.Transform(camObject.localPosition, World(rig)), inv);
            // Dividing by 360 instead of 180 gives half the field of view in radians.
            float t = MathF.Tan(cam.fieldOfView * MathF.PI / 360f), aspect = g.engine.screenWidth / (float)g.engine.screenHeight;
            // The camera looks along its negative Z, so depth is -v.Z. A depth near zero is
            // replaced by a tiny one to avoid dividing by zero, and the absolute value keeps the
            // true sign for points behind.
            float d = MathF.Abs(-v.Z) < 1e-6f ? 1e-6f : -v.Z;
            // The range -1 to 1 becomes 0 to the screen size: a point straight ahead has v.X = 0
            // and lands at half the width.
            return new Vector3((v.X / (d * t * aspect) + 1) / 2 * g.engine.screenWidth, (v.Y / (d * t) + 1) / 2 * g.engine.screenHeight, -v.Z);
        }

        // The changes pile up in this order, each starting from the state the last one left. The
        // leaf has to be back under mid before the root is switched off, and destroying mid comes
        // last because it cannot be undone.
        var changes = new (string what, Action change)[]
        {
            ("nothing", () => { }),
            ("a field's part written in place", () => mid.localPosition.X += 0.5f),
            ("turned", () => root.localEulerAngles = new Vector3(0, 0, 45)),
            ("scaled", () => mid.localScale = new Vector3(2, 1, 1)),
            ("moved to another parent", () => leaf.SetParent(other)),
            ("the new parent moved", () => other.localPosition.Y = 7),
            ("the camera's rig moved", () => rig.localPosition.Z = 25),
            ("the camera turned", () => camObject.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f)),
            ("a narrower view", () => cam.fieldOfView = 40),
            ("another screen", () => (g.engine.screenWidth, g.engine.screenHeight) = (800, 600)),
            ("its parent switched off", () => other.SetActive(false)),
            ("back to the first parent", () => leaf.SetParent(mid)),
            ("the root switched off", () => root.SetActive(false)),
            ("the root on again", () => root.SetActive(true)),
            ("its parent destroyed", () => SceneObject.Destroy(mid)),
        };
        // A fixed point that belongs to no object, so its screen position moves only with the
        // camera, its rig or the screen.
        var probe = new Vector3(0.5f, 1.5f, -2f);
        foreach (var (what, change) in changes)
        {
            // Asked once before the change, so what is kept is stale if the change went unseen.
            _ = (leaf.worldMatrix, leaf.position, leaf.activeInHierarchy, cam.WorldToScreenPoint(probe), cam.WorldToScreenPoint(leaf.position));
            change();
            g.Frame();
            Assert.True(Same(Local(leaf), leaf.localMatrix), what + ": local matrix");
            Assert.True(Same(World(leaf), leaf.worldMatrix), what + ": world matrix");
            Assert.True(Same(Vector3.Transform(leaf.localPosition, World(leaf.parent!)), leaf.position), what + ": position");
            Assert.True(Active(leaf) == leaf.activeInHierarchy, what + ": active");
            Assert.True(Same(Screen(probe), cam.WorldToScreenPoint(probe)), what + ": screen point");
            Assert.True(Same(Screen(leaf.position), cam.WorldToScreenPoint(leaf.position)), what + ": the leaf's screen point");
        }
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_references_into_the_copy()
    {
        using var g = new TestGame();
        var template = new SceneObject("T") { localPosition = new Vector3(1, 2, 3) };
        var child = new SceneObject("C", template);
        var h = template.AddComponent<Holder>();
        h.child = child; h.self = h; h.list.Add(child);
        // The copy must take over the inactive flag too.
        template.SetActive(false);

        var copy = SceneObject.Instantiate(template);
        var hc = copy.GetComponent<Holder>()!;
        Assert.False(copy.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), copy.localPosition);
        // Compared by identity: the copy's references lead to its own child, its own component and
        // a list of its own, while the template's still lead to the template's child.
        Assert.Same(copy.Find("C"), hc.child);
        Assert.Same(hc, hc.self);
        Assert.Same(copy.Find("C"), hc.list[0]);
        Assert.NotSame(h.list, hc.list);
        Assert.Same(child, h.child);
    }

    [Fact]
    public void Scene_change_keeps_surviving_services_and_ends_the_rest()
    {
        using var g = new TestGame(e =>
        {
            e.scenes.Register(new LambdaScene("One", 0, _ =>
            {
                var s = new SceneObject("Service");
                // Marks the object to outlive the scene change; Local has no such mark and must be
                // gone afterwards.
                SceneObject.DontDestroyOnLoad(s);
                new SceneObject("Local");
            }));
            e.scenes.Register(new LambdaScene("Two", 1, _ => new SceneObject("Other")));
            e.scenes.LoadNow("One");
        });
        SceneManager.LoadScene("Two");
        Assert.NotNull(SceneObject.Find("Local")); // loads at the end of the frame
        g.Frame();
        Assert.Equal("Two", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.NotNull(SceneObject.Find("Service"));
        Assert.NotNull(SceneObject.Find("Other"));
        Assert.Null(SceneObject.Find("Local"));
    }

    [Fact]
    public void A_press_goes_to_the_topmost_button_and_a_release_elsewhere_cancels_it()
    {
        using var g = new TestGame();
        var canvas = Ui.Canvas("Canvas");
        int under = 0, over = 0;
        Ui.Button(canvas, "Under", new(0.5f, 0.5f), default, new(400, 200), null, onClick: () => under++);
        Ui.Button(canvas, "Over", new(0.5f, 0.5f), new(100, 0), new(400, 200), null, onClick: () => over++);
        // The canvas centre is (540, 960). Under spans x 340 to 740 and Over 440 to 840, so x 690
        // lies on both buttons and x 360 on Under alone.
        var centre = UiLayout.CanvasToScreen(new Vector2(540 + 150, 960));
        var left = UiLayout.CanvasToScreen(new Vector2(540 - 180, 960));

        Click(g, centre, centre);
        Assert.Equal((0, 1), (under, over));
        Click(g, left, left);
        Assert.Equal((1, 1), (under, over));
        // Pressed on Over and released over empty canvas, so neither count may change.
        Click(g, centre, UiLayout.CanvasToScreen(new Vector2(100, 100)));
        Assert.Equal((1, 1), (under, over));
        Assert.True(UiSystem.IsPointerOverUI(centre));
        Assert.False(UiSystem.IsPointerOverUI(UiLayout.CanvasToScreen(new Vector2(100, 100))));
    }

    [Fact]
    public void Presses_land_on_the_canvas_drawn_on_top_and_never_on_a_disabled_one()
    {
        using var g = new TestGame();
        // Equal orders keep root order, as the renderer draws them (enough canvases that an unstable
        // sort would shuffle them); a higher order wins whatever its place.
        var canvases = new List<Canvas>();
        for (int i = 0; i < 40; i++)
        {
            // Even canvases get order 3 and odd ones order 2. Among equals the later one is on
            // top, so the last even canvas, number 38, takes the press.
            var c = Ui.Canvas("Canvas" + i, i % 2 == 0 ? 3 : 2);
            Ui.Button(c, "Button" + i, new(0.5f, 0.5f), default, new(400, 200), null);
            canvases.Add(c.GetComponent<Canvas>()!);
        }
        var centre = UiLayout.CanvasToScreen(new Vector2(540, 960));
        Assert.Equal("Button38", g.engine.ui.HitTest(centre)!.name);
        // Listed from bottom to top: the order 2 canvases as they were made, then those with order
        // 3.
        Assert.Equal(canvases.Where(c => c.sortingOrder == 2).Concat(canvases.Where(c => c.sortingOrder == 3)), g.engine.ui.Canvases());

        // Order 4 lifts the second canvas above the rest in spite of its early place; disabling it
        // gives the press back to number 38.
        canvases[1].sortingOrder = 4;
        Assert.Equal("Button1", g.engine.ui.HitTest(centre)!.name);
        canvases[1].enabled = false;
        Assert.Equal("Button38", g.engine.ui.HitTest(centre)!.name);
        Assert.DoesNotContain(canvases[1], g.engine.ui.Canvases());
    }

    /// <summary>
    /// A press and a release need a frame each, since the input is read when a frame runs.
    /// </summary>
    static void Click(TestGame g, Vector2 down, Vector2 up)
    {
        g.engine.input.SetPointer(down, true);
        g.Frame();
        g.engine.input.SetPointer(up, false);
        g.Frame();
    }

    [Fact]
    public void Nested_widgets_follow_anchor_pivot_and_scale()
    {
        using var g = new TestGame();
        var canvas = Ui.Canvas("Canvas");
        var panel = Ui.Rect(canvas, "Panel", new(0, 0), new(100, 200), new(400, 300), pivot: new(0, 0));
        // Anchored by its top right corner to the panel's, 10 inside: the corner is at 100 + 400 -
        // 10 = 490 across and 200 + 300 - 10 = 490 up, and 50 less gives 440 for both.
        var inner = Ui.Rect(panel, "Inner", new(1, 1), new(-10, -10), new(50, 50), pivot: new(1, 1));
        Assert.Equal(new UiRect(100, 200, 400, 300), panel.GetComponent<Widget>()!.worldRect);
        Assert.Equal(new UiRect(440, 440, 50, 50), inner.GetComponent<Widget>()!.worldRect);
        // Scaling the parent after the first reading must move and enlarge the child, so an
        // earlier result may not be reused.
        panel.localScale = new Vector3(2, 2, 1);
        // The pivot (top right) lands at 100 + 390 x 2, 200 + 290 x 2.
        Assert.Equal(new UiRect(780, 680, 100, 100), inner.GetComponent<Widget>()!.worldRect);
    }

    [Fact]
    public void Camera_rays_meet_colliders_and_screen_points_round_trip()
    {
        using var g = new TestGame();
        var cam = new SceneObject("Camera") { tag = "MainCamera", localPosition = new Vector3(0, 1, 10) };
        var camera = cam.AddComponent<Camera>();
        var box = new SceneObject("Box") { layer = Layers.Interactable, localPosition = new Vector3(0.5f, 1.5f, 0) };
        box.AddComponent<BoxCollider>();
        // Despite its name this box is nearer to the camera, at depth 8 against 10, and the ray
        // passes through it. The layer mask alone lets the ray reach the box behind.
        var other = new SceneObject("Far") { layer = Layers.Default, localPosition = new Vector3(0.5f, 1.5f, 2) };
        other.AddComponent<BoxCollider>();

        var screen = camera.WorldToScreenPoint(box.position);
        Assert.Equal(10, screen.Z, 3);
        Assert.True(Physics.Raycast(camera.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out var hit, 100, Layers.Mask(Layers.Interactable)));
        Assert.Same(box, hit.sceneObject);
        // The collider is one unit deep around z = 0, so the ray coming from z = 10 enters at 0.5.
        Assert.Equal(0.5f, hit.point.Z, 3); // the front face
        Assert.Equal(Vector3.Distance(cam.position, hit.point), hit.distance, 3);
        Assert.False(Physics.Raycast(camera.ScreenPointToRay(new Vector2(0, 0)), out _, 100, Layers.Mask(Layers.Interactable)));
        // The screen point carries its depth in Z, and without that depth a pixel would stand for
        // a whole ray instead of one point.
        var back = camera.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(back, box.position) < 1e-3f);
    }

    [Fact]
    public void Preferences_are_committed_by_the_flush_and_read_back()
    {
        // A folder name of its own for each run, so the test starts without a database and does
        // not meet another run's files.
        var dir = Path.Combine(Path.GetTempPath(), "columna-prefs-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "prefs.db");
        using (var s = PrefsStore.Open(path))
        {
            s.SetString("A", "text with 'quotes'");
            s.SetInt("B", 42);
            s.SetString("C", "gone");
            s.Flush();
            // C is already committed, so the second flush has to carry out the removal in the file
            // and not just in memory.
            s.DeleteKey("C");
            // In spite of its text this value is written by the flush below, and the reopened
            // store must have it.
            s.SetString("D", "unflushed");
            s.Flush();
        }
        using (var s = PrefsStore.Open(path))
        {
            Assert.Equal("text with 'quotes'", s.GetString("A"));
            Assert.Equal(42, s.GetInt("B"));
            Assert.False(s.HasKey("C"));
            Assert.Equal("unflushed", s.GetString("D"));
        }
        // Destroys the file's header. Opening must then succeed with an empty store and set the
        // old file aside under a new name instead of throwing or deleting it.
        File.WriteAllText(path, "not a database at all, just some text that is long enough to be a header");
        using (var s = PrefsStore.Open(path))
            Assert.False(s.HasKey("A"));
        Assert.Single(Directory.GetFiles(dir, "prefs.db.unreadable-*"));
        Directory.Delete(dir, true);
    }
}
