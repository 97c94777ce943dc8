using System.Numerics;
using Columna.Platform;

namespace Columna.Interface;

/// <summary>A pop-up window: slides up and fades in when opened, slides down and fades out when closed.</summary>
public class Window : Behaviour
{
    const float slideDistance = 400;

    /// <summary>The scene's frame driver, wired by the frame builder (none on a screen without one).</summary>
    public IWindowHost? controller;
    /// <summary>Stays open when the others close and dims with the idle layer; set from its registration.</summary>
    public bool keptOpen;
    public bool isActive;
    public Button? buttonExit;
    public Vector3 posActive, posInactive;
    public CanvasGroup? canvasGroup;
    /// <summary>The window's button picture in the lower bar, if it has one.</summary>
    public Image? buttonBackground;
    public bool closeOnDoubleActive;

    public override void Awake()
    {
        if (sceneObject.childCount > 0)
        {
            buttonExit = sceneObject.GetChild(0).GetComponent<Button>();
            buttonExit?.onClick.AddListener(TaskOnClickButtonExit);
        }
        posActive = sceneObject.localPosition;
        posInactive = posActive - new Vector3(0, slideDistance, 0);
        sceneObject.localPosition = posInactive;
        canvasGroup = GetComponent<CanvasGroup>() ?? sceneObject.AddComponent<CanvasGroup>();
    }

    public virtual void Activate()
    {
        if (closeOnDoubleActive && sceneObject.activeSelf)
        {
            Deactivate();
            return;
        }
        sceneObject.SetActive(true);
        isActive = true;

        var host = controller;
        if (host != null)
        {
            var layer = keptOpen ? host.windowBackgroundIdle : host.windowBackground;
            if (layer != null)
            {
                layer.sceneObject.SetActive(true);
                layer.active = true;
            }
            host.currentWindow.name = sceneObject.name;
            host.currentWindow.enabled = true;
        }
        if (buttonBackground != null) buttonBackground.sprite = LowerBarIcon(1);
    }

    public void Deactivate()
    {
        Services.audio?.Play("Tap");
        isActive = false;
        var host = controller;
        if (host != null)
        {
            if (host.windowBackground != null) host.windowBackground.active = false;
            if (host.windowBackgroundIdle != null) host.windowBackgroundIdle.active = false;
        }
        if (buttonBackground != null) buttonBackground.sprite = LowerBarIcon(0);
    }

    public void TaskOnClickButtonExit()
    {
        Deactivate();
        var host = controller;
        if (host != null) host.currentWindow.enabled = false;
    }

    /// <summary>Shown, which includes sliding out.</summary>
    public bool Status() => sceneObject.activeSelf;

    static Picture? LowerBarIcon(int index)
    {
        var icons = Services.images?.lowerBarIcon;
        return icons != null && index < icons.Count ? icons[index] : null;
    }

    /// <summary>The share of the way an easing of rate k covers in dt, never past the goal.</summary>
    public static float Step(float dt, float k) => Math.Clamp(dt * k, 0, 1);

    public override void Update(float dt)
    {
        var pos = sceneObject.localPosition;
        float alpha = canvasGroup?.alpha ?? 1;
        if (isActive)
        {
            if (pos.Y < posActive.Y)
            {
                // Eased steps stop at their goal however long the frame was.
                pos += Step(dt, 18) * (posActive - pos);
                alpha += Step(dt, 10) * (1 - alpha);
            }
            else
            {
                pos = posActive;
                alpha = 1;
            }
        }
        else
        {
            if (pos.Y > posInactive.Y + 1)
            {
                pos += Step(dt, 24) * (posInactive - pos);
                alpha += Step(dt, 15) * (0 - alpha);
            }
            else
            {
                sceneObject.localPosition = posInactive;
                if (canvasGroup != null) canvasGroup.alpha = 0;
                sceneObject.SetActive(false);
                return;
            }
        }
        sceneObject.localPosition = pos;
        if (canvasGroup != null) canvasGroup.alpha = alpha;
    }
}
