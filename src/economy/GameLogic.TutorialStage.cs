namespace Columna.Economy;

public partial class GameLogic
{
    /// <summary>The tutorial stage: read from the map record when loading, kept current by the tutorial for saving.</summary>
    public int tutorialIndex;
}
