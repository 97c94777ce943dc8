namespace Columna.Interface;

/// <summary>Which window is open, so the game can refresh it while it is shown.</summary>
public sealed class CurrentWindow
{
    public bool enabled;
    public string name = "";
    /// <summary>The floor ID a floor window shows.</summary>
    public int ID;

    public void Set(string _name, int _ID)
    {
        name = _name;
        ID = _ID;
        enabled = true;
    }
}
