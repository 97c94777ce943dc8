using Columna.Platform;

namespace Columna.Interface;

/// <summary>
/// The game's colours: the ink of the windows' texts, and the marble, terracotta, gold and the rest
/// the pictures are drawn in. A file that paints with them says <c>using static Columna.Interface.Palette;</c>.
/// </summary>
public static class Palette
{
    /// <summary>The dark brown of texts on the windows' parchment, and its softer shade for secondary lines.</summary>
    public static readonly Color ink = Color.Hex("#3d2716"), inkSoft = Color.Hex("#6b4a30");

    public static readonly Color marble = Color.Hex("#f4efe6"), marbleShade = Color.Hex("#d8cdbb"), marbleDeep = Color.Hex("#b3a58f");
    public static readonly Color terracotta = Color.Hex("#c8623a"), terracottaDark = Color.Hex("#8f3f22"), terracottaLight = Color.Hex("#e48a5e");
    public static readonly Color gold = Color.Hex("#e9b949"), goldDark = Color.Hex("#9c6d17"), goldLight = Color.Hex("#fff0b3");
    public static readonly Color red = Color.Hex("#9b1d1d"), redDark = Color.Hex("#5e0f10"), redLight = Color.Hex("#d2423a");
    public static readonly Color laurel = Color.Hex("#4f7f36"), laurelDark = Color.Hex("#2e4d1f"), laurelLight = Color.Hex("#8cbc5a");
    public static readonly Color purple = Color.Hex("#6a3ca6"), purpleDark = Color.Hex("#3b1f63"), purpleLight = Color.Hex("#a877e8");
    public static readonly Color cyan = Color.Hex("#47d8ee"), cyanDark = Color.Hex("#127a95"), cyanLight = Color.Hex("#c8f7ff");
    public static readonly Color bronze = Color.Hex("#c07a3e"), bronzeDark = Color.Hex("#6e3f17"), bronzeLight = Color.Hex("#f0b27a");
    public static readonly Color silver = Color.Hex("#c9d1d9"), silverDark = Color.Hex("#6b7683"), silverLight = Color.Hex("#ffffff");
    public static readonly Color ironDark = Color.Hex("#4c5560");
    public static readonly Color sea = Color.Hex("#2f6fb3"), seaDark = Color.Hex("#173d66"), seaLight = Color.Hex("#7fb4ea"), seaBright = Color.Hex("#4f8fd6");
    public static readonly Color slate = Color.Hex("#8d8d8d"), slateDark = Color.Hex("#555555"), slateLight = Color.Hex("#bdbdbd");
    public static readonly Color wood = Color.Hex("#8a4f2a"), woodDark = Color.Hex("#54301a");
    /// <summary>The white gloss laid over a drawn surface.</summary>
    public static readonly Color shine = new(1, 1, 1, 0.55f);
}
