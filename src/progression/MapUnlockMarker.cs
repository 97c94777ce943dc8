using System.Numerics;
using Columna.Building;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Progression;

/// <summary>The line behind the column where the next map opens, with its height on a plaque.</summary>
public static class MapUnlockMarker
{
    static readonly Color laurel = Palette.laurel, gold = Palette.gold;

    public static (SceneObject marker, Text label) Create(Columna.Building.Building building, Camera? cam)
    {
        var marker = new SceneObject("UnlockMarker") { layer = Layers.Scenery };
        // Wider than the column, so it shows on both sides of it; gold edges on a laurel band.
        marker.AddComponent<MeshRenderer>().mesh = new Mesh("UnlockMarker")
            .Box(new(0, 0, 0), new(7.2f, 0.12f, 0.06f), laurel)
            .Box(new(0, 0.08f, 0.01f), new(7.2f, 0.03f, 0.06f), gold)
            .Box(new(0, -0.08f, 0.01f), new(7.2f, 0.03f, 0.06f), gold);

        var canvas = Ui.Canvas("UnlockMarkerCanvas", CanvasOrder.WorldLabels);
        var plaque = Ui.Image(canvas, "Height", new(0.5f, 0.5f), Vector2.Zero, new(250, 96), ImageCollection.Sprite("PanelDark"));
        plaque.raycastTarget = false;
        Ui.Image(plaque.sceneObject, "MapIcon", new(0f, 0.5f), new(44, 0), new(64, 64), MapPictures.Padlock).raycastTarget = false;
        var label = Ui.Label(plaque.sceneObject, "HeightNumber", "", new(0.5f, 0.5f), new(30, 0), new(170, 70), 44);
        label.outline = new Color(0, 0, 0, 0.5f);
        // Over the column, right of the crane's label: the strip left of the column holds the main-screen buttons, the one on its right the floors' buttons.
        var follow = canvas.AddComponent<WorldCanvas>();
        follow.anchor = marker;
        follow.cam = cam ?? building.cam;
        follow.worldOffset = new Vector3(0.9f, 0.95f, 1.28f);
        return (marker, label);
    }
}
