using System.Numerics;
using Columna.Interface;
using Columna.Platform;
using Columna.Platform.Desktop;

namespace Columna.Tests;

/// <summary>
/// The rows the window leaves the world out of: only what is surely painted over may count, or the
/// world would be missing where the player sees it.
/// </summary>
public class InterfaceCoverTests
{
    static readonly ViewRect view = new(0, 0, 540, 960);
    const float ratio = 540 / UiLayout.canvasWidth;

    static readonly Color solid = new(0.2f, 0.1f, 0.05f, 1);

    // Each case builds on a bare canvas; the expected rows are (from the top, from the bottom) at 540 x 960.
    static readonly Dictionary<string, (Action<SceneObject> build, int top, int bottom)> cases = new()
    {
        ["opaque bar on top"] = (c => Bar(c, 1, 300, solid), 150, 0),
        ["opaque bar at the bottom"] = (c => Bar(c, 0, 210, solid), 0, 105),
        ["bar that lets the world through"] = (c => Bar(c, 1, 300, solid with { a = 0.9f }), 0, 0),
        ["bar short of the full width"] = (c => Ui.Image(c, "Bar", new(0.5f, 1), new(0, -150), new(1070, 300), null, solid), 0, 0),
        ["bar with a picture"] = (c => Bar(c, 1, 300, solid).sprite = new Picture("p", 4, 4), 0, 0),
        ["bar half filled"] = (c => { var b = Bar(c, 1, 300, solid); b.fillMethod = FillMethod.Horizontal; b.fillAmount = 0.5f; }, 0, 0),
        ["bar in a fading group"] = (c => Bar(c, 1, 300, solid).sceneObject.AddComponent<CanvasGroup>().alpha = 0.5f, 0, 0),
        ["bar under a mask"] = (c => Bar(Masked(c), 1, 300, solid), 0, 0),
        // Rows count by their pixel centres: a third of a pixel low still covers the top row, 0.7 of one does not.
        ["bar a third of a pixel low"] = (c => Ui.Image(c, "Bar", new(0.5f, 1), new(0, -150.6f), new(1080, 300), null, solid), 150, 0),
        ["bar leaving the top row's centre open"] = (c => Ui.Image(c, "Bar", new(0.5f, 1), new(0, -151.4f), new(1080, 300), null, solid), 0, 0),
        ["whole-screen panel and a bar"] = (c => { Ui.Stretch(c, "Panel").AddComponent<Image>().color = solid; Bar(c, 1, 300, solid); }, 960, 0),
    };

    public static TheoryData<string> Names => new(cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Only_whole_opaque_rectangles_across_the_view_hide_the_world(string name)
    {
        var (build, top, bottom) = cases[name];
        using var g = new TestGame(e =>
        {
            e.scenes.Register(new LambdaScene("Map", 1, _ => build(Ui.Canvas("Canvas"))));
            e.scenes.LoadNow("Map");
        });
        g.Frame();
        Assert.Equal((top, bottom), Covered(g));
    }

    [Fact]
    public void On_the_map_the_top_bar_hides_the_world_and_the_see_through_lower_bar_does_not()
    {
        using var g = new TestGame(Game.Setup);
        g.Frame(3);
        Assert.True(UiSystem.Press(SceneObject.Find("startButton")!.GetComponent<Button>()!), "the play button could not be pressed");
        g.Play(3);
        Assert.Equal("MainScene", g.engine.scenes.active?.name);
        Assert.Equal(((int)(MainBars.TopBarHeight * ratio), 0), Covered(g));
    }

    static (int, int) Covered(TestGame g)
    {
        var canvases = new List<Canvas>();
        CanvasStack.Collect(g.engine.scenes, canvases);
        return DesktopRenderer.CoveredRows(canvases, view, ratio);
    }

    static Image Bar(SceneObject parent, float anchorY, float height, Color color) =>
        Ui.Image(parent, "Bar", new(0.5f, anchorY), new(0, anchorY == 1 ? -height / 2 : height / 2), new(1080, height), null, color);

    static SceneObject Masked(SceneObject canvas)
    {
        var o = Ui.Stretch(canvas, "Masked");
        o.AddComponent<RectMask>();
        return o;
    }
}
