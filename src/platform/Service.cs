namespace Columna.Platform;

public static class Service
{
    /// <summary>
    /// Makes self the one live instance of a service that outlives scene changes; a later copy removes
    /// itself. False for such a copy, whose Awake should stop there.
    /// </summary>
    public static bool Claim<T>(ref T? instance, T self) where T : Component
    {
        if (instance != null && instance != self && !instance.isDestroyed)
        {
            SceneObject.Destroy(self.sceneObject);
            return false;
        }
        instance = self;
        SceneObject.DontDestroyOnLoad(self.sceneObject);
        return true;
    }
}
