using System.Numerics;
using Columna.Platform;

namespace Columna.Interface;

/// <summary>Tells the frame driver while the player holds the height scrollbar.</summary>
public sealed class ViewScrollbar : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The scene's frame driver, wired by the builder of the bar.</summary>
    public IWindowHost? controller;

    public void OnPointerDown(Vector2 canvasPoint)
    {
        if (controller != null) controller.scrolling = true;
    }

    public void OnPointerUp(Vector2 canvasPoint)
    {
        if (controller != null) controller.scrolling = false;
    }
}

/// <summary>The height label beside the scrollbar handle: fully shown for 2 seconds, then fading out.</summary>
public sealed class ScrollbarHandleInfo : Behaviour
{
    public float timer = 1;
    public CanvasGroup? canvasGroup;

    public override void Awake() => canvasGroup ??= GetComponent<CanvasGroup>() ?? sceneObject.AddComponent<CanvasGroup>();

    public void Activate()
    {
        sceneObject.SetActive(true);
        timer = 1;
        if (canvasGroup != null) canvasGroup.alpha = 1;
    }

    public override void Update(float dt)
    {
        if (timer > 0)
        {
            timer -= 0.5f * dt;
            return;
        }
        if (canvasGroup == null || canvasGroup.alpha <= 0)
        {
            sceneObject.SetActive(false);
            return;
        }
        canvasGroup.alpha = Math.Max(0, canvasGroup.alpha - 3 * dt);
    }
}
