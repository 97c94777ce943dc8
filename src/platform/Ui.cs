using System.Numerics;

namespace Columna.Platform;

/// <summary>Canvas placement of an interface element; its anchored position is the object's local position.</summary>
public sealed class Widget : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);

    public Vector2 anchoredPosition
    {
        get => new(sceneObject.localPosition.X, sceneObject.localPosition.Y);
        set => sceneObject.localPosition = new Vector3(value, sceneObject.localPosition.Z);
    }

    /// <summary>Stretches over the whole parent.</summary>
    public Widget Stretch(float inset = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new(0.5f, 0.5f);
        sizeDelta = new Vector2(-2 * inset, -2 * inset);
        anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>The element's rectangle in canvas units (origin bottom-left, y up).</summary>
    public UiRect worldRect => UiLayout.RectOf(sceneObject);

    public Vector2 size => UiLayout.LocalSize(sceneObject);
}

/// <summary>An axis-aligned rectangle on the canvas.</summary>
public readonly record struct UiRect(float x, float y, float w, float h)
{
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + w && p.Y >= y && p.Y <= y + h;
    public Vector2 center => new(x + w / 2, y + h / 2);
    public UiRect Intersect(UiRect o)
    {
        float x0 = MathF.Max(x, o.x), y0 = MathF.Max(y, o.y), x1 = MathF.Min(x + w, o.x + o.w), y1 = MathF.Min(y + h, o.y + o.h);
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>Position and scale from a widget's local units to canvas units.</summary>
public readonly record struct UiAffine(float ox, float oy, float sx, float sy)
{
    public static readonly UiAffine identity = new(0, 0, 1, 1);
    public Vector2 Apply(Vector2 p) => new(ox + p.X * sx, oy + p.Y * sy);
    public UiRect Apply(Vector2 min, Vector2 size) => new(ox + min.X * sx, oy + min.Y * sy, size.X * sx, size.Y * sy);
}

public static class UiLayout
{
    public const float canvasWidth = 1080, canvasHeight = 1920;

    /// <summary>A child's frame given its parent's frame and size: the child's affine and its own size.</summary>
    public static (UiAffine affine, Vector2 size, Vector2 pivot) Place(SceneObject o, UiAffine parent, Vector2 parentSize, Vector2 parentPivot)
    {
        var parentMin = -parentPivot * parentSize;
        var w = o.GetComponent<Widget>();
        Vector2 aMin, aMax, pivot, delta;
        if (w != null) { aMin = w.anchorMin; aMax = w.anchorMax; pivot = w.pivot; delta = w.sizeDelta; }
        else { aMin = Vector2.Zero; aMax = Vector2.One; pivot = new(0.5f, 0.5f); delta = Vector2.Zero; }
        var minPos = parentMin + aMin * parentSize;
        var maxPos = parentMin + aMax * parentSize;
        var size = maxPos - minPos + delta;
        var pivotPos = Vector2.Lerp(minPos, maxPos, pivot) + new Vector2(o.localPosition.X, o.localPosition.Y);
        var p = parent.Apply(pivotPos);
        return (new UiAffine(p.X, p.Y, parent.sx * o.localScale.X, parent.sy * o.localScale.Y), size, pivot);
    }

    /// <summary>The frame of an object under its canvas (walks up to the canvas root).</summary>
    public static (UiAffine affine, Vector2 size, Vector2 pivot) Frame(SceneObject o)
    {
        if (o.GetComponent<Canvas>() != null || o.parent == null)
            return (UiAffine.identity, new Vector2(canvasWidth, canvasHeight), Vector2.Zero);
        var (pa, ps, pp) = Frame(o.parent);
        return Place(o, pa, ps, pp);
    }

    public static UiRect RectOf(SceneObject o)
    {
        var (a, size, pivot) = Frame(o);
        return a.Apply(-pivot * size, size);
    }

    public static Vector2 LocalSize(SceneObject o) => Frame(o).size;

    /// <summary>Screen pixels (origin bottom-left) to canvas units.</summary>
    public static Vector2 ScreenToCanvas(Vector2 screen) => screen / Canvas.canvasRatio;
    public static Vector2 CanvasToScreen(Vector2 canvas) => canvas * Canvas.canvasRatio;
}

/// <summary>The root of an interface: a 1080 x 1920 canvas scaled to the game view.</summary>
public sealed class Canvas : Component
{
    public int sortingOrder;

    /// <summary>Screen pixels per canvas unit.</summary>
    public static float canvasRatio => Engine.Current == null ? 0.5f : Engine.Current.screenWidth / UiLayout.canvasWidth;
}

public sealed class CanvasGroup : Component
{
    public float alpha = 1;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Clips its children to its rectangle.</summary>
public sealed class RectMask : Component { }

public interface IGraphic
{
    bool raycastTarget { get; }
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

public sealed class Image : Component, IGraphic
{
    public Picture? sprite;
    public Color color = Color.white;
    public bool raycastTarget { get; set; } = true;
    public bool preserveAspect;
    public FillMethod fillMethod;
    public float fillAmount = 1;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public sealed class Text : Component, IGraphic
{
    // A label set from characters keeps them in its own buffer and makes a string only when one is
    // asked for: the counters change every tick and would otherwise build a string each time.
    // Room for a counter's usual text from the start, so the first number set allocates nothing.
    const int usualLength = 32;
    string? str = "";
    char[] buffer = new char[usualLength];
    int length;

    public string text
    {
        get => str ??= new string(buffer, 0, length);
        set
        {
            value ??= "";
            if (str != null ? string.Equals(str, value, StringComparison.Ordinal) : value.AsSpan().SequenceEqual(buffer.AsSpan(0, length)))
            {
                str ??= value;
                return;
            }
            str = value;
            textVersion++;
        }
    }

    /// <summary>The text as it stands, without making a string of it.</summary>
    public ReadOnlySpan<char> chars => str != null ? str.AsSpan() : buffer.AsSpan(0, length);

    /// <summary>Counts changes of the text: a drawn layout is measured again only when it moves.</summary>
    public int textVersion { get; private set; }

    /// <summary>Sets the text from characters; the same text again changes nothing.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(chars)) return;
        // The buffer only grows: a counter settles at its longest text and stops allocating.
        if (buffer.Length < value.Length) buffer = new char[Math.Max(usualLength, value.Length * 2)];
        value.CopyTo(buffer);
        length = value.Length;
        str = null;
        textVersion++;
    }

    public override void OnCloned()
    {
        // The copy must not write into the original's buffer, nor share its lines.
        str ??= new string(buffer, 0, length);
        buffer = new char[usualLength];
        length = 0;
        layout = null;
    }

    public float fontSize = 48;
    public Color color = Color.white;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>A text too big for its rectangle shrinks (to <see cref="minFontSize"/>), then wraps, then is cut.</summary>
    public bool bestFit = true;
    /// <summary>The floor size; 0 for the usual share of <see cref="fontSize"/>.</summary>
    public float minFontSize;
    /// <summary>Breaks into lines at the full size already (paragraphs); other texts wrap only when shrinking is not enough.</summary>
    public bool wrap;

    TextLayout? layout;

    /// <summary>The lines in a box of the given canvas size, made again only when something they depend on changed.</summary>
    public TextLayout Fit(float boxWidth, float boxHeight, ITextMeasure measure)
    {
        layout ??= new TextLayout();
        layout.Update(this, boxWidth, boxHeight, measure);
        return layout;
    }
    public Color outline = Color.clear;
    public bool raycastTarget { get; set; }
}

public sealed class ButtonClickedEvent
{
    readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int count => listeners.Count;

    public void Invoke()
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { Log.Exception(e, "button press"); }
        }
    }
}

public sealed class Button : Component
{
    public bool interactable = true;
    public ButtonClickedEvent onClick = new();
    public Image? targetGraphic;
    internal bool pressed;

    public bool isPressed => pressed;

    /// <summary>Interactable here and in every fade group above.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var o = sceneObject; o != null; o = o.parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g != null && !g.interactable) return false;
        }
        return true;
    }

    public override void OnCloned()
    {
        // A copy of a button starts with its own, empty list: the copy's owner wires it.
        onClick = new ButtonClickedEvent();
        pressed = false;
    }
}

public interface IPointerDownHandler { void OnPointerDown(Vector2 canvasPoint); }
public interface IPointerUpHandler { void OnPointerUp(Vector2 canvasPoint); }
public interface IPointerClickHandler { void OnPointerClick(); }
public interface IDragHandler { void OnDrag(Vector2 canvasDelta); }

/// <summary>Arranges the active children top to bottom (or left to right) by their sizes.</summary>
public sealed class LayoutGroup : Component
{
    public bool vertical = true;
    public float spacing;
    public float paddingStart, paddingEnd;
    /// <summary>Also sets the own size along the axis to fit the children.</summary>
    public bool fitContent;

    public void Rebuild()
    {
        float pos = paddingStart;
        var own = GetComponent<Widget>();
        for (int i = 0; i < sceneObject.childCount; i++)
        {
            var c = sceneObject.GetChild(i);
            if (!c.activeSelf) continue;
            var w = c.GetComponent<Widget>();
            if (w == null) continue;
            if (vertical)
            {
                w.anchorMin = new Vector2(w.anchorMin.X, 1); w.anchorMax = new Vector2(w.anchorMax.X, 1);
                w.pivot = new Vector2(w.pivot.X, 1);
                c.localPosition = c.localPosition with { Y = -pos };
                pos += w.sizeDelta.Y * c.localScale.Y + spacing;
            }
            else
            {
                w.anchorMin = new Vector2(0, w.anchorMin.Y); w.anchorMax = new Vector2(0, w.anchorMax.Y);
                w.pivot = new Vector2(0, w.pivot.Y);
                c.localPosition = c.localPosition with { X = pos };
                pos += w.sizeDelta.X * c.localScale.X + spacing;
            }
        }
        if (fitContent && own != null)
        {
            float total = pos - (pos > paddingStart ? spacing : 0) + paddingEnd;
            own.sizeDelta = vertical ? own.sizeDelta with { Y = total } : own.sizeDelta with { X = total };
        }
    }
}

/// <summary>A clipped view whose content is dragged (or wheeled) along one axis.</summary>
public sealed class ScrollRect : Behaviour, IDragHandler, IPointerDownHandler, IPointerUpHandler
{
    public Widget? content;
    public bool vertical = true;
    public float velocity;
    bool dragging;

    public void OnPointerDown(Vector2 p) { dragging = true; velocity = 0; }
    public void OnPointerUp(Vector2 p) => dragging = false;

    public void OnDrag(Vector2 d)
    {
        if (content == null) return;
        float delta = vertical ? d.Y : d.X;
        Move(delta);
        float dt = Math.Max(Time.unscaledDeltaTime, 1e-3f);
        velocity = delta / dt;
    }

    public void Scroll(float canvasUnits) => Move(canvasUnits);

    bool UnderPointer()
    {
        for (var o = Engine.Current?.ui.HitTest(Input.mousePosition); o != null; o = o.parent)
            if (o == sceneObject) return true;
        return false;
    }

    void Move(float delta)
    {
        if (content == null) return;
        var view = GetComponent<Widget>()?.size ?? Vector2.Zero;
        var size = content.size;
        var p = content.sceneObject.localPosition;
        if (vertical)
        {
            float max = Math.Max(0, size.Y - view.Y);
            content.sceneObject.localPosition = p with { Y = Math.Clamp(p.Y + delta, 0, max) };
        }
        else
        {
            float max = Math.Max(0, size.X - view.X);
            content.sceneObject.localPosition = p with { X = Math.Clamp(p.X + delta, -max, 0) };
        }
    }

    /// <summary>Canvas units per notch of the mouse wheel.</summary>
    public float wheelStep = 120;

    public override void Update(float dt)
    {
        float wheel = Input.mouseScrollDelta;
        if (wheel != 0 && vertical && UnderPointer())
        {
            velocity = 0;
            // The wheel turned up shows what is above.
            Move(-wheel * wheelStep);
        }
        if (dragging || MathF.Abs(velocity) < 1) return;
        Move(velocity * Time.unscaledDeltaTime);
        velocity *= MathF.Pow(0.135f, Time.unscaledDeltaTime);
    }
}

/// <summary>Pointer events for the interface: the topmost element under the pointer gets them.</summary>
public sealed class UiSystem
{
    readonly Engine engine;
    SceneObject? pressedOn;
    Vector2 lastCanvas;

    /// <summary>The press that is held started over the interface.</summary>
    public bool pressStartedOverUi { get; private set; }

    internal UiSystem(Engine engine) => this.engine = engine;

    public static bool IsPointerOverUI() => Engine.Current!.ui.HitTest(Input.mousePosition) != null;

    public static bool IsPointerOverUI(Vector2 screen) => Engine.Current!.ui.HitTest(screen) != null;

    /// <summary>The topmost raycast target under a screen point, or null.</summary>
    public SceneObject? HitTest(Vector2 screen)
    {
        var p = UiLayout.ScreenToCanvas(screen);
        SceneObject? hit = null;
        foreach (var canvas in Canvases())
        {
            var h = HitIn(canvas.sceneObject, UiAffine.identity, new Vector2(UiLayout.canvasWidth, UiLayout.canvasHeight), Vector2.Zero, p, new UiRect(0, 0, UiLayout.canvasWidth, UiLayout.canvasHeight), true);
            if (h != null) hit = h;
        }
        return hit;
    }

    readonly List<Canvas> canvasList = new();

    public List<Canvas> Canvases()
    {
        CanvasStack.Collect(engine.scenes, canvasList);
        return canvasList;
    }

    static SceneObject? HitIn(SceneObject o, UiAffine a, Vector2 size, Vector2 pivot, Vector2 p, UiRect clip, bool isRoot)
    {
        if (!o.activeSelf || o.isDestroyed) return null;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && !group.blocksRaycasts) return null;
        var rect = a.Apply(-pivot * size, size);
        if (!isRoot && o.GetComponent<RectMask>() != null) clip = clip.Intersect(rect);
        SceneObject? hit = null;
        if (clip.Contains(p) && rect.Contains(p))
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IGraphic g && g.raycastTarget && comps[i].enabled) { hit = o; break; }
        }
        for (int i = 0; i < o.childCount; i++)
        {
            var c = o.GetChild(i);
            var (ca, cs, cp) = UiLayout.Place(c, a, size, pivot);
            var h = HitIn(c, ca, cs, cp, p, clip, false);
            if (h != null) hit = h;
        }
        return hit;
    }

    internal void ProcessPointer()
    {
        var input = engine.input;
        var canvasPoint = UiLayout.ScreenToCanvas(input.pointer);
        if (input.down)
        {
            var hit = HitTest(input.pointer);
            pressStartedOverUi = hit != null;
            pressedOn = hit;
            lastCanvas = canvasPoint;
            for (var o = hit; o != null; o = o.parent)
            {
                var b = o.GetComponent<Button>();
                if (b != null && b.IsInteractable()) { b.pressed = true; break; }
            }
            Send<IPointerDownHandler, Vector2>(hit, canvasPoint, static (h, p) => h.OnPointerDown(p));
        }
        if (input.held && pressedOn != null && canvasPoint != lastCanvas)
        {
            var delta = canvasPoint - lastCanvas;
            Send<IDragHandler, Vector2>(pressedOn, delta, static (h, d) => h.OnDrag(d));
        }
        lastCanvas = canvasPoint;
        if (input.up && pressedOn != null)
        {
            var target = pressedOn;
            pressedOn = null;
            Send<IPointerUpHandler, Vector2>(target, canvasPoint, static (h, p) => h.OnPointerUp(p));
            var now = HitTest(input.pointer);
            Button? pressedButton = null;
            for (var o = target; o != null; o = o.parent)
            {
                var b = o.GetComponent<Button>();
                if (b != null && b.pressed) { pressedButton = b; b.pressed = false; break; }
            }
            if (pressedButton != null && now != null && IsWithin(now, pressedButton.sceneObject) && pressedButton.IsInteractable())
                pressedButton.onClick.Invoke();
            else if (now != null && IsWithin(now, target))
                Send<IPointerClickHandler, int>(target, 0, static (h, _) => h.OnPointerClick());
        }
        if (input.up) pressStartedOverUi = false;
    }

    static bool IsWithin(SceneObject o, SceneObject ancestor)
    {
        for (var x = o; x != null; x = x.parent) if (x == ancestor) return true;
        return false;
    }

    /// <summary>The nearest handler at or above the object gets the event.</summary>
    /// <remarks>The argument travels beside a static call, so no closure is made on every frame's pointer step.</remarks>
    static void Send<T, TArg>(SceneObject? from, TArg arg, Action<T, TArg> call) where T : class
    {
        for (var o = from; o != null; o = o.parent)
        {
            var h = o.GetComponent<T>();
            if (h != null && h is Component c && c.enabled)
            {
                try { call(h, arg); }
                catch (Exception e) { Log.Exception(e, typeof(T).Name); }
                return;
            }
        }
    }

    /// <summary>
    /// A key's press of a button: as a tap at its centre would, so only when nothing lies over it there
    /// (a window's dimming layer, another window). False when it didn't act.
    /// </summary>
    public static bool PressFromKey(Button? b)
    {
        if (b == null || !b.sceneObject.activeInHierarchy || !b.isActiveAndEnabled || !b.IsInteractable()) return false;
        if (b.GetComponent<Widget>() is not { } w) return false;
        var hit = Engine.Current!.ui.HitTest(UiLayout.CanvasToScreen(w.worldRect.center));
        if (hit == null || !IsWithin(hit, b.sceneObject)) return false;
        b.onClick.Invoke();
        return true;
    }

    /// <summary>Presses a button as the pointer would, for scripts: false if it is hidden or not pressable.</summary>
    public static bool Press(Button b)
    {
        if (!b.sceneObject.activeInHierarchy || !b.isActiveAndEnabled || !b.IsInteractable()) return false;
        b.onClick.Invoke();
        return true;
    }
}
