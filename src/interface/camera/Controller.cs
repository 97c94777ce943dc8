using Columna.Building;
using Columna.Economy;
using Columna.Platform;

namespace Columna.Interface;

/// <summary>The map's frame driver: one call per frame moves everything that moves on its own.</summary>
public partial class Controller : Behaviour
{
    /// <summary>The map this drives, wired by its scene builder.</summary>
    public MapContext? map;
    public GameLogic? gameLogic;
    public CraneManager? craneManager;
    public Columna.Building.Building? building;
    public Camera? cam;
    public bool allowUpdate;
    public bool allowCameraMovement;
    public bool allowCameraToManageFloorPooling = true;

    /// <summary>The camera's own per-frame work lives with the camera and input code.</summary>
    partial void CameraFrame();

    public override void Update(float dt)
    {
        if (!allowUpdate)
        {
            gameLogic?.FlushLabels();
            return;
        }
        Shortcuts();
        if (allowCameraMovement) CameraFrame();
        craneManager?.movePlatform();
        if (allowCameraToManageFloorPooling) building?.updateVisibleFloors();
        gameLogic?.loop();
        if (cam != null) RenderSettings.fogDensity = FogDensity(SceneManager.GetActiveScene().name, cam.sceneObject.position.Y);
    }

    /// <summary>Fog thickens below y = 30; the underwater map is always murky.</summary>
    public static float FogDensity(string sceneName, float cameraY)
    {
        if (sceneName == "Underwater") return 0.07f;
        float d = (cameraY - 30f) / -40f * 0.0103f + 0.011f;
        return Math.Clamp(d, 0.0007f, 0.011f);
    }
}
