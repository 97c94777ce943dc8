using System.Collections;
using System.Numerics;
using Columna.Building;
using Columna.Economy;
using Columna.Platform;

namespace Columna.Interface;

// The camera: drags with momentum, glides back into the building, the wheel and the keys,
// and bringing a point into view between the bars.
public partial class Controller : IWindowHost
{
    public CurrentWindow currentWindow { get; } = new();
    public SceneObject? camTransform;
    public string camMode = "Standard";
    public float camHorFOV = 17.5f;
    public SceneObject? achievementGet;
    public SceneObject? canvasObject;
    public Canvas? canvas;
    public Scrollbar? scrollbar;
    public float scrollbarValueNew;
    public bool scrolling { get; set; }
    public ViewScrollbar? viewScrollbar;
    public ScrollbarHandleInfo? scrollbarHandleInfo;
    public Text? scrollbarHandleInfoNumber;
    public WindowBackground? windowBackground, windowBackgroundIdle;
    public Button? buttonScrollbarUp, buttonScrollbarDown, buttonSettings, buttonPickaxe, buttonAbilities, buttonShop, buttonMap, buttonSmithy;
    public SceneObject? coinUI;
    public bool dragging;
    public bool dragInGui = true;
    public Vector3 dragPosStart, dragPosOld, dragPosNew, dragDelta;
    public bool dragAutoActive;
    public float dragAutoValue;
    public Vector3 dragAutoGoal, dragAuto;
    public Vector3 lastKnownCameraPosition;
    public bool wasPointerOverInterface;
    public float turboHandTimer = 0.15f, turboHandCd = 0.15f;
    public bool isMobile;
    public readonly Dictionary<SceneObject, PooledScript> pooledScriptDictionary = new();

    public Pickaxe? pickaxeParentScript;

    /// <summary>World units the camera travels per notch of the mouse wheel.</summary>
    public float wheelStep = 1.5f;

    WindowBackground? IWindowHost.windowBackground => windowBackground;
    WindowBackground? IWindowHost.windowBackgroundIdle => windowBackgroundIdle;
    public float canvasRatio => Canvas.canvasRatio;

    int fovWidth, fovHeight;

    public override void Awake()
    {
        cam ??= Camera.main;
        camTransform = cam?.sceneObject;
        if (camTransform != null) lastKnownCameraPosition = camTransform.position;
        UpdateFieldOfView();

        isMobile = Engine.Current?.platform.isMobile ?? false;
        RegisterDumpState();
    }

    public override void Start()
    {
        // The bars are built after the controller; their parts are wired into it by then.
        canvas ??= canvasObject?.GetComponent<Canvas>();
        scrollbar?.onValueChanged.Add(ScrollbarValueChanged);
        buttonScrollbarUp?.onClick.AddListener(TaskOnClickButtonScrollbarUp);
        buttonScrollbarDown?.onClick.AddListener(TaskOnClickButtonScrollbarDown);
        buttonSettings?.onClick.AddListener(TaskOnClickButtonSettings);
        foreach (var b in new[] { buttonPickaxe, buttonAbilities, buttonShop, buttonMap, buttonSmithy })
        {
            if (b == null) continue;
            var name = b.sceneObject.name;
            b.onClick.AddListener(() => OnLowerBarButton(name));
        }
    }

    // Switching the controller off stops the loop with its other timed steps; switching it on starts it again.
    public override void OnEnable() => StartCoroutine(ScrollbarLoop());

    /// <summary>Keeps the horizontal field of view at <see cref="camHorFOV"/> whatever the window's shape.</summary>
    void UpdateFieldOfView()
    {
        if (cam == null || Engine.Current == null) return;
        if (fovWidth == Screen.width && fovHeight == Screen.height) return;
        fovWidth = Screen.width;
        fovHeight = Screen.height;
        float aspect = fovHeight == 0 ? 1f : fovWidth / (float)fovHeight;
        cam.fieldOfView = 2f * MathF.Atan(MathF.Tan(camHorFOV * 0.017453292f * 0.5f) / aspect) * 57.29578f;
    }

    partial void CameraFrame() => CameraCoreFunctions();

    public void CameraCoreFunctions()
    {
        if (camTransform == null) return;
        UpdateFieldOfView();
        float dt = Time.deltaTime;

        if (Input.GetMouseButtonDown(0))
        {
            if (UiSystem.IsPointerOverUI())
            {
                dragInGui = true;
                wasPointerOverInterface = true;
            }
            else
            {
                dragInGui = false;
                dragPosStart = GetMouseToWorld();
            }
            dragging = false;
        }
        if (Input.GetMouseButton(0) && !dragInGui)
        {
            dragPosNew = GetMouseToWorld();
            if (!dragging)
            {
                if (Vector3.Distance(dragPosStart, dragPosNew) > 0.1f)
                {
                    dragPosOld = dragPosNew;
                    dragging = true;
                }
                if (turboHandTimer > 0) turboHandTimer -= dt;
                else
                {
                    PlayerRaycasting();
                    turboHandTimer = turboHandCd;
                }
            }
        }
        if (Input.GetMouseButtonUp(0))
        {
            if (dragging) dragging = false;
            else PlayerRaycasting();
            wasPointerOverInterface = false;
            turboHandTimer = turboHandCd;
        }

        WheelAndKeys();

        var camPos = camTransform.position;
        if (dragAutoActive)
        {
            dragAuto += (dragAutoGoal - dragAuto) * dragAutoValue * dt;
            if (Vector3.Distance(dragAuto, dragAutoGoal) < 0.1f) dragAutoActive = false;
            camPos.Y = dragAuto.Y;
        }
        else if (dragging)
        {
            dragDelta = dragPosOld - (dragPosNew - camPos) - camPos;
            camPos.Y += dragDelta.Y;
        }
        else
        {
            dragDelta += (Vector3.Zero - dragDelta) * 5f * dt;
            camPos.Y += dragDelta.Y;
        }
        camTransform.position = camPos;

        if (building == null) return;
        bool held = Input.GetMouseButton(0);
        if (camPos.Y > building.buildingTopPosYOverride && !held)
            DragAutoNew(camPos with { Y = building.buildingTopPosYOverride }, 10f);
        if (camTransform.position.Y < building.buildingBottomPosY && !held)
            DragAutoNew(camTransform.position with { Y = building.buildingBottomPosY }, 10f);
    }

    /// <summary>The desktop's extras: the wheel and the arrow keys move the column.</summary>
    void WheelAndKeys()
    {
        float notches = Input.mouseScrollDelta;
        if (Input.GetKeyDown(Key.Up)) notches += 1;
        if (Input.GetKeyDown(Key.Down)) notches -= 1;
        if (Input.GetKeyDown(Key.PageUp)) notches += 5;
        if (Input.GetKeyDown(Key.PageDown)) notches -= 5;
        // The wheel and the keys belong to an open window while one is shown: its dimming layer
        // tells, whichever way it was opened or closed. Where the pointer rests does not matter.
        if (notches == 0 || camTransform == null || WindowShown()) return;
        float from = dragAutoActive ? dragAutoGoal.Y : camTransform.position.Y;
        float goal = from + notches * wheelStep;
        if (building != null) goal = Math.Clamp(goal, building.buildingBottomPosY, building.buildingTopPosYOverride);
        DragAutoNew(camTransform.position with { Y = goal }, 10f);
    }

    /// <summary>A window is open or opening (its dimming layer is wanted).</summary>
    public bool WindowShown() => windowBackground is { active: true } || windowBackgroundIdle is { active: true };

    /// <summary>Canvas units kept free at the bottom and top of the view: the lower and the top bar.</summary>
    public float viewBottomInset = MainBars.LowerBarHeight + 30, viewTopInset = MainBars.TopBarHeight + 30;

    /// <summary>
    /// Glides the camera (rate 8), or puts it there <paramref name="atOnce"/>, so a world point, with
    /// <paramref name="below"/> and <paramref name="above"/> canvas units of its own around it, shows
    /// between the bars. Returns false when it already does.
    /// </summary>
    public bool BringIntoView(Vector3 point, float below, float above, bool atOnce = false)
    {
        if (cam == null || camTransform == null) return false;
        float perUnit = UnitsPerWorld(point);
        if (perUnit <= 0) return false;
        // Judged where a running glide will leave the camera: raising the camera lowers the point on screen.
        float camY = dragAutoActive ? dragAutoGoal.Y : camTransform.position.Y;
        float at = cam.WorldToScreenPoint(point).Y / Canvas.canvasRatio - (camY - camTransform.position.Y) * perUnit;
        float lowest = viewBottomInset + below, highest = UiLayout.canvasHeight - viewTopInset - above;
        float shift;
        if (at < lowest) shift = (at - lowest) / perUnit;
        else if (at > highest) shift = (at - highest) / perUnit;
        else return false;
        float goal = camY + shift;
        // Past the building's ends the bounds would glide it straight back.
        if (building != null) goal = Math.Clamp(goal, building.buildingBottomPosY, building.buildingTopPosYOverride);
        if (atOnce)
        {
            dragAutoActive = false;
            dragDelta = Vector3.Zero;
            camTransform.position = camTransform.position with { Y = goal };
        }
        else DragAutoNew(camTransform.position with { Y = goal }, 8f);
        return true;
    }

    /// <summary>Canvas units per world unit of height at the depth of a point.</summary>
    public float UnitsPerWorld(Vector3 point)
    {
        var a = cam!.WorldToScreenPoint(point);
        var b = cam.WorldToScreenPoint(point + Vector3.UnitY);
        return (b.Y - a.Y) / Canvas.canvasRatio;
    }

    public void DragAutoNew(Vector3 position, float value)
    {
        dragAutoActive = true;
        dragAutoValue = value;
        dragAutoGoal = position;
        dragAuto = camTransform?.position ?? position;
        dragDelta = Vector3.Zero;
    }

    public Vector3 GetMouseToWorld()
    {
        if (cam == null) return Vector3.Zero;
        var p = Input.mousePosition;
        return cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, 10f));
    }

    /// <summary>One of a, b or the items of p, each equally likely.</summary>
    public static T Choose<T>(T a, T b, params T[] p)
    {
        int r = Rng.Range(0, p.Length + 2);
        return r == 0 ? a : r == 1 ? b : p[r - 2];
    }

    /// <summary>An ease-out that overshoots its goal before settling.</summary>
    public static float InterpolateOvershoot(float tension, float x) =>
        (x - 1f) * (x - 1f) * ((tension + 1f) * (x - 1f) + tension) + 1f;

    public static float InterpolateSpring(float factor, float x) =>
        MathF.Pow(2f, -10f * (x - 1f)) * MathF.Sin(((x - 1f) - factor / 4f) * 6.2831855f / factor) + 1f;
}
