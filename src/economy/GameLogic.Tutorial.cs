using Columna.Progression;

namespace Columna.Economy;

public partial class GameLogic
{
    public TutorialManager? tutorialManager;

    /// <summary>The tutorial stage: read from the map record when loading, kept current by the tutorial for saving.</summary>
    public int tutorialIndex;
}
