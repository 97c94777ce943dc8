namespace Columna.Persistence;

/// <summary>The player's switches, shared by every map.</summary>
public class Settings
{
    public bool rated;
    public bool vfxEnabled = true;
    public bool music = true;
    public bool sound = true;
}
