using Columna.Platform;

namespace Columna.Interface;

/// <summary>The dimming layer behind open windows; a tap on it closes them.</summary>
public sealed class WindowBackground : Behaviour, IPointerClickHandler
{
    public const float maxAlpha = 0.85f;

    /// <summary>The scene's frame driver, wired by the builder of the layer.</summary>
    public IWindowHost? controller;
    public Image? image;
    public bool active;
    public float alpha;
    public float spd = 5;
    /// <summary>For a layer in a scene without a controller (the startup screen): taps do nothing.</summary>
    public bool sceneHasNoController;

    public override void Awake()
    {
        image ??= GetComponent<Image>();
    }

    public override void Update(float dt)
    {
        if (active)
        {
            if (alpha >= maxAlpha) return;
            // A long frame must not carry the layer past its target towards black.
            alpha = Math.Min(alpha + spd * dt, maxAlpha);
        }
        else
        {
            if (alpha <= 0)
            {
                sceneObject.SetActive(false);
                return;
            }
            alpha -= spd * dt;
        }
        if (image != null) image.color = image.color.WithAlpha(Math.Clamp(alpha, 0, maxAlpha));
    }

    public void OnPointerClick()
    {
        if (sceneHasNoController) return;
        if (controller != null) controller.DeactivateAllWindows();
        else WindowManager.CloseAllWindows();
    }
}
