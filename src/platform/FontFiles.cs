using System.Buffers.Binary;
using System.Collections;
using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Columna.Platform;

/// <summary>Finds the system fonts the text renderer draws with, through fontconfig.</summary>
public static class FontFiles
{
    static readonly TimeSpan fontconfigTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Latin, Greek and Cyrillic.</summary>
    public static string? FindDejaVuSans()
    {
        // fontconfig always answers with its best substitute, so check that it really is DejaVu Sans.
        string? file = Match("DejaVu Sans");
        return IsFontFile(file, "DejaVuSans.") ? file : null;
    }

    /// <summary>Japanese and Korean; it has no Latin or Cyrillic, so it only ever comes second.</summary>
    public static string? FindDroidSansFallback()
    {
        string? file = Match("Droid Sans Fallback");
        if (IsFontFile(file, "DroidSansFallback"))
            return file;

        string? listing = Fontconfig.available ? Fontconfig.Files(":lang=ja") : Run("fc-list", ":lang=ja", "file");
        if (listing == null)
            return null;
        return listing.Split('\n')
            .Select(line => line.Trim().TrimEnd(':').Trim())
            .Where(path => IsFontFile(path, "DroidSansFallback"))
            .OrderByDescending(path => Path.GetFileName(path).Contains("Full", StringComparison.OrdinalIgnoreCase))
            .ThenBy(path => path, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    /// <summary>Hangul syllables: Droid Sans Fallback has only three of them.</summary>
    public static string? FindNanumGothic()
    {
        string? file = Match("NanumGothic");
        return IsFontFile(file, "NanumGothic.") ? file : null;
    }

    /// <summary>The file of fontconfig's best match for a family, as <c>fc-match -f %{file}</c> prints it.</summary>
    static string? Match(string family) =>
        Fontconfig.available ? Fontconfig.Match(family) : Run("fc-match", "-f", "%{file}", family);

    static bool IsFontFile(string? path, string namePrefix) =>
        !string.IsNullOrWhiteSpace(path)
        && Path.GetFileName(path).StartsWith(namePrefix, StringComparison.OrdinalIgnoreCase)
        && File.Exists(path);

    /// <summary>Standard output of the tool, or null when it is missing, fails or hangs.</summary>
    static string? Run(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);

        try
        {
            using var process = Process.Start(start);
            if (process == null)
                return null;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(fontconfigTimeout))
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                return null;
            }
            if (!output.Wait(fontconfigTimeout) || process.ExitCode != 0)
                return null;
            return output.Result;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}

/// <summary>
/// fontconfig asked inside the game, as fc-match and fc-list ask it: one load of its configuration
/// for every question instead of a child process each. Where the library is missing the tools are run.
/// </summary>
static unsafe class Fontconfig
{
    const string library = "libfontconfig.so.1";
    static readonly object gate = new();
    static IntPtr config;
    static bool failed;

    [DllImport(library)] static extern IntPtr FcInitLoadConfigAndFonts();
    [DllImport(library)] static extern IntPtr FcNameParse(byte* name);
    [DllImport(library)] static extern int FcConfigSubstitute(IntPtr config, IntPtr pattern, int kind);
    [DllImport(library)] static extern void FcDefaultSubstitute(IntPtr pattern);
    [DllImport(library)] static extern IntPtr FcFontMatch(IntPtr config, IntPtr pattern, out int result);
    [DllImport(library)] static extern int FcPatternGetString(IntPtr pattern, byte* name, int n, out byte* value);
    [DllImport(library)] static extern void FcPatternDestroy(IntPtr pattern);
    [DllImport(library)] static extern IntPtr FcObjectSetCreate();
    [DllImport(library)] static extern int FcObjectSetAdd(IntPtr set, byte* name);
    [DllImport(library)] static extern void FcObjectSetDestroy(IntPtr set);
    [DllImport(library)] static extern FontSet* FcFontList(IntPtr config, IntPtr pattern, IntPtr objects);
    [DllImport(library)] static extern void FcFontSetDestroy(FontSet* set);

    [StructLayout(LayoutKind.Sequential)]
    struct FontSet
    {
        public int count, size;
        public IntPtr* fonts;
    }

    const int matchPattern = 0, resultMatch = 0;

    /// <summary>False once the library could not be loaded or set up: the callers run the tools instead.</summary>
    public static bool available
    {
        get
        {
            lock (gate) return Ready();
        }
    }

    static bool Ready()
    {
        if (config != IntPtr.Zero) return true;
        if (failed || !OperatingSystem.IsLinux()) return false;
        try { config = FcInitLoadConfigAndFonts(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
        failed = config == IntPtr.Zero;
        return !failed;
    }

    /// <summary>The best match's file for a pattern such as "DejaVu Sans"; null when there is none.</summary>
    public static string? Match(string name)
    {
        lock (gate)
        {
            if (!Ready()) return null;
            var pattern = Parse(name);
            if (pattern == IntPtr.Zero) return null;
            FcConfigSubstitute(config, pattern, matchPattern);
            FcDefaultSubstitute(pattern);
            var found = FcFontMatch(config, pattern, out _);
            FcPatternDestroy(pattern);
            if (found == IntPtr.Zero) return null;
            string? file = File(found);
            FcPatternDestroy(found);
            return file;
        }
    }

    /// <summary>The files of every font a pattern such as ":lang=ja" lists, one a line; null when the list fails.</summary>
    public static string? Files(string name)
    {
        lock (gate)
        {
            if (!Ready()) return null;
            var pattern = Parse(name);
            if (pattern == IntPtr.Zero) return null;
            var objects = FcObjectSetCreate();
            fixed (byte* file = "file\0"u8) FcObjectSetAdd(objects, file);
            var set = FcFontList(config, pattern, objects);
            FcObjectSetDestroy(objects);
            FcPatternDestroy(pattern);
            if (set == null) return null;
            var lines = new System.Text.StringBuilder();
            for (int i = 0; i < set->count; i++)
                if (File(set->fonts[i]) is { } path) lines.Append(path).Append('\n');
            FcFontSetDestroy(set);
            return lines.ToString();
        }
    }

    static IntPtr Parse(string name)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* b = bytes) return FcNameParse(b);
    }

    static string? File(IntPtr pattern)
    {
        fixed (byte* key = "file\0"u8)
            return FcPatternGetString(pattern, key, 0, out var value) == resultMatch && value != null
                ? Marshal.PtrToStringUTF8((IntPtr)value) : null;
    }
}

/// <summary>
/// The code points a TrueType font maps to a real glyph, read from its cmap (formats 4 and 12), and
/// how far each one advances (hmtx), so text is measured without a window.
/// </summary>
public sealed class TrueTypeCmap
{
    public const int MaxCodePoint = 0x10FFFF;

    readonly BitArray covered = new(MaxCodePoint + 1);
    // Glyph ids by code point in pages of 256, made only for pages the font covers.
    readonly ushort[]?[] glyphPages = new ushort[]?[(MaxCodePoint >> 8) + 1];
    ushort[] advances = [];
    float emScale;

    public int Count { get; private set; }

    public bool Contains(int codePoint) => (uint)codePoint <= MaxCodePoint && covered[codePoint];

    /// <summary>
    /// Advance of a code point as a share of the font size, NaN when the font lacks it. The font size
    /// is the ascender-to-descender height, as the glyphs are rasterised.
    /// </summary>
    public float EmAdvance(int codePoint)
    {
        if (!Contains(codePoint) || advances.Length == 0) return float.NaN;
        int glyph = glyphPages[codePoint >> 8]![codePoint & 0xFF];
        // Glyphs past the last full metric share its advance.
        return advances[Math.Min(glyph, advances.Length - 1)] * emScale;
    }

    public static TrueTypeCmap Load(string path) => Parse(File.ReadAllBytes(path));

    /// <summary>Throws <see cref="InvalidDataException"/> when the data is not a font with a usable cmap.</summary>
    public static TrueTypeCmap Parse(ReadOnlySpan<byte> font)
    {
        try
        {
            return ParseTables(font);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException("A font table points outside the file.", e);
        }
    }

    static TrueTypeCmap ParseTables(ReadOnlySpan<byte> font)
    {
        uint version = U32(font, 0);
        if (version != 0x00010000 && version != 0x74727565 /* 'true' */ && version != 0x4F54544F /* 'OTTO' */)
            throw new InvalidDataException("Not a TrueType or OpenType font.");

        int tableCount = U16(font, 4);
        int cmapOffset = -1;
        for (int i = 0; i < tableCount; i++)
        {
            int record = 12 + 16 * i;
            if (U32(font, record) == 0x636D6170 /* 'cmap' */)
                cmapOffset = checked((int)U32(font, record + 8));
        }
        if (cmapOffset < 0)
            throw new InvalidDataException("The font has no cmap table.");

        var result = new TrueTypeCmap();
        bool any = false;
        int encodings = U16(font, cmapOffset + 2);
        for (int i = 0; i < encodings; i++)
        {
            int record = cmapOffset + 4 + 8 * i;
            int platform = U16(font, record);
            int encoding = U16(font, record + 2);
            // Unicode subtables only: platform 0 (any), or Windows BMP (1) and full repertoire (10).
            if (platform != 0 && !(platform == 3 && (encoding == 1 || encoding == 10)))
                continue;
            int subtable = checked(cmapOffset + (int)U32(font, record + 4));
            switch (U16(font, subtable))
            {
                case 4:
                    result.ReadFormat4(font, subtable);
                    any = true;
                    break;
                case 12:
                    result.ReadFormat12(font, subtable);
                    any = true;
                    break;
            }
        }
        if (!any)
            throw new InvalidDataException("The font has no Unicode cmap of format 4 or 12.");
        result.ReadMetrics(font, tableCount);
        return result;
    }

    /// <summary>Advances from hmtx, scaled by the hhea height; a font without them measures as missing.</summary>
    void ReadMetrics(ReadOnlySpan<byte> font, int tableCount)
    {
        int hhea = -1, hmtx = -1;
        for (int i = 0; i < tableCount; i++)
        {
            int record = 12 + 16 * i;
            uint tag = U32(font, record);
            if (tag == 0x68686561 /* 'hhea' */) hhea = checked((int)U32(font, record + 8));
            else if (tag == 0x686D7478 /* 'hmtx' */) hmtx = checked((int)U32(font, record + 8));
        }
        if (hhea < 0 || hmtx < 0) return;
        int height = (short)U16(font, hhea + 4) - (short)U16(font, hhea + 6);
        int count = U16(font, hhea + 34);
        if (height <= 0 || count == 0) return;
        var a = new ushort[count];
        for (int g = 0; g < count; g++) a[g] = (ushort)U16(font, hmtx + 4 * g);
        advances = a;
        emScale = 1f / height;
    }

    void ReadFormat4(ReadOnlySpan<byte> font, int table)
    {
        int segments = U16(font, table + 6) / 2;
        int endCodes = table + 14;
        int startCodes = endCodes + 2 * segments + 2;
        int deltas = startCodes + 2 * segments;
        int rangeOffsets = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(font, endCodes + 2 * s);
            int start = U16(font, startCodes + 2 * s);
            int delta = U16(font, deltas + 2 * s);
            int rangeOffsetAt = rangeOffsets + 2 * s;
            int rangeOffset = U16(font, rangeOffsetAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                    glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from its own place in the table into the glyph array.
                    glyph = U16(font, rangeOffsetAt + rangeOffset + 2 * (c - start));
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0)
                    Add(c, glyph);
            }
        }
    }

    void ReadFormat12(ReadOnlySpan<byte> font, int table)
    {
        long groups = U32(font, table + 12);
        for (long g = 0; g < groups; g++)
        {
            int group = checked(table + 16 + (int)(12 * g));
            long start = U32(font, group);
            long end = Math.Min(U32(font, group + 4), MaxCodePoint);
            long firstGlyph = U32(font, group + 8);
            for (long c = start; c <= end; c++)
                if (firstGlyph + (c - start) is long glyph and > 0 and <= ushort.MaxValue)
                    Add((int)c, (int)glyph);
        }
    }

    void Add(int codePoint, int glyph)
    {
        if (!covered[codePoint])
        {
            covered[codePoint] = true;
            Count++;
            (glyphPages[codePoint >> 8] ??= new ushort[256])[codePoint & 0xFF] = (ushort)glyph;
        }
    }

    static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}

/// <summary>
/// Fonts in fallback order: each character is drawn from the first font that has it, except
/// Hangul, which goes to the Korean font first so a word is never drawn in two styles.
/// </summary>
public sealed class FontChain
{
    readonly TrueTypeCmap[] cmaps;
    readonly int hangulFont;

    public IReadOnlyList<string> Files { get; }

    /// <summary>Throws when a file is missing or is not a font with a usable cmap.</summary>
    public FontChain(IEnumerable<string> files, int hangulFont = -1)
    {
        Files = files.ToArray();
        cmaps = Files.Select(TrueTypeCmap.Load).ToArray();
        this.hangulFont = hangulFont < cmaps.Length ? hangulFont : -1;
    }

    FontChain(List<string> files, List<TrueTypeCmap> cmaps, int hangulFont)
    {
        Files = files;
        this.cmaps = cmaps.ToArray();
        this.hangulFont = hangulFont;
    }

    /// <summary>
    /// DejaVu Sans (Latin, Cyrillic), Droid Sans Fallback (Japanese), NanumGothic (Korean);
    /// a font that is missing or unreadable is left out.
    /// </summary>
    public static FontChain FromSystem()
    {
        // Each lookup is a child process that waits on fontconfig, then a read of the font's tables:
        // the three go side by side.
        var found = new[]
        {
            Task.Run(() => Read(FontFiles.FindDejaVuSans())),
            Task.Run(() => Read(FontFiles.FindDroidSansFallback())),
            Task.Run(() => Read(FontFiles.FindNanumGothic())),
        };
        var files = new List<string>();
        var cmaps = new List<TrueTypeCmap>();
        int hangulFont = -1;
        for (int i = 0; i < found.Length; i++)
        {
            if (found[i].Result is not var (file, cmap))
                continue;
            cmaps.Add(cmap);
            files.Add(file);
            if (i == 2)
                hangulFont = files.Count - 1;
        }
        return new FontChain(files, cmaps, hangulFont);
    }

    /// <summary>The font's file and code points; null when there is none or it can't be read.</summary>
    static (string, TrueTypeCmap)? Read(string? file)
    {
        if (file == null)
            return null;
        try { return (file, TrueTypeCmap.Load(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return null; }
    }

    /// <summary>Index into <see cref="Files"/> of the font to draw the code point with, or -1.</summary>
    public int FontFor(int codePoint)
    {
        if (hangulFont >= 0 && IsHangul(codePoint) && cmaps[hangulFont].Contains(codePoint))
            return hangulFont;
        for (int i = 0; i < cmaps.Length; i++)
            if (cmaps[i].Contains(codePoint))
                return i;
        return -1;
    }

    /// <summary>Advance of a code point as a share of the font size, from the font that draws it; NaN when none has it.</summary>
    public float EmAdvance(int codePoint)
    {
        int f = FontFor(codePoint);
        return f < 0 ? float.NaN : cmaps[f].EmAdvance(codePoint);
    }

    static bool IsHangul(int c) =>
        c is (>= 0x1100 and <= 0x11FF) or (>= 0x3130 and <= 0x318F) or (>= 0xA960 and <= 0xA97F)
            or (>= 0xAC00 and <= 0xD7FF);
}
