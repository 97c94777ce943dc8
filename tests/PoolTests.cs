/*
 * Tests how PoolManager hands out, takes back and counts copies of templates registered under a
 * tag. Game builds a scene with two templates, and its pool has them registered by the time the
 * helper returns. Spawn takes the tag, whether the copy is to be active, whether it is manual, and
 * an optional parent. A manual copy stays reserved until Despawn or DespawnGroup, while a
 * non-manual one is free as soon as it is inactive in the hierarchy. The tests follow this through
 * object identity, poolDict's amount and the entries of poolContainer.
 */
using System.Numerics;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Tests;

public class PoolTests
{
    /// <summary>A behaviour with a reference into its own object, which a copy must point into the copy.</summary>
    sealed class Marker : Behaviour
    {
        public SceneObject? child;
    }

    /// <summary>A scene whose pool comes with two configured templates, "minestone" and "nugget".</summary>
    static TestGame Game(out PoolManager pool)
    {
        // Filled in by the scene's lambda, which can't capture the out parameter. LoadNow runs
        // that lambda, so the pool exists once the game is built.
        PoolManager? made = null;
        var g = new TestGame(e =>
        {
            e.scenes.Register(new LambdaScene("Map", 1, _ =>
            {
                // The uneven position lets a test see that a copy takes over the template's local
                // position.
                var stone = new SceneObject("Stone template") { localPosition = new Vector3(1, 2, 3) };
                var m = stone.AddComponent<Marker>();
                m.child = new SceneObject("Mesh", stone);
                var nugget = new SceneObject("Nugget template");
                made = new SceneObject("PoolManager").AddComponent<PoolManager>();
                // The templates are listed after AddComponent has returned, so the pool can't have
                // registered them during that call; it does so later, before Game returns.
                made.poolObject.Add(new PoolObject { ID = "minestone", go = stone });
                made.poolObject.Add(new PoolObject { ID = "nugget", go = nugget });
            }));
            e.scenes.LoadNow("Map");
        });
        pool = made!;
        return g;
    }

    [Fact]
    public void Configured_templates_are_registered_hidden_and_named_by_their_tag()
    {
        using var g = Game(out var pool);
        Assert.Same(pool, PoolManager.instance);
        foreach (var tag in new[] { "minestone", "nugget" })
        {
            var po = pool.poolDict[tag];
            Assert.Equal(tag, po.go.name);
            Assert.False(po.go.activeSelf);
            // The template itself is not one of the copies, so the container starts empty.
            Assert.Empty(pool.poolContainer[tag]);
        }
    }

    [Fact]
    public void A_copy_is_a_live_copy_of_the_template_with_its_children_and_behaviours()
    {
        using var g = Game(out var pool);
        var parent = new SceneObject("Column") { localPosition = new Vector3(10, 0, 0) };
        // Under a parent at (10, 0, 0) the copy keeps (1, 2, 3) as its local position: it is
        // placed relative to the parent and not held at its old place in the world.
        var go = pool.Spawn("minestone", true, false, parent)!;

        Assert.NotSame(pool.poolDict["minestone"].go, go);
        Assert.Equal("minestone", go.name);
        Assert.Same(parent, go.parent);
        Assert.Equal(new Vector3(1, 2, 3), go.localPosition);
        var marker = go.GetComponent<Marker>()!;
        Assert.NotSame(pool.poolDict["minestone"].go.GetComponent<Marker>(), marker);
        // The template is hidden, so the copy has to be switched on by Spawn and can't simply
        // inherit the template's state.
        Assert.True(marker.isActiveAndEnabled);
        // The reference must lead to the copy's own Mesh. One still pointing at the template's
        // child would let a copy change the template.
        Assert.Same(go.Find("Mesh"), marker.child);
        Assert.Equal(1, pool.poolDict["minestone"].amount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Spawn_with_active_gives_an_active_object_whether_new_or_reused(bool reuse)
    {
        using var g = Game(out var pool);
        // Leaves one free copy behind, so the spawn below reuses it. In both rows the amount must
        // end at 1: made new in one, handed out again in the other.
        if (reuse) pool.Despawn(pool.Spawn("nugget", true, true));
        var go = pool.Spawn("nugget", true, true)!;
        Assert.True(go.activeInHierarchy);
        Assert.Equal(1, pool.poolDict["nugget"].amount);

        // The copy above is manual and still held, so it can't be the one that comes back hidden.
        var hidden = pool.Spawn("nugget", false, false)!;
        Assert.False(hidden.activeSelf);
    }

    [Fact]
    public void Manual_copies_stay_reserved_while_inactive_until_despawned()
    {
        using var g = Game(out var pool);
        var first = pool.Spawn("minestone", true, true)!;
        first.SetActive(false); // the caller hides it but still holds it
        // The first copy is inactive but reserved, so the pool has to make a second one and the
        // amount goes to 2.
        var second = pool.Spawn("minestone", true, true)!;
        Assert.NotSame(first, second);
        Assert.Equal(2, pool.poolDict["minestone"].amount);

        // Reserved but inactive copies are not counted as active.
        Assert.Equal(1, pool.GetActiveNumber("minestone"));

        pool.Despawn(first);
        // Despawn ends the reservation. The first copy comes back and no third is made, so the
        // amount stays at 2.
        Assert.Same(first, pool.Spawn("minestone", true, false));
        Assert.Equal(2, pool.poolDict["minestone"].amount);
    }

    [Fact]
    public void A_non_manual_copy_is_handed_out_again_as_soon_as_its_caller_hides_it()
    {
        using var g = Game(out var pool);
        var parent = new SceneObject("Row");
        var go = pool.Spawn("nugget", true, false, parent)!;
        Assert.NotSame(go, pool.Spawn("nugget", true, false)); // still active: a new copy

        // Hiding is enough to free a non-manual copy; no Despawn is needed. A caller that hides
        // such a copy must therefore not go on using it.
        go.SetActive(false);
        var again = pool.Spawn("nugget", true, false, new SceneObject("Elsewhere"));
        Assert.Same(go, again);
        Assert.Same(parent, again!.parent); // a reused copy keeps its parent
        // Both copies are active again: the reused one and the one made while it was in use.
        Assert.Equal(2, pool.GetActiveNumber("nugget"));
    }

    [Fact]
    public void A_copy_under_a_hidden_parent_counts_as_free_and_inactive()
    {
        using var g = Game(out var pool);
        var parent = new SceneObject("Hidden floor");
        var go = pool.Spawn("nugget", true, false, parent)!;
        // The copy's own switch stays on; the parent alone makes it inactive. Counting and reuse
        // both go by the state in the hierarchy, so hiding a whole row frees the non-manual copies
        // under it.
        parent.SetActive(false);
        Assert.Equal(0, pool.GetActiveNumber("nugget"));
        Assert.Same(go, pool.Spawn("nugget", true, false));
    }

    [Fact]
    public void DespawnGroup_returns_every_copy_of_the_tag_and_no_other()
    {
        using var g = Game(out var pool);
        var stones = Enumerable.Range(0, 3).Select(_ => pool.Spawn("minestone", true, true)!).ToList();
        var nugget = pool.Spawn("nugget", true, true)!;

        // All three stones are reserved, so this must clear the reservations as well as hide the
        // objects, or the next spawn could not reuse them.
        pool.DespawnGroup("minestone");
        Assert.All(stones, s => Assert.False(s.activeSelf));
        Assert.True(nugget.activeSelf);
        Assert.Equal(0, pool.GetActiveNumber("minestone"));
        Assert.All(pool.poolContainer["minestone"].Values, e => Assert.False(e.manual));
        // The first free entry is handed out, which is the copy made first.
        Assert.Same(stones[0], pool.Spawn("minestone", true, true));
    }

    [Fact]
    public void Unknown_tags_and_objects_fail_quietly()
    {
        using var g = Game(out var pool);
        Assert.Null(pool.Spawn("dragon", true, true));
        Assert.Null(pool.Spawn("dragon", true, true, new SceneObject("Parent")));

        var stranger = new SceneObject("minestone"); // a tag's name, but not one of its copies
        // Despawn goes by the object and not by its name. One that the pool does not know is still
        // hidden, and null is accepted.
        pool.Despawn(stranger);
        Assert.False(stranger.activeSelf);
        pool.Despawn(null);

        // Capturing starts after the failed spawns, so the two errors counted below come from
        // GetActiveNumber and DespawnGroup.
        using var log = Log.Capture();
        Assert.Equal(0, pool.GetActiveNumber("dragon"));
        pool.DespawnGroup("dragon");
        Assert.Equal(2, log.Count(LogLevel.Error));
    }

    [Fact]
    public void Registering_a_tag_twice_is_refused_and_changes_nothing()
    {
        using var g = Game(out var pool);
        var template = new SceneObject("Coin");
        // This overload takes a bare object, hides it and names it after the tag; the other one,
        // used below, takes a ready PoolObject. Both must refuse a tag that is taken.
        pool.AddNewPoolableObject("coin_ui", template);
        Assert.False(template.activeSelf);
        Assert.Equal("coin_ui", template.name);
        var copy = pool.Spawn("coin_ui", true, true);

        // Capturing starts after the valid registration, so the count covers the two refused ones.
        using var log = Log.Capture();
        var other = new SceneObject("Other coin");
        pool.AddNewPoolableObject("coin_ui", other);
        pool.AddNewPoolableObject("nugget", new PoolObject { ID = "nugget", go = other });

        Assert.Equal(2, log.Count(LogLevel.Error));
        // The refusal must come before the object is touched: a rejected template stays active and
        // keeps its name.
        Assert.True(other.activeSelf);
        Assert.Equal("Other coin", other.name);
        Assert.Same(template, pool.poolDict["coin_ui"].go);
        Assert.Single(pool.poolContainer["coin_ui"]);
        // The tag's existing copy must survive the refusal, or a caller would hold an object that
        // the pool no longer tracks.
        Assert.Same(copy, pool.poolContainer["coin_ui"].GetAt(0).Value.go);
    }
}
