/*
 * Holds the tutorial manager whose visible text box repositions the crane display.
 */
using Columna.Progression;

namespace Columna.Economy;

public partial class GameLogic
{
    public TutorialManager? tutorialManager;
}
