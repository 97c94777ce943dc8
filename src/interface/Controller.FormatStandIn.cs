/*
 * Turns world heights and large amounts into short label text, rounding heights to whole metres
 * and cutting amounts down rather than rounding them up.
 */
namespace Columna.Interface;

// Temporary: the formatters arrive with their own issue; this keeps labels readable until then.
public partial class Controller
{
    public static readonly FormatToBigNumber NumberFormat = new();

    public static string MakeHeightToMeter(float height, float add)
    {
        // A height of 3.1 with add 0 gives (2 * 5) * 10 - 1, shown as "99m".
        float v = ((height - 1.1f) * 5f + add) * 10f - 1f;
        return MathF.Round(v).ToString("0") + "m";
    }
}

public class FormatToBigNumber
{
    static readonly string[] units = { "k", "m", "b", "t", "aa", "bb", "cc", "dd", "ee", "ff" };

    public string ToUI(double number)
    {
        if (number < 1000) return Math.Floor(number).ToString(System.Globalization.CultureInfo.InvariantCulture);
        int i = 0;
        double t = 1000;
        while (i < units.Length - 1 && t * 1000 <= number) { t *= 1000; i++; }
        double v = Math.Floor(number / t * 10) / 10;
        string s = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Past four characters the decimal goes: 123456 gives 123.4, shown as "123k", while 12345
        // stays "12.3k".
        if (s.Length > 4) s = Math.Floor(v).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s + units[i];
    }
}
