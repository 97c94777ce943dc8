using Columna.Interface;
using Columna.Scripting;
using Columna.Platform;

namespace Columna.Tests;

public class FrameAllocationTests
{
    sealed class Counter : Behaviour
    {
        public int enabled, disabled;
        public SceneObject? alsoToggle;
        public override void OnEnable() { enabled++; alsoToggle?.SetActive(true); }
        public override void OnDisable() { disabled++; alsoToggle?.SetActive(false); }
    }

    [Fact]
    public void Switching_a_tree_on_and_off_allocates_nothing_after_the_first_time()
    {
        using var game = new TestGame();
        var root = new SceneObject("pooled");
        var counters = new List<Counter>();
        var side = new SceneObject("side");
        for (int i = 0; i < 4; i++)
        {
            var child = new SceneObject("part" + i);
            child.SetParent(root);
            counters.Add(child.AddComponent<Counter>());
            var grandchild = new SceneObject("label");
            grandchild.SetParent(child);
            counters.Add(grandchild.AddComponent<Counter>());
        }
        // A callback that switches another object while the tree is being walked.
        counters[0].alsoToggle = side;
        root.SetActive(false);
        root.SetActive(true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            root.SetActive(false);
            root.SetActive(true);
        }
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, used);
        Assert.All(counters, c => Assert.Equal((102, 101), (c.enabled, c.disabled)));
        Assert.True(side.activeSelf);
    }

    /// <summary>The window's benchmark run headless: Roma with hundreds of floors, the camera sweeping, taps and coin bursts, a pickaxe in hand and with every worker.</summary>
    [Fact]
    // The saves, and now and then a coin copy: the gold diggers' nuggets burst into coins.
    public void A_steady_frame_of_the_busy_map_allocates_nothing() => SteadyFramesAllocateNothing(chestScene: false, mostApart: 15);

    /// <summary>
    /// The same map on the chest screen: chests tapped open one after the other, their loot flying
    /// and bobbing. A rare pickaxe drawn for the first time makes its model's first copy, so a few
    /// more frames than the column's fall apart.
    /// </summary>
    [Fact]
    public void A_steady_frame_of_the_chest_screen_allocates_nothing() => SteadyFramesAllocateNothing(chestScene: true, mostApart: 20);

    /// <summary>The busy map with the wheel's window over it, the disc turning all the while, a booster running.</summary>
    [Fact]
    public void A_steady_frame_with_the_wheel_turning_allocates_nothing() => SteadyFramesAllocateNothing(chestScene: false, mostApart: 15, wheelScene: true);

    static void SteadyFramesAllocateNothing(bool chestScene, int mostApart, bool wheelScene = false)
    {
        int old = FrameBench.sweepFrames;
        FrameBench.sweepFrames = 1200;
        FrameBench.chestScene = chestScene;
        FrameBench.wheelScene = wheelScene;
        try
        {
            using var game = new TestGame(FrameBench.Setup);
            var probe = game.engine.probe!;
            for (int i = 0; i < 20000 && !probe.ready; i++) game.Frame();
            Assert.True(probe.ready);
            // Half a sweep more: labels' buffers and lists have grown to what a sweep needs.
            game.Frame(600);
            long worst = 0, total = 0;
            int apart = 0;
            for (int i = 0; i < 3000; i++)
            {
                long events = game.engine.prefs.flushes + probe.copiesMade;
                long before = GC.GetAllocatedBytesForCurrentThread();
                game.Frame();
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                // The autosave writes the whole map as text, and a pool grows by a copy when more
                // are in use than ever before: those frames allocate by design.
                if (game.engine.prefs.flushes + probe.copiesMade != events) { apart++; continue; }
                total += used;
                worst = Math.Max(worst, used);
            }
            Assert.True(total == 0, $"{total} bytes over the other frames, at most {worst} in one");
            Assert.InRange(apart, 1, mostApart);
            if (wheelScene)
            {
                // Still turning in its open window, never having reached a prize.
                var wheel = MapContext.Active(game.engine)!.gameLogic!.windowWheel!;
                Assert.True(wheel.rotating && wheel.Status() && wheel.wheelUnlocked, "the wheel stopped turning");
                Assert.NotEqual(0, wheel.wheel!.localEulerAngles.Z);
            }
        }
        finally
        {
            FrameBench.sweepFrames = old;
            FrameBench.chestScene = false;
            FrameBench.wheelScene = false;
        }
    }
}
