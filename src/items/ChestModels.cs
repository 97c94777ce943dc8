using System.Numerics;
using Columna.Platform;

namespace Columna.Items;

/// <summary>
/// The chest stand's models, built from primitives: a chest per kind (body and a lid on its hinge),
/// the marble stand, the backdrop, the gold pile a gold slot shows and the card behind each slot.
/// </summary>
public static class ChestModels
{
    public const float BodyW = 0.9f, BodyH = 0.5f, BodyD = 0.6f, LidH = 0.22f;

    /// <summary>A chest named after its kind's ID; its lid, the child "Lid", turns about the back edge of the top.</summary>
    /// <param name="ornate">bands of the trim's metal and gems on the lid, else plain iron</param>
    public static SceneObject Chest(string id, Color wood, Color trim, bool ornate, SceneObject parent, out SceneObject lidObject)
    {
        var root = new SceneObject(id, parent) { layer = Layers.Interactable };
        var dark = wood.Scale(0.7f);
        var band = ornate ? trim.Scale(0.9f) : Color.Hex("#6f767e");
        var body = new Mesh(id)
            .Box(new(0, BodyH / 2, 0), new(BodyW, BodyH, BodyD), wood)
            // Planks: darker seams on the front.
            .Box(new(0, BodyH * 0.34f, BodyD / 2 + 0.003f), new(BodyW - 0.02f, 0.012f, 0.01f), dark)
            .Box(new(0, BodyH * 0.68f, BodyD / 2 + 0.003f), new(BodyW - 0.02f, 0.012f, 0.01f), dark)
            // The inside, seen when the lid is up: dark, with the glow of what lies in it.
            .Box(new(0, BodyH - 0.005f, 0), new(BodyW - 0.08f, 0.01f, BodyD - 0.08f), Color.Hex("#ffd978"))
            // Foot rim.
            .Box(new(0, 0.03f, 0), new(BodyW + 0.04f, 0.06f, BodyD + 0.04f), band.Scale(0.85f));
        foreach (float x in new[] { -BodyW * 0.32f, BodyW * 0.32f })
            body.Box(new(x, BodyH / 2, 0), new(0.07f, BodyH + 0.01f, BodyD + 0.02f), band);
        foreach (float x in new[] { -BodyW / 2, BodyW / 2 })
            body.Box(new(x, BodyH / 2, BodyD / 2), new(0.06f, BodyH + 0.01f, 0.06f), trim);
        // The lock plate and its keyhole.
        body.Box(new(0, BodyH - 0.08f, BodyD / 2 + 0.02f), new(0.16f, 0.18f, 0.03f), trim)
            .Box(new(0, BodyH - 0.1f, BodyD / 2 + 0.036f), new(0.03f, 0.06f, 0.01f), Color.Hex("#2a1a0e"));
        root.AddComponent<MeshRenderer>().mesh = body;
        var collider = root.AddComponent<BoxCollider>();
        collider.center = new Vector3(0, (BodyH + LidH) / 2, 0);
        collider.size = new Vector3(BodyW + 0.1f, BodyH + LidH + 0.1f, BodyD + 0.1f);

        // The hinge: the lid's own origin is the back edge of the body's top.
        var lid = new SceneObject("Lid", root) { layer = Layers.Interactable, localPosition = new Vector3(0, BodyH, -BodyD / 2) };
        var lidMesh = new Mesh(id + "_lid")
            .Box(new(0, LidH * 0.35f, BodyD / 2), new(BodyW + 0.02f, LidH * 0.7f, BodyD + 0.02f), wood.Scale(1.08f))
            .Cylinder(new(0, LidH * 0.7f, BodyD / 2), BodyD / 2 - 0.02f, BodyW, wood.Scale(1.12f), new(0, 0, 90))
            .Box(new(0, LidH * 0.45f, BodyD + 0.012f), new(0.16f, 0.1f, 0.03f), trim);
        foreach (float x in new[] { -BodyW * 0.32f, BodyW * 0.32f })
            lidMesh.Cylinder(new(x, LidH * 0.7f, BodyD / 2), BodyD / 2 + 0.005f, 0.07f, band, new(0, 0, 90));
        if (ornate)
        {
            lidMesh.Sphere(new(0, LidH * 0.7f + BodyD / 2 - 0.03f, BodyD / 2), 0.06f, Color.Hex("#e0245e"))
                .Sphere(new(-BodyW * 0.16f, LidH * 0.7f + BodyD / 2 - 0.045f, BodyD / 2 + 0.1f), 0.04f, Color.Hex("#2bb3e0"))
                .Sphere(new(BodyW * 0.16f, LidH * 0.7f + BodyD / 2 - 0.045f, BodyD / 2 + 0.1f), 0.04f, Color.Hex("#3ccf6e"));
        }
        lid.AddComponent<MeshRenderer>().mesh = lidMesh;
        lidObject = lid;
        return root;
    }

    /// <summary>The marble stand with its steps; its top is at <paramref name="topY"/> above its own origin.</summary>
    public static Mesh Stand(float topY)
    {
        var marble = Color.Hex("#efe6d2");
        var shade = marble.Scale(0.86f);
        return new Mesh("ChestStand")
            .Box(new(0, topY * 0.15f, 0), new(2.4f, topY * 0.3f, 1.6f), shade)
            .Box(new(0, topY * 0.45f, 0), new(1.9f, topY * 0.3f, 1.3f), marble)
            .Box(new(0, topY * 0.8f, 0), new(1.5f, topY * 0.4f, 1.05f), shade)
            .Box(new(0, topY * 0.97f, 0.53f), new(1.5f, 0.03f, 0.01f), Color.Hex("#c9a227"));
    }

    /// <summary>The wall behind the stand: a dark red hall with two columns, so the chest stands out.</summary>
    public static Mesh Backdrop()
    {
        var wall = Color.Hex("#5a1f1a");
        var marble = Color.Hex("#e8dcc0");
        var m = new Mesh("ChestBackdrop")
            .Box(new(0, 3.2f, 0), new(9f, 8.4f, 0.2f), wall)
            .Box(new(0, 3.1f, 0.12f), new(2.2f, 2.6f, 0.03f), wall.Scale(1.25f))
            .Box(new(0, 4.45f, 0.14f), new(2.4f, 0.1f, 0.04f), Color.Hex("#c9a227"));
        foreach (float x in new[] { -1.45f, 1.45f })
            m.Cylinder(new(x, 2.4f, 0.5f), 0.22f, 4.8f, marble)
             .Box(new(x, 4.85f, 0.5f), new(0.6f, 0.16f, 0.6f), marble.Scale(0.9f))
             .Box(new(x, 0.1f, 0.5f), new(0.6f, 0.2f, 0.6f), marble.Scale(0.9f));
        return m;
    }

    /// <summary>The hall's floor, level, over the map's land that reaches this far back.</summary>
    public static Mesh Floor() => new Mesh("ChestFloor")
        .Box(new(0, -0.1f, 0), new(10f, 0.2f, 12f), Color.Hex("#3a2a20"))
        .Box(new(0, -0.002f, 0), new(3.2f, 0.01f, 12f), Color.Hex("#7a1f1a"));

    /// <summary>The turn a gold slot gives its model.</summary>
    public static readonly Vector3 goldSlotEuler = new(-30, -90, -90);

    /// <summary>
    /// A heap of coins for a gold slot. The heap sits in a child that undoes the slot's turn, so the
    /// coins lie flat, tipped a little towards the camera.
    /// </summary>
    public static SceneObject GoldPile(SceneObject parent)
    {
        var o = new SceneObject("goldmesh", parent);
        var heap = new SceneObject("Heap", o)
        {
            localRotation = Quaternion.Inverse(SceneObject.EulerToQuaternion(goldSlotEuler)) * SceneObject.EulerToQuaternion(new(25, 0, 0)),
        };
        var gold = Color.Hex("#f2c230");
        var m = new Mesh("goldmesh");
        ReadOnlySpan<Vector3> coins = [new(0, -0.6f, 0), new(0.7f, -0.5f, 0.2f), new(-0.6f, -0.52f, 0.3f), new(0.2f, -0.28f, 0.1f), new(-0.2f, -0.04f, 0), new(0.1f, 0.2f, -0.1f)];
        for (int i = 0; i < coins.Length; i++)
            m.Cylinder(coins[i], 0.6f, 0.2f, i % 2 == 0 ? gold : gold.Scale(0.88f), new(i * 7f, 0, i * 5f));
        heap.AddComponent<MeshRenderer>().mesh = m;
        return o;
    }

    /// <summary>The middle of a model's bounds once it is turned by <paramref name="turn"/>, in its parent's axes.</summary>
    public static Vector3 Middle(Mesh model, Quaternion turn)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var part in model.parts)
        {
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f) * part.scale;
                var p = Vector3.Transform(Vector3.Transform(corner, SceneObject.EulerToQuaternion(part.euler)) + part.position, turn);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min + max) / 2;
    }

    /// <summary>A model's outline: each of its parts grown by <paramref name="margin"/> on every side, all in one colour.</summary>
    public static Mesh Rim(Mesh model, float margin, Color colour)
    {
        var rim = new Mesh(model.name + "_rim");
        foreach (var part in model.parts)
            rim.Add(part.shape, part.position, part.scale + new Vector3(2 * margin), colour, part.euler);
        return rim;
    }

    /// <summary>The card behind a slot's loot; its colour is the rarity's.</summary>
    public static Mesh SlotCard() => new Mesh("SlotCard")
        .Box(new(0, 0, -0.02f), new(0.56f, 0.56f, 0.02f), Color.white)
        .Box(new(0, 0, -0.032f), new(0.61f, 0.61f, 0.01f), Color.Hex("#2a1a0e"));

    /// <summary>A spark of the burst when the chest opens.</summary>
    public static Mesh Spark(Color c) => new Mesh("Spark").Box(Vector3.Zero, new(0.05f, 0.05f, 0.05f), c, new(45, 0, 45));

    /// <summary>One ray of the light behind the chest: long, thin and see-through.</summary>
    public static Mesh Ray(Color c) => new Mesh("Ray").Box(new(0, 0.9f, 0), new(0.14f, 1.8f, 0.01f), c);
}
