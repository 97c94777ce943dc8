using System.Numerics;
using Columna.Platform;

namespace Columna.Interface;

/// <summary>
/// A vertical scrollbar: value 0 puts the handle at the bottom, 1 at the top. Dragging the handle
/// moves it with the pointer; every change of value is reported to the listeners.
/// </summary>
public sealed class Scrollbar : Behaviour, IDragHandler
{
    /// <summary>The area the handle slides in; the handle is its child.</summary>
    public Widget? slidingArea;
    public Widget? handle;
    /// <summary>The handle's share of the sliding area's height.</summary>
    public float size = 0.12f;
    public readonly List<Action<float>> onValueChanged = new();
    float current;

    public float value
    {
        get => current;
        set
        {
            float v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (v == current) return;
            current = v;
            PlaceHandle();
            for (int i = 0; i < onValueChanged.Count; i++) onValueChanged[i](v);
        }
    }

    public override void Awake() => PlaceHandle();

    public void OnDrag(Vector2 canvasDelta)
    {
        if (slidingArea == null) return;
        float track = slidingArea.size.Y * (1 - size);
        if (track <= 0) return;
        value = current + canvasDelta.Y / track;
    }

    void PlaceHandle()
    {
        if (handle == null) return;
        // Anchored by fractions of the sliding area, so the handle follows any resize.
        float low = current * (1 - size);
        handle.anchorMin = new Vector2(0, low);
        handle.anchorMax = new Vector2(1, low + size);
        handle.sizeDelta = Vector2.Zero;
        handle.pivot = new Vector2(0.5f, 0.5f);
        handle.anchoredPosition = Vector2.Zero;
    }
}
