/*
 * Checks that the system's fonts can draw the game's texts, and that the code finding and reading
 * those fonts works. FontChain is asked, character by character, which of its fonts covers the
 * texts gathered from the samples and the language files. TrueTypeCmap is tested apart from
 * installed fonts, on a tiny font that CmapOnlyFont assembles byte by byte with BigEndian.
 * Fontconfig's in-process answers are compared with those of the fc-match and fc-list commands.
 */
using System.Text;
using System.Text.Json;
using Columna.Platform;
using Xunit;

namespace Columna.Tests;

public class FontCoverageTests
{
    /// <summary>
    /// Built on first use and shared by the tests here. Lazy also keeps an exception from the
    /// factory, so a failed search fails each of them in the same way.
    /// </summary>
    static readonly Lazy<FontChain> systemChain = new(FontChain.FromSystem);

    // Checked even before any language file exists: what the formatters print, and a
    // sample of each script the languages need.
    const string Samples =
        "∞ Привет, ёЁ ЇїІіЄєҐґ ŁłĄąĘęŻżŹźŚśĆćŃńÓó ÄÖÜäöüß ÉÈÊÇéèêçœ ÑñÁáÍí¿¡ ĞğİıŞş "
        + "こんにちは カタカナ 漢字の塔 「金」、ー。 안녕하세요 금화 탑";

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "src", "Columna.csproj")))
                return dir.FullName;
        throw new DirectoryNotFoundException("No src/Columna.csproj above " + AppContext.BaseDirectory);
    }

    static IEnumerable<(string source, string text)> TextsToDraw()
    {
        var ascii = new StringBuilder();
        for (char c = ' '; c <= '~'; c++)
            ascii.Append(c);
        yield return ("printable ASCII", ascii.ToString());
        yield return ("samples", Samples);

        string languages = Path.Combine(RepoRoot(), "content", "languages");
        // Without the folder the ASCII and sample texts are still checked.
        if (!Directory.Exists(languages))
            yield break;
        foreach (string file in Directory.GetFiles(languages, "language_*.json").Order(StringComparer.Ordinal))
        {
            using var json = JsonDocument.Parse(File.ReadAllText(file));
            // A missing "items" or "value" throws and fails the test instead of skipping the text;
            // only a JSON null counts as empty.
            foreach (var item in json.RootElement.GetProperty("items").EnumerateArray())
                yield return (Path.GetFileNameWithoutExtension(file), item.GetProperty("value").GetString() ?? "");
        }
    }

    [Fact]
    public void The_three_fonts_are_found()
    {
        var chain = systemChain.Value;
        Assert.True(chain.Files.Count == 3,
            "Expected DejaVu Sans, Droid Sans Fallback and NanumGothic (fonts-dejavu-core, fonts-droid-fallback, "
            + "fonts-nanum), found: " + string.Join(", ", chain.Files));
        // The position in Files is the number FontFor returns, so the order matters as much as the
        // presence of the fonts.
        Assert.StartsWith("DejaVuSans", Path.GetFileName(chain.Files[0]));
        Assert.StartsWith("DroidSansFallback", Path.GetFileName(chain.Files[1]));
        Assert.StartsWith("NanumGothic", Path.GetFileName(chain.Files[2]));
    }

    [Theory]
    [InlineData('A', 0)]
    [InlineData('Я', 0)]
    [InlineData('∞', 0)]
    [InlineData('漢', 1)]
    [InlineData('カ', 1)]
    [InlineData('한', 2)]
    [InlineData('가', 2)] // also in Droid Sans Fallback, but Korean words keep one font
    [InlineData(0x0378, -1)] // unassigned
    public void Each_script_comes_from_its_font(int codePoint, int expected)
    {
        Assert.Equal(expected, systemChain.Value.FontFor(codePoint));
    }

    [Fact]
    public void Every_character_of_every_language_is_drawable()
    {
        var chain = systemChain.Value;
        var missing = new SortedDictionary<string, SortedSet<int>>(StringComparer.Ordinal);
        foreach (var (source, text) in TextsToDraw())
        {
            // Runes, not chars, so that a character beyond U+FFFF is looked up as one code point
            // instead of two surrogates.
            foreach (Rune rune in text.EnumerateRunes())
            {
                // Control characters such as line breaks need no glyph.
                if (Rune.IsControl(rune) || chain.FontFor(rune.Value) >= 0)
                    continue;
                if (!missing.TryGetValue(source, out var set))
                    missing[source] = set = [];
                set.Add(rune.Value);
            }
        }

        Assert.True(missing.Count == 0, "Characters no font of the chain can draw:\n" + string.Join("\n",
            missing.Select(m => m.Key + ": " + string.Join(" ", m.Value.Select(c => $"U+{c:X4} '{char.ConvertFromUtf32(c)}'")))));
    }

    // A font holding only a cmap: a format 4 subtable with a delta segment, a glyph-array segment
    // with a hole and a segment that maps to the missing glyph, and a format 12 subtable.
    static byte[] CmapOnlyFont()
    {
        var f4 = new BigEndian();
        // The four arrays run in parallel, one slot per segment, in rising order and closed by the
        // 0xFFFF segment the format demands. With offset 0 the glyph is the code plus the delta,
        // modulo 65536: 'B' gives 0x42 + 1 - 0x41 = 2, while 0x20 and 0xFFFF both give 0, the
        // missing glyph.
        ushort[] ends = [0x20, 0x43, 0x412, 0xFFFF];
        ushort[] starts = [0x20, 0x41, 0x410, 0xFFFF];
        short[] deltas = [-0x20, 1 - 0x41, 0, 1];
        ushort[] rangeOffsets = [0, 0, 4, 0]; // third: from its own slot, two slots on, to the glyph array
        // Read by the third segment: 0x410 gets glyph 5, 0x411 the hole and 0x412 glyph 7.
        ushort[] glyphArray = [5, 0, 7];
        int segCount = ends.Length;
        // The length is 14 header bytes, 2 of padding, four 2-byte arrays and the glyph array: 16
        // + 32 + 6 = 54. The segment count is stored doubled, and the three search fields stay 0.
        f4.U16(4).U16((ushort)(16 + 8 * segCount + 2 * glyphArray.Length)).U16(0).U16((ushort)(2 * segCount)).U16(0).U16(0).U16(0);
        foreach (var e in ends) f4.U16(e);
        f4.U16(0);
        foreach (var s in starts) f4.U16(s);
        foreach (var d in deltas) f4.U16((ushort)d);
        foreach (var r in rangeOffsets) f4.U16(r);
        foreach (var g in glyphArray) f4.U16(g);

        var f12 = new BigEndian();
        f12.U16(12).U16(0).U32(16 + 2 * 12).U32(0).U32(2);
        // A group holds first code, last code and first glyph, so these three become glyphs 10 to
        // 12.
        f12.U32(0x1F600).U32(0x1F602).U32(10);
        f12.U32(0x2A000).U32(0x2A001).U32(0); // first code point maps to the missing glyph

        var cmap = new BigEndian();
        cmap.U16(0).U16(3);
        // Offsets count from the start of the cmap: 4 header bytes and three 8-byte records put
        // format 4 at 28, and its 54 bytes put format 12 at 82. The subtables must be appended in
        // that order.
        cmap.U16(3).U16(1).U32(4 + 3 * 8);
        cmap.U16(3).U16(10).U32((uint)(4 + 3 * 8 + f4.Length));
        cmap.U16(1).U16(0).U32(0); // Macintosh: ignored, and its offset points at nothing useful
        cmap.Bytes(f4).Bytes(f12);

        var font = new BigEndian();
        font.U32(0x00010000).U16(1).U16(16).U16(0).U16(0);
        font.U32(0x636D6170).U32(0).U32(12 + 16).U32((uint)cmap.Length);
        font.Bytes(cmap);
        return font.ToArray();
    }

    [Fact]
    public void Cmap_reader_follows_deltas_glyph_arrays_and_groups()
    {
        var cmap = TrueTypeCmap.Parse(CmapOnlyFont());
        // Nine code points from both subtables together, which Count confirms below. The other
        // list holds those mapped to glyph 0, neighbours of the segments, and values outside
        // Unicode, which must give false and not throw.
        int[] covered = ['A', 'B', 'C', 0x410, 0x412, 0x1F600, 0x1F601, 0x1F602, 0x2A001];
        int[] notCovered = [0x20, '@', 'D', 0x411, 0x2A000, 0xFFFF, -1, 0x110000];
        Assert.All(covered, c => Assert.True(cmap.Contains(c), $"U+{c:X4} should be covered"));
        Assert.All(notCovered, c => Assert.False(cmap.Contains(c), $"U+{c:X4} should not be covered"));
        Assert.Equal(covered.Length, cmap.Count);
    }

    [Fact]
    public void Cmap_reader_refuses_what_is_not_a_font()
    {
        byte[] font = CmapOnlyFont();
        Assert.Throws<InvalidDataException>(() => TrueTypeCmap.Parse(Encoding.ASCII.GetBytes("not a font at all")));
        // The table directory promises a cmap from byte 28 to 150, so a cut at 60 ends inside it.
        Assert.Throws<InvalidDataException>(() => TrueTypeCmap.Parse(font.AsSpan(0, 60)));
        Assert.Throws<InvalidDataException>(() => TrueTypeCmap.Parse([]));
    }

    /// <summary>
    /// Returns the tool's standard output, or null when it can't be started or exits with an error.
    /// The output is read before the wait, since a child blocked on a full pipe would never exit.
    /// </summary>
    static string? Tool(string tool, params string[] arguments)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(tool) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        try
        {
            using var p = System.Diagnostics.Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    [Fact]
    public void Fontconfig_asked_in_process_answers_as_its_tools_do()
    {
        if (Tool("fc-match", "--version") == null) return; // no fontconfig here: the game falls back to nothing either way
        Assert.True(Fontconfig.available, "libfontconfig could not be used in process");
        // fc-match names its closest font even for an unknown family, so that case must give the
        // same file too.
        foreach (var family in new[] { "DejaVu Sans", "Droid Sans Fallback", "NanumGothic", "no such family at all", "serif:bold" })
            Assert.Equal(Tool("fc-match", "-f", "%{file}", family), Fontconfig.Match(family));
        // fc-list ends a path with a colon and gives no fixed order, so both sides are trimmed and
        // sorted before the comparison.
        static string[] Lines(string? text) =>
            (text ?? "").Split('\n').Select(l => l.Trim().TrimEnd(':').Trim()).Where(l => l.Length > 0).Order(StringComparer.Ordinal).ToArray();
        foreach (var pattern in new[] { ":lang=ja", ":lang=ko", ":family=no such family" })
            Assert.Equal(Lines(Tool("fc-list", pattern, "file")), Lines(Fontconfig.Files(pattern)));
    }

    sealed class BigEndian
    {
        readonly List<byte> bytes = [];
        public int Length => bytes.Count;
        public BigEndian U16(ushort v) { bytes.Add((byte)(v >> 8)); bytes.Add((byte)v); return this; }
        public BigEndian U32(uint v) => U16((ushort)(v >> 16)).U16((ushort)v);
        /// <summary>
        /// Copies the bytes as they are now, so a part must be finished before it is added.
        /// </summary>
        public BigEndian Bytes(BigEndian other) { bytes.AddRange(other.bytes); return this; }
        public byte[] ToArray() => bytes.ToArray();
    }
}
