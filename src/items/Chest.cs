using System.Numerics;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Items;

/// <summary>
/// The chest on the stand: a tap opens it (the loot is rolled at once), sparks burst out, the slots
/// fly up one after the other and bob; the next tap or the next button sends it away.
/// </summary>
public sealed class Chest : Behaviour
{
    public const float UnlockSeconds = 1.5f, OpeningDelay = 0.6f;

    public LootboxManager? lootboxManager;
    public bool clicked;
    public bool switchChest;
    public StandAnimator? animator;
    public SceneObject? particles;
    public float particlesTime = -1f;
    public Vector3 initItemPos;
    public Vector3 itemPosition;
    public Vector3 itemsRotation;
    public Vector3 itemsScale = Vector3.One;
    public SceneObject?[] slotGo = [];
    public SceneObject[] items = [];
    public Vector3[] itemsPos = [];
    public SlotCard[] itemsImage = [];
    /// <summary>Each slot's caption over the screen: the gold amount, or the pickaxe's name.</summary>
    public Text?[] itemsLabel = [];
    /// <summary>Each slot's light rim behind its pickaxe, so the model stands off the card whatever its colours.</summary>
    public MeshRenderer?[] itemsRim = [];
    /// <summary>The rims of the catalogue's pickaxes by ID, made as the screen is built.</summary>
    public readonly Dictionary<string, Mesh> rimMeshes = new();
    public int itemCurrent;
    public int itemsToShow = 3;
    public float opening = -1f;
    public bool isOpening;
    public bool allowNext;
    public PoolManager? pool;
    public Camera? cam;
    /// <summary>Where a slot's model goes back to when the slot is emptied, so a slot never gathers every model it ever showed.</summary>
    public SceneObject? returned;

    /// <summary>
    /// The unlock step: a repeating countdown that clears <see cref="isOpening"/> each time it runs
    /// out, until the next button or the next tap stops it (−1). Kept here rather than as a timed
    /// step so opening a chest makes no new step object.
    /// </summary>
    public float unlockIn = -1f;

    bool slotShown;
    bool pressOnChest;

    /// <summary>The player's tap on the chest; ignored while it unlocks and while the stand is moving.</summary>
    public void OnTap()
    {
        if (isOpening || animator?.playing == true) return;
        if (clicked || lootboxManager == null || !lootboxManager.CheckIfAnyChestsLeft())
        {
            OnNextButton();
            return;
        }
        unlockIn = UnlockSeconds;
        lootboxManager.OnOpenChest();
        lootboxManager.currentChest?.animator?.SetBool("isOpening", true);
        particlesTime = OpeningDelay;
        opening = OpeningDelay;
        clicked = true;
        isOpening = true;
    }

    public void OnNextButton()
    {
        unlockIn = -1f;
        isOpening = false;
        if (allowNext)
        {
            Services.audio?.Play("Click", 0.4f);
            Services.audio?.Play("Woosh", 0.4f);
        }
        lootboxManager?.chest_next?.sceneObject.SetActive(false);
        animator?.SetTrigger("next");
        ResetValues();
    }

    /// <summary>The leave animation's end: the chest has left the view.</summary>
    public void OnChestOutOfVision()
    {
        var m = lootboxManager;
        if (m == null) return;
        if (m.CheckIfAnyChestsLeft()) Services.audio?.Play("Woosh", 0.5f);
        else m.SetTitle("lootbox_outof");
        m.PrepareNextChest();
        if (switchChest)
        {
            m.SwitchChestType();
            switchChest = false;
        }
    }

    public SceneObject? AddGoldToSlot(Rarity rarity, int slot, double gold)
    {
        if (slot < 0 || slot >= items.Length) return null;
        var model = pool?.Spawn("goldmesh", false, true);
        slotGo[slot] = model;
        // Written in place: a chest opens without a fresh string for its gold.
        Span<char> amount = stackalloc char[FormatToBigNumber.MaxLength];
        Caption(slot, amount[..Controller.NumberFormat.Format(gold, amount)], goldInk);
        if (model != null)
        {
            model.SetParent(items[slot]);
            model.localPosition = new Vector3(0.02f, -0.05f, 0.026f);
            model.localEulerAngles = ChestModels.goldSlotEuler;
            model.localScale = new Vector3(0.12f);
            model.SetActive(true);
        }
        itemsImage[slot].Show(rarity);
        return model;
    }

    public void AddItemToSlot(string id, Rarity rarity, int slot)
    {
        if (slot < 0 || slot >= items.Length) return;
        // A kind never shown yet gets its model in the pool first.
        if (pool != null && lootboxManager?.inventory?.pickaxeList.GetValueOrDefault(id) is { } def)
            Columna.Building.FloorModels.Ensure(pool, def);
        var model = pool?.Spawn(id, false, true);
        slotGo[slot] = model;
        var c = rarity.fontColorHex;
        Caption(slot, Texts.Get(id),
            c is { Length: 4 } ? new Color(c[0], c[1], c[2], c[3]) : Color.white);
        // Large and centred: the model hangs from the top of its handle, so its turned bounds' middle is moved onto the card's.
        var euler = -itemsRotation;
        var centre = itemPosition;
        if (model?.GetComponent<MeshRenderer>()?.mesh is { } shape)
            centre -= ChestModels.Middle(shape, SceneObject.EulerToQuaternion(euler)) * itemsScale * new Vector3(1, 1, 0);
        if (model != null)
        {
            model.SetParent(items[slot]);
            model.localPosition = centre;
            model.localEulerAngles = euler;
            model.localScale = itemsScale;
            model.SetActive(true);
        }
        var rim = slot < itemsRim.Length ? itemsRim[slot] : null;
        if (rim != null && rimMeshes.TryGetValue(id, out var mesh))
        {
            rim.mesh = mesh;
            var o = rim.sceneObject;
            o.localPosition = centre - new Vector3(0, 0, rimDepth);
            o.localEulerAngles = euler;
            o.localScale = itemsScale;
            rim.enabled = true;
        }
        itemsImage[slot].Show(rarity);
    }

    /// <summary>How far a rim sits behind its pickaxe, and how far it reaches past it (model units).</summary>
    public const float rimDepth = 0.02f, rimMargin = 0.014f;

    static readonly Color goldInk = Color.Hex("#ffe07a");

    void Caption(int slot, ReadOnlySpan<char> text, Color colour)
    {
        var label = slot < itemsLabel.Length ? itemsLabel[slot] : null;
        if (label == null) return;
        label.SetText(text);
        label.color = colour;
    }

    public void ResetValues()
    {
        clicked = false;
        for (int i = 0; i < slotGo.Length; i++)
        {
            var model = slotGo[i];
            if (model != null)
            {
                pool?.Despawn(model);
                if (returned != null) model.SetParent(returned);
            }
            slotGo[i] = null;
        }
        foreach (var image in itemsImage) image.Hide();
        foreach (var rim in itemsRim)
            if (rim != null) rim.enabled = false;
        particles?.SetActive(false);
        particlesTime = -1f;
        for (int i = 0; i < items.Length; i++)
        {
            items[i].localPosition = initItemPos;
            items[i].SetActive(false);
            var bob = items[i].GetComponent<ChestItem>();
            if (bob != null) bob.arrived = false;
            if (i < itemsLabel.Length) itemsLabel[i]?.sceneObject.SetActive(false);
        }
        itemCurrent = 0;
        slotShown = false;
        opening = -1f;
        lootboxManager?.currentChest?.animator?.SetBool("isOpening", false);
    }

    public override void Update(float dt)
    {
        TapPath();

        if (unlockIn >= 0f)
        {
            unlockIn -= dt;
            if (unlockIn <= 0f)
            {
                isOpening = false;
                unlockIn += UnlockSeconds;
            }
        }

        if (particlesTime > 0f) particlesTime -= 1.9f * dt;
        else if (particlesTime > -1f)
        {
            particles?.SetActive(true);
            particlesTime = -1f;
        }

        if (opening > 0f) opening -= dt;
        else if (opening > -1f && itemCurrent < items.Length) Fly(dt);
        PlaceLabels();
    }

    void Fly(float dt)
    {
        var slot = items[itemCurrent];
        if (!slotShown)
        {
            slot.SetActive(true);
            slotShown = true;
            Services.audio?.Play("Woosh");
        }
        var target = itemsPos[itemCurrent];
        var pos = slot.localPosition;
        if (Vector3.Distance(pos, target) > 0.01f)
        {
            slot.localPosition = pos + (target - pos) * MathF.Min(1f, 10f * dt);
            return;
        }
        slot.GetComponent<ChestItem>()?.Arrive();
        slotShown = false;
        if (itemCurrent >= itemsToShow - 1 || itemCurrent >= items.Length - 1) opening = -1f;
        else itemCurrent++;
    }

    /// <summary>
    /// The controller's taps are off while the chest is on show, so the chest takes its own: a press
    /// and release on its collider, neither over the interface.
    /// </summary>
    void TapPath()
    {
        var m = lootboxManager;
        if (m == null || !m.screenOpen) { pressOnChest = false; return; }
        if (Input.GetMouseButtonDown(0)) pressOnChest = !UiSystem.IsPointerOverUI() && PointerOnChest(m);
        if (Input.GetMouseButtonUp(0))
        {
            bool tap = pressOnChest && PointerOnChest(m);
            pressOnChest = false;
            if (tap)
            {
                Columna.Progression.PlayStatistics.Tapped();
                OnTap();
            }
        }
    }

    bool PointerOnChest(LootboxManager m)
    {
        var c = cam;
        var shown = m.currentChest?.mesh;
        if (c == null || shown == null || !shown.activeInHierarchy) return false;
        return Physics.Raycast(c.ScreenPointToRay(Input.mousePosition), out var hit, float.PositiveInfinity, 1 << Layers.Interactable)
            && hit.sceneObject == shown;
    }

    /// <summary>Keeps each shown slot's caption under its card on screen.</summary>
    void PlaceLabels()
    {
        var c = cam;
        for (int i = 0; i < itemsLabel.Length && i < items.Length; i++)
        {
            var label = itemsLabel[i];
            if (label == null) continue;
            bool show = c != null && items[i].activeInHierarchy && slotGo[i] != null;
            if (label.sceneObject.activeSelf != show) label.sceneObject.SetActive(show);
            if (!show) continue;
            // Below the card's lower edge (half a card is about 0.3), so the caption never sits on its border.
            var s = c!.WorldToScreenPoint(items[i].position - new Vector3(0, 0.38f, 0));
            label.sceneObject.localPosition = new Vector3(UiLayout.ScreenToCanvas(new Vector2(s.X, s.Y)), 0f);
        }
    }
}

/// <summary>A loot slot's piece: once it has arrived it bobs up and down around where it stopped.</summary>
public sealed class ChestItem : Behaviour
{
    public bool arrived;
    public float arrivedY;
    public float offY;
    public float time;

    public void Arrive()
    {
        arrivedY = sceneObject.position.Y;
        arrived = true;
    }

    public override void Update(float dt)
    {
        if (!arrived) return;
        if (time < 1f) time += dt;
        if (time >= 1f) time = 0f;
        offY = MathF.Sin(2f * MathF.PI * time) * 0.015f;
        var p = sceneObject.position;
        sceneObject.position = new Vector3(p.X, arrivedY + offY, p.Z);
    }
}

/// <summary>The card behind a slot's loot: its colour is the rarity's slot background.</summary>
public sealed class SlotCard : Component
{
    public MeshRenderer? card;
    /// <summary>The picture of the rarity shown, by name; empty while hidden.</summary>
    public string sprite = "";
    static readonly Dictionary<string, Color> colours = new();

    public void Show(Rarity rarity)
    {
        sprite = rarity.itemBackground;
        if (card == null) return;
        card.tint = ColourOf(rarity);
        card.enabled = true;
    }

    public void Hide()
    {
        sprite = "";
        if (card != null) card.enabled = false;
    }

    /// <summary>Works the colours out while the screen is built, so the first slot of a rarity adds nothing mid-play.</summary>
    public static void Prepare(IEnumerable<Rarity> rarities)
    {
        foreach (var r in rarities) ColourOf(r);
    }

    /// <summary>
    /// The picture's mean colour over its visible pixels, worked out once per picture; a picture
    /// that isn't drawn gives the rarity's text colour, darkened, rather than the error picture's.
    /// </summary>
    static Color ColourOf(Rarity rarity)
    {
        string name = rarity.itemBackground;
        if (colours.TryGetValue(name, out var c)) return c;
        var p = ImageCollection.Sprite(name);
        if (p.name != name && rarity.fontColorHex is { Length: 4 } f)
        {
            c = new Color(f[0], f[1], f[2]).Scale(0.55f);
            colours[name] = c;
            return c;
        }
        double r = 0, g = 0, b = 0, w = 0;
        for (int i = 0; i + 3 < p.rgba.Length; i += 4)
        {
            double a = p.rgba[i + 3] / 255.0;
            r += p.rgba[i] * a; g += p.rgba[i + 1] * a; b += p.rgba[i + 2] * a; w += a;
        }
        c = w <= 0 ? Color.white : new Color((float)(r / w / 255), (float)(g / w / 255), (float)(b / w / 255));
        colours[name] = c;
        return c;
    }
}
