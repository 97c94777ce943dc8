using System.Numerics;
using System.Text.Json;
using Columna.Economy;
using Columna.Interface;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Boosts;

/// <summary>One of the wheel's eight slots and the prize on it.</summary>
public sealed class WheelSlotRef
{
    public Image? image;
    public WheelReward? wheelReward;

    public void Init(WheelReward reward)
    {
        wheelReward = reward;
        if (image == null) return;
        image.sprite = ImageCollection.Sprite(PictureOf(reward));
        image.sceneObject.SetActive(true);
    }

    /// <summary>A pickaxe prize shows the pickaxe's own icon unless it names a picture of its own.</summary>
    public static string PictureOf(WheelReward r) =>
        r.sprite.Length > 0 || r.type != WheelRewardType.Pickaxe ? r.sprite : Columna.Items.PickaxeTable.Current.Get(r.id)?.sprite ?? "";
}

/// <summary>
/// The wheel of fortune: eight prizes drawn anew after every spin, a weighted draw before the turn,
/// five seconds of turning that stop on the drawn slot, then the prize and half an hour's lock.
/// </summary>
public sealed class WindowWheel : Window, ILocalize
{
    public const string lockKey = "lastTimeWheelWasUsed";
    /// <summary>The prize drawn at the press and not yet paid (its record as text); gone once paid.</summary>
    public const string drawnKey = "wheelPrizeDrawn";
    public static readonly TimeSpan lockTime = TimeSpan.FromMinutes(30);
    const float halfPi = 1.5707964f;

    public GameLogic? gameLogic;
    public SceneObject? wheel;
    public Button? openWindowButton;
    public Text? openWindowText;
    public Button? spinButton;
    public Text? spinText;
    public readonly SceneObject[] slots = new SceneObject[WheelContent.slots];
    public bool rotating;
    public float goalRotation;
    public float time;
    public int rewardToGet = 2;
    public readonly WheelSlotRef[] wheelSlotRef = new WheelSlotRef[WheelContent.slots];
    public bool wheelUnlocked;
    /// <summary>Despite the name: the moment from which the next spin is allowed.</summary>
    public DateTime lastTimeWheelWasUsed = DateTime.MinValue;
    public WheelRewardCollection[] wheelRewardCollection = Array.Empty<WheelRewardCollection>();
    /// <summary>Where the slots sit on the disc: its centre's distance, in canvas units.</summary>
    public float slotRadius = 250;
    bool timerRead, drawnChecked;

    static DateTime Now => DateText.Now;

    /// <summary>Once the scene data is wired: the slots are the disc's first eight children; the first prizes are drawn.</summary>
    public void Setup()
    {
        for (int i = 0; i < wheelSlotRef.Length; i++) wheelSlotRef[i] = new WheelSlotRef();
        if (wheel != null)
            for (int i = 0; i < slots.Length && i < wheel.childCount; i++)
            {
                slots[i] = wheel.GetChild(i);
                wheelSlotRef[i].image = slots[i].childCount > 0 ? slots[i].GetChild(0).GetComponent<Image>() : null;
            }
        spinButton?.onClick.AddListener(SpinWheelButton);
        ShuffleRewards();
        LocalizeContent();
    }

    public void LocalizeContent()
    {
        Texts.Set(spinText, "window_wheel_spin");
    }

    /// <summary>The collections in a new order, then one prize from each of the first eight.</summary>
    public void ShuffleRewards()
    {
        RotateWheel(0);
        var list = wheelRewardCollection;
        for (int i = 0; i < list.Length; i++)
        {
            int j = Rng.Range(0, i);
            (list[i], list[j]) = (list[j], list[i]);
        }
        for (int k = 0; k < WheelContent.slots && k < list.Length; k++)
            wheelSlotRef[k].Init(Draw(k));
    }

    /// <summary>
    /// A prize for slot k. The automatic tap is always present, so a TurboHand is drawn again from
    /// collection 4 (5 for slot 4), and a second TurboHand there gives way to that collection's
    /// first other prize: the redraw is bounded and never ends on a TurboHand.
    /// </summary>
    WheelReward Draw(int k)
    {
        var list = wheelRewardCollection;
        var prize = Pick(list[k].wheelReward);
        if (prize.type != WheelRewardType.TurboHand) return prize;
        int other = k == 4 ? 5 : 4;
        var again = Pick(list[other].wheelReward);
        if (again.type != WheelRewardType.TurboHand) return again;
        foreach (var c in list.Skip(other).Concat(list))
            foreach (var p in c.wheelReward)
                if (p.type != WheelRewardType.TurboHand) return p;
        return again;
    }

    static WheelReward Pick(WheelReward[] prizes) => prizes[Rng.Range(0, prizes.Length)];

    /// <summary>The draw by weight: the first slot whose running sum reaches the roll wins.</summary>
    public static int DrawSlot(WheelSlotRef[] slots, int roll)
    {
        int sum = 0;
        for (int i = 0; i < slots.Length; i++)
        {
            sum += slots[i].wheelReward?.chance ?? 0;
            if (sum >= roll) return i;
        }
        return slots.Length - 1;
    }

    public void SpinWheelButton()
    {
        // One spin per opening, only when unlocked: a press during the turn would draw again.
        if (!wheelUnlocked || rotating) return;
        ShowSpinPressable(false);
        Sounds.Play("Click");
        int total = 0;
        foreach (var s in wheelSlotRef) total += s.wheelReward?.chance ?? 0;
        rewardToGet = DrawSlot(wheelSlotRef, Rng.Range(0, total));
        // The spin is spent at the press: the lock and the drawn prize reach the store in one commit,
        // so a crash during the turn neither frees the spin nor loses the prize.
        lastTimeWheelWasUsed = Now + lockTime;
        PlayerPrefs.SetString(lockKey, DateText.ToText(lastTimeWheelWasUsed));
        if (wheelSlotRef[rewardToGet].wheelReward is { } prize)
            PlayerPrefs.SetString(drawnKey, JsonSerializer.Serialize(prize, WheelContentJson.Default.WheelReward));
        SaveAll();
        Rotate();
    }

    void SaveAll()
    {
        var app = gameLogic?.map?.applicationScript;
        if (app != null && app.gameIsRunning) app.SaveOnPauseOrQuit();
        else PlayerPrefs.Save();
    }

    public void Rotate()
    {
        rotating = true;
        int step = 360 / WheelContent.slots;
        goalRotation = step * 0.5f + step * rewardToGet + 2520;
        time = 0;
    }

    /// <summary>The disc turns, fast at first and slowing to a stop; the prizes ride on it upright.</summary>
    public void RotateWheel(float t)
    {
        float angle = MathF.Sin(t * halfPi) * goalRotation;
        if (wheel != null) wheel.localEulerAngles = new Vector3(0, 0, angle);
        for (int k = 0; k < slots.Length; k++)
        {
            var s = slots[k];
            if (s == null) continue;
            // Slot k sits under the pointer (straight up) once the disc has turned by 22.5 + 45k degrees.
            float a = (67.5f - 45f * k + angle) * MathF.PI / 180f;
            s.localPosition = new Vector3(MathF.Cos(a) * slotRadius, MathF.Sin(a) * slotRadius, 0);
            s.localEulerAngles = Vector3.Zero;
        }
    }

    public override void Update(float dt)
    {
        base.Update(dt);
        if (!rotating) return;
        if (time < 1)
        {
            time += dt * 0.2f;
            RotateWheel(MathF.Min(time, 1));
            return;
        }
        RotateWheel(1);
        rotating = false;
        GetReward();
    }

    public void GetReward()
    {
        var g = gameLogic;
        var prize = wheelSlotRef[rewardToGet].wheelReward;
        Sounds.Play("Achievement");
        if (g != null && prize != null) Grant(g, prize);
        lastTimeWheelWasUsed = Now + lockTime;
        AllowWheel(false);
        PlayerPrefs.SetString(lockKey, DateText.ToText(lastTimeWheelWasUsed));
        // Paid, and no longer owed, in one commit: a crash can't pay it twice or lose it.
        PlayerPrefs.DeleteKey(drawnKey);
        SaveAll();
        ShuffleRewards();
        Deactivate();
        // Closed by itself, not by its exit button: the map must not go on thinking it is open.
        var host = g?.controller;
        if (host != null) host.currentWindow.enabled = false;
    }

    static void Grant(GameLogic g, WheelReward prize)
    {
        var pop = g.achievementGet;
        switch (prize.type)
        {
            case WheelRewardType.GoldSmall:
            case WheelRewardType.GoldBig:
                double gold = g.GetCoinPackGoldValue() * (prize.type == WheelRewardType.GoldSmall ? 600 : 1200) + 1000;
                g.AddGold(gold);
                // The prize's own picture (the big one shows a heap) under "Gold": a spin is no purchase of a pack.
                pop?.PlayCustom(ImageCollection.Sprite(WheelSlotRef.PictureOf(prize)), Texts.Get("achievement_gold"), "", (int)Math.Min(gold, int.MaxValue));
                break;
            case WheelRewardType.DiamondsSmall:
            case WheelRewardType.DiamondsBig:
                int diamonds = prize.type == WheelRewardType.DiamondsSmall ? 100 : 300;
                g.AddDiamonds(diamonds);
                pop?.PlayCustom(ImageCollection.Sprite(WheelSlotRef.PictureOf(prize)), Texts.Get("achievement_diamonds"), "", diamonds);
                break;
            case WheelRewardType.Booster:
                g.AddBooster(BoosterIDs.wheel, 3f, 60, false);
                pop?.PlayCustom(ImageCollection.Sprite("Booster3"), Texts.Get("achievement_booster"), "", 1);
                break;
            case WheelRewardType.TurboHand:
                pop?.PlayCustom(ImageCollection.Sprite("TurboHand_unlocked"), Texts.Get("achievement_turbohand"), "", 0);
                break;
            case WheelRewardType.Pickaxe:
                g.inventory?.AddToInventory(prize.id, 1);
                pop?.PlayCustom(ImageCollection.Sprite(WheelSlotRef.PictureOf(prize)), Texts.Get(prize.id), "", 0);
                break;
        }
    }

    public void AllowWheel(bool state)
    {
        wheelUnlocked = state;
        if (openWindowText != null)
        {
            openWindowText.text = state ? "" : Controller.TimeSpanToFormatedStringTwo(Max(lastTimeWheelWasUsed - Now, TimeSpan.Zero));
            // The countdown's strip shows only while there is a countdown.
            openWindowText.sceneObject.parent?.SetActive(!state);
        }
        if (openWindowButton != null)
        {
            openWindowButton.interactable = state;
            // Locked, the wheel looks it: greyed behind its countdown.
            if (openWindowButton.sceneObject.GetComponent<Image>() is { } face) face.color = state ? Color.white : locked;
        }
    }

    static readonly Color locked = new(0.55f, 0.55f, 0.55f, 1f);

    /// <summary>While the disc turns (or the wheel is locked) the spin button is grey, as every button that can't be pressed.</summary>
    void ShowSpinPressable(bool pressable)
    {
        if (spinButton == null) return;
        spinButton.interactable = pressable;
        if (spinButton.sceneObject.GetComponent<Image>() is { } face) face.sprite = ImageCollection.Sprite(pressable ? "ButtonGreen" : "ButtonGrey");
    }

    static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    /// <summary>Every second: the stored lock read once, then the button unlocked or its countdown moved on.</summary>
    public void UnlockTimer()
    {
        if (!timerRead)
        {
            timerRead = true;
            if (PlayerPrefs.HasKey(lockKey) && DateText.TryParseAsStored(PlayerPrefs.GetString(lockKey), out var next))
            {
                // A lock can't lie further ahead than one lock's length: a clock set back must not lock it for days.
                var limit = Now + lockTime;
                lastTimeWheelWasUsed = next > limit ? limit : next;
            }
        }
        if (!wheelUnlocked) AllowWheel(Now > lastTimeWheelWasUsed);
        if (!drawnChecked && gameLogic?.map?.applicationScript is { gameIsRunning: true }) PayDrawnPrize();
    }

    /// <summary>
    /// A prize drawn in an earlier run whose turn never ended (a crash, a map left mid-turn) is paid
    /// at this start, with its pop-up, once.
    /// </summary>
    void PayDrawnPrize()
    {
        drawnChecked = true;
        var g = gameLogic;
        if (g == null || rotating || !PlayerPrefs.HasKey(drawnKey)) return;
        WheelReward? prize = null;
        try { prize = JsonSerializer.Deserialize(PlayerPrefs.GetString(drawnKey), WheelContentJson.Default.WheelReward); }
        catch (JsonException) { }
        PlayerPrefs.DeleteKey(drawnKey);
        if (prize == null) Log.Warning("The wheel's drawn prize can't be read; it is dropped");
        else
        {
            Log.Info("The wheel's prize drawn in an earlier run is paid: " + prize.type);
            Sounds.Play("Achievement");
            Grant(g, prize);
        }
        SaveAll();
    }

    public void ActivateWindow()
    {
        if (!wheelUnlocked) return;
        gameLogic?.controller?.DeactivateAllWindows();
        Activate();
    }

    public override void Activate()
    {
        base.Activate();
        ShowSpinPressable(wheelUnlocked && !rotating);
    }

    public void WriteState(Utf8JsonWriter w)
    {
        w.WriteStartObject("wheel");
        w.WriteBoolean("unlocked", wheelUnlocked);
        w.WriteBoolean("turning", rotating);
        w.WriteStartArray("slots");
        foreach (var s in wheelSlotRef)
        {
            w.WriteStartObject();
            w.WriteString("type", s.wheelReward?.type.ToString() ?? "");
            w.WriteString("id", s.wheelReward?.id ?? "");
            SceneDump.Number(w, "chance", s.wheelReward?.chance ?? 0);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteString("next", DateText.ToText(lastTimeWheelWasUsed));
        SceneDump.Number(w, "reward", rewardToGet);
        SceneDump.Number(w, "angle", wheel?.localEulerAngles.Z ?? 0);
        w.WriteEndObject();
    }
}
