using System.Globalization;

namespace Columna.Interface;

/// <summary>How amounts from 1000 on are written: 1.23aa, 1.23e45 or 12.3e45.</summary>
public enum Notation { Letters, Scientific, Engineering }

/// <summary>
/// Short labels for big amounts: 12345 -> "12.3k", 2.5e9 -> "2.5b"; in the scientific and the
/// engineering notation "1.23e4" and "12.3e3". Below 1000 every notation writes the whole number.
/// </summary>
public class FormatToBigNumber
{
    /// <summary>The player's choice; every label formats through the one shared instance.</summary>
    public Notation notation;

    public readonly string[] tabUnits =
    [
        "k", "m", "b", "t", "aa", "bb", "cc", "dd", "ee", "ff",
        "gg", "hh", "ii", "jj", "kk", "ll", "mm", "nn", "oo", "pp",
        "qq", "rr", "ss", "tt", "uu", "vv", "ww", "xx", "yy", "zz",
    ];

    const int UnitCount = 30;

    // Correctly rounded powers of ten, so an amount written as a decimal lands where it reads:
    // 1e93 counts as 10^93, and 2,300,000 / 10^5 is exactly 23. Repeated "* 1000" drifts at the
    // top of the range, and dividing then multiplying by 10 shows 2,300,000 as "2.2m".
    static readonly double[] unitStart = PowersOfTen(6, UnitCount); // 10^(3(k+2)): first number past unit k
    static readonly double[] tenthDivisor = PowersOfTen(2, UnitCount + 1); // 10^(3k+2): tenths of unit k

    static double[] PowersOfTen(int firstExponent, int count, int step = 3)
    {
        var result = new double[count];
        for (int i = 0; i < count; i++)
            result[i] = double.Parse("1e" + (firstExponent + step * i), CultureInfo.InvariantCulture);
        return result;
    }

    public string ToUI(double number)
    {
        Span<char> buffer = stackalloc char[MaxLength];
        return new string(buffer[..Format(number, buffer)]);
    }

    /// <summary>Room enough for any label <see cref="Format"/> writes.</summary>
    public const int MaxLength = 48;

    /// <summary>Writes the same label as <see cref="ToUI"/> into <paramref name="buffer"/> (at least <see cref="MaxLength"/> long); returns its length.</summary>
    public int Format(double number, Span<char> buffer)
    {
        if (double.IsNaN(number))
        {
            buffer[0] = '?';
            return 1;
        }
        if (double.IsInfinity(number))
        {
            if (number > 0) { buffer[0] = '∞'; return 1; }
            buffer[0] = '-'; buffer[1] = '∞';
            return 2;
        }

        if (notation != Notation.Letters && number <= -1000.0)
        {
            buffer[0] = '-';
            return 1 + WriteExponent(-number, notation == Notation.Engineering, buffer[1..]);
        }

        if (number < 1000.0)
        {
            // Negative amounts land here as well; -0 must not show its sign.
            return WriteWhole(Math.Floor(number) + 0.0, buffer);
        }

        if (notation != Notation.Letters) return WriteExponent(number, notation == Notation.Engineering, buffer);

        int index = 0;
        while (index < UnitCount && number >= unitStart[index])
            index++;

        // One division: a correctly rounded quotient is whole whenever the true one is.
        double tenths = Math.Floor(number / tenthDivisor[index]);
        int length = WriteTenths(tenths, buffer);

        string suffix = index < UnitCount ? tabUnits[index] ?? "?" : "?";
        suffix.AsSpan().CopyTo(buffer[length..]);
        return length + suffix.Length;
    }

    // Correctly rounded 10^0 .. 10^308, for the same reason as the unit table.
    static readonly double[] powerOfTen = PowersOfTen(0, 309, 1);

    /// <summary>
    /// Three significant digits, truncated as the letters are, trailing zeros dropped: 1.23e45,
    /// 1.2e3, 1e3; engineering keeps the exponent a multiple of three: 12.3e45, 123e45.
    /// </summary>
    static int WriteExponent(double number, bool engineering, Span<char> buffer)
    {
        int exponent = Math.Clamp((int)Math.Floor(Math.Log10(number)), 3, 308);
        // Log10 may land one off near a power of ten: the exact table decides.
        while (exponent < 308 && number >= powerOfTen[exponent + 1]) exponent++;
        while (exponent > 3 && number < powerOfTen[exponent]) exponent--;
        // One division, as above: 1230 gives exactly 123 hundredths of 10^3.
        int digits = (int)Math.Clamp(Math.Floor(number / powerOfTen[exponent - 2]), 100, 999);
        int shown = engineering ? exponent - exponent % 3 : exponent;
        int whole = 1 + exponent - shown;
        int n = 0;
        Span<char> d = stackalloc char[3];
        d[0] = (char)('0' + digits / 100);
        d[1] = (char)('0' + digits / 10 % 10);
        d[2] = (char)('0' + digits % 10);
        for (int i = 0; i < whole; i++) buffer[n++] = d[i];
        int last = 2;
        while (last >= whole && d[last] == '0') last--;
        if (last >= whole)
        {
            buffer[n++] = '.';
            for (int i = whole; i <= last; i++) buffer[n++] = d[i];
        }
        buffer[n++] = 'e';
        shown.TryFormat(buffer[n..], out int written, default, CultureInfo.InvariantCulture);
        return n + written;
    }

    // Whole numbers below 10^15 print as plain digits, the same as the general form does.
    const double PlainLimit = 1e15;

    static int WriteWhole(double whole, Span<char> buffer)
    {
        if (Math.Abs(whole) < PlainLimit)
        {
            ((long)whole).TryFormat(buffer, out int written, default, CultureInfo.InvariantCulture);
            return written;
        }
        return WriteGeneral(whole, buffer);
    }

    static int WriteTenths(double tenths, Span<char> buffer)
    {
        if (tenths < PlainLimit)
        {
            long t = (long)tenths;
            long whole = t / 10;
            int digit = (int)(t % 10);
            whole.TryFormat(buffer, out int written, default, CultureInfo.InvariantCulture);
            // "123.4" would be five characters: from 100 on the decimal is dropped.
            if (digit != 0 && whole < 100)
            {
                buffer[written++] = '.';
                buffer[written++] = (char)('0' + digit);
            }
            return written;
        }
        return WriteGeneral(tenths / 10.0, buffer);
    }

    // Past 10^15 the general form switches to an exponent with fifteen digits ("5.33664974804627E+28"),
    // wider than any label. Written short instead, truncated like every other label: "5.3e28".
    static int WriteGeneral(double value, Span<char> buffer)
    {
        int exponent = (int)Math.Floor(Math.Log10(Math.Abs(value)));
        double mantissa = value / Math.Pow(10, exponent);
        // Log10 may land one off at an exact power of ten.
        if (Math.Abs(mantissa) >= 10) { mantissa /= 10; exponent++; }
        else if (Math.Abs(mantissa) < 1) { mantissa *= 10; exponent--; }
        double tenths = Math.Floor(mantissa * 10 + 1e-9);
        if (Math.Abs(tenths) >= 100) { tenths /= 10; exponent++; }
        long t = (long)tenths;
        int n = 0;
        if (t < 0) { buffer[n++] = '-'; t = -t; }
        buffer[n++] = (char)('0' + t / 10);
        if (t % 10 != 0)
        {
            buffer[n++] = '.';
            buffer[n++] = (char)('0' + t % 10);
        }
        buffer[n++] = 'e';
        exponent.TryFormat(buffer[n..], out int written, default, CultureInfo.InvariantCulture);
        return n + written;
    }
}
