namespace Columna.Interface;

/// <summary>Roman numerals for ability levels 1 to 20; anything else shows nothing.</summary>
public static class NumberToRoman
{
    static readonly string[] numerals =
    [
        "", "I", "II", "III", "IV", "V", "VI", "VII", "VIII", "IX", "X",
        "XI", "XII", "XIII", "XIV", "XV", "XVI", "XVII", "XVIII", "XIX", "XX",
    ];

    public static string GetString(int _number) =>
        (uint)_number < (uint)numerals.Length ? numerals[_number] : "";
}
