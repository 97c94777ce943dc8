namespace Columna.Persistence;

/// <summary>The pre-game record under "PreSettings": which map to open at start.</summary>
public sealed class PreSettings
{
    public string currentScene = "MainScene";
    // Kept and written back unchanged; nothing reads them.
    public bool hasAgreedLegal;
    public bool showedLegal;
}
