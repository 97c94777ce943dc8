using System.Numerics;
using Columna.Building;
using Columna.Interface;
using Columna.Platform;
using static Columna.Interface.Palette;

namespace Columna.Progression;

/// <summary>The scene data of a map's achievements: the reward tables, the milestone marker and the reward pop-up.</summary>
public static class AchievementScene
{
    static readonly Color markerGold = Palette.gold, markerDark = Palette.goldDark;

    public static Achievement Build(SceneObject gameController, MapContext map, string scene)
    {
        var tables = AchievementTables.Current;
        var a = gameController.AddComponent<Achievement>();
        a.gameLogic = map.gameLogic;
        a.building = map.building;
        a.craneRewards = tables.craneRewards;
        a.mineRewards = tables.mineRewards;
        a.towerRewards = tables.towerRewards;
        a.heightRewards = tables.HeightRewardsOf(scene);
        Marker(a);

        var popup = Popup();
        popup.secondsToBeAliveMax = tables.secondsToBeAliveMax;
        if (map.gameLogic != null)
        {
            map.gameLogic.achievement = a;
            map.gameLogic.achievementGet = popup;
        }
        if (map.controller != null) map.controller.achievementGet = popup.sceneObject;
        if (map.building != null) map.building.achievement = a;
        return a;
    }

    /// <summary>A gold line across the column at the next milestone, its height on a plaque above it.</summary>
    static void Marker(Achievement a)
    {
        var line = new SceneObject("HeightAchievement") { layer = Layers.Scenery };
        // A cord in front of the column between two posts, thin enough to read as a line from below.
        line.AddComponent<MeshRenderer>().mesh = new Mesh("HeightAchievement")
            .Box(new Vector3(0, 0, 0.75f), new Vector3(3.9f, 0.06f, 0.06f), markerGold)
            .Box(new Vector3(0, -0.045f, 0.75f), new Vector3(3.9f, 0.03f, 0.07f), markerDark)
            .Cylinder(new Vector3(-1.95f, 0.05f, 0.75f), 0.05f, 0.4f, markerDark)
            .Cylinder(new Vector3(1.95f, 0.05f, 0.75f), 0.05f, 0.4f, markerDark)
            .Sphere(new Vector3(-1.95f, 0.27f, 0.75f), 0.08f, markerGold)
            .Sphere(new Vector3(1.95f, 0.27f, 0.75f), 0.08f, markerGold);
        a.heightAchievmentGO = line;

        var canvas = Ui.Canvas("HeightAchievementCanvas", CanvasOrder.WorldLabels);
        var follow = canvas.AddComponent<WorldCanvas>();
        follow.anchor = line;
        // Right of the middle: the crane's own label rides the left half when it nears the milestone.
        follow.worldOffset = new Vector3(0.9f, 0.3f, 0.75f);
        var plaque = Ui.Image(canvas, "Height", new(0.5f, 0.5f), Vector2.Zero, new(230, 76), ImageCollection.Sprite("Banner"));
        plaque.raycastTarget = false;
        var number = Ui.Label(plaque.sceneObject, "HeightNumber", "", new(0.5f, 0.5f), new(0, 2), new(200, 58), 42, Color.Hex("#fff4d6"));
        number.outline = new Color(0, 0, 0, 0.45f);
        a.heightText = number;
    }

    /// <summary>
    /// The pop-up in the upper half of the screen, over every window: a dark strip (the pop-up's
    /// button), the scroll with the title and the reason, and the picture with its amount above it.
    /// </summary>
    static AchievementGet Popup()
    {
        var canvas = Ui.Canvas("AchievementGetCanvas", CanvasOrder.RewardPopup);
        var root = Ui.Stretch(canvas, "AchievementGet");
        var p = root.AddComponent<AchievementGet>();

        // The dimming covers the whole screen: a band across it left the map bright above and below. It only
        // dims: presses beside the pop-up still reach the map, as they did beside the band, since rewards
        // come often and mid-play. The band itself is the pop-up's button, a tap there dismisses it.
        var dim = Ui.Stretch(root, "dimming").AddComponent<Image>();
        dim.sprite = ImageCollection.Sprite("White");
        dim.color = AchievementGet.dimming;
        dim.raycastTarget = false;
        var strip = Ui.Image(root, "buttonSelf", new(0.5f, 0.5f), new(0, 330), new(UiLayout.canvasWidth, 560), ImageCollection.Sprite("White"), Color.clear);
        var button = strip.sceneObject.AddComponent<Button>();
        button.targetGraphic = strip;
        p.buttonSelf = button;
        p.background = dim.sceneObject;
        p.backgroundImage = dim;

        var scroll = Ui.Rect(root, "scroll", new(0.5f, 0.5f), new(0, 250), new(50, 260));
        scroll.AddComponent<Image>().sprite = ImageCollection.Sprite("RewardScroll");
        scroll.GetComponent<Image>()!.raycastTarget = false;
        // The texts are revealed as the scroll unrolls.
        scroll.AddComponent<RectMask>();
        p.scroll = scroll;
        p.scrollRect = scroll.GetComponent<Widget>();
        p.unlockTitel = Label(scroll, "unlockTitel", new(0, 40), new(600, 80), 60, ink);
        p.unlockReason = Label(scroll, "unlockReason", new(0, -50), new(600, 70), 44, inkSoft);

        var item = Ui.Rect(root, "item", new(0.5f, 0.5f), new(0, 490), new(pictureBox, pictureBox));
        p.item = item;
        var img = Ui.Image(item, "itemImg", new(0.5f, 0.5f), Vector2.Zero, new(AchievementGet.pictureHeight, AchievementGet.pictureHeight), null);
        img.raycastTarget = false;
        p.itemImg = img;
        p.imgRect = img.sceneObject.GetComponent<Widget>();
        var amountBadge = Ui.Image(item, "itemAmountParent", new(1f, 0f), new(-10, 30), new(170, 76), ImageCollection.Sprite("PanelDark"));
        amountBadge.raycastTarget = false;
        p.itemAmountParent = amountBadge.sceneObject;
        p.itemAmount = Ui.Label(amountBadge.sceneObject, "itemAmount", "", new(0.5f, 0.5f), Vector2.Zero, new(150, 62), 46);
        p.itemAmount.outline = new Color(0, 0, 0, 0.5f);
        p.itemAmount.raycastTarget = false;

        p.chestImg = ImageCollection.Sprite("Chest");
        p.goldImg = ImageCollection.Sprite("Gold");
        p.diamondImg = ImageCollection.Sprite("Diamonds");
        p.mapImg = ImageCollection.Sprite("Map");
        img.sprite = p.diamondImg;
        root.SetActive(false);
        return p;
    }

    const float pictureBox = 260;

    static Text Label(SceneObject parent, string name, Vector2 pos, Vector2 size, float fontSize, Color color)
    {
        var t = Ui.Label(parent, name, "", new(0.5f, 0.5f), pos, size, fontSize, color);
        t.raycastTarget = false;
        return t;
    }
}
