/*
 * Checks that item art can be told apart, first by colour arithmetic and then on the pixels of
 * pictures. Colours go through Linear and a sight matrix in Seen, then Lab, and Distance compares
 * the results, while contrast goes through Luminance alone. The picture tests build a TestMap
 * before asking Pictures.shared for sprites, since the pictures are drawn with the map.
 * WriteSheet, with Chunk and Crc, encodes a PNG by hand so that a person can look at the result.
 */
using System.IO.Compression;
using Columna.Interface;
using Columna.Items;
using Columna.Platform;

namespace Columna.Tests;

/// <summary>
/// The six rarities stay apart for every player: each pair of text colours (and of slot faces) differs
/// by a CIE76 colour distance of at least 10 in normal sight and under simulated protanopia,
/// deuteranopia and tritanopia (full-severity matrices in linear RGB), and each text colour reads at
/// 4.5:1 on its own slot face.
/// </summary>
public class ItemLookTests
{
    /// <summary>
    /// Each row gives one output channel from linear red, green and blue. Rows sum to about 1, so
    /// greys pass through unchanged.
    /// </summary>
    static readonly (string name, double[,] m)[] sights =
    {
        ("normal", new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } }),
        ("protanopia", new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } }),
        ("deuteranopia", new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } }),
        ("tritanopia", new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } }),
    };

    /// <summary>
    /// Decodes an sRGB channel in 0..1 to linear light, which the matrices and the luminance
    /// weights both need.
    /// </summary>
    static double Linear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    /// <summary>
    /// The clamp matters because the matrices leave the gamut: pure blue under protanopia gives red
    /// -0.204868, held at 0.
    /// </summary>
    static double[] Seen(Color c, double[,] m)
    {
        double[] l = { Linear(c.r), Linear(c.g), Linear(c.b) };
        var o = new double[3];
        for (int i = 0; i < 3; i++) o[i] = Math.Clamp(m[i, 0] * l[0] + m[i, 1] * l[1] + m[i, 2] * l[2], 0, 1);
        return o;
    }

    /// <summary>
    /// Dividing x and z by the white point makes white come out near L 100, a 0, b 0.
    /// </summary>
    static double[] Lab(double[] l)
    {
        double x = (0.4124 * l[0] + 0.3576 * l[1] + 0.1805 * l[2]) / 0.95047, y = 0.2126 * l[0] + 0.7152 * l[1] + 0.0722 * l[2];
        double z = (0.0193 * l[0] + 0.1192 * l[1] + 0.9505 * l[2]) / 1.08883;
        // The straight segment replaces the cube root near black; F(0) is 16/116, so black gets L
        // 0.
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        return new[] { 116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)) };
    }

    static double Distance(Color a, Color b, double[,] m)
    {
        double[] p = Lab(Seen(a, m)), q = Lab(Seen(b, m));
        return Math.Sqrt((p[0] - q[0]) * (p[0] - q[0]) + (p[1] - q[1]) * (p[1] - q[1]) + (p[2] - q[2]) * (p[2] - q[2]));
    }

    static double Luminance(Color c) => 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);

    /// <summary>
    /// Order matters: callers use the index both as a RarityEnum value and as the index into
    /// slotFaces.
    /// </summary>
    static Color[] TextColours() => Enum.GetValues<RarityEnum>().Select(ItemLook.RarityColour).ToArray();

    public static TheoryData<string> Sets => new() { "text", "faces" };

    [Theory]
    [MemberData(nameof(Sets))]
    public void The_six_rarity_colours_stay_apart_in_every_kind_of_sight(string set)
    {
        var colours = set == "text" ? TextColours() : ItemLook.slotFaces;
        // Without this count, a short or empty array would pass the pair loops unnoticed.
        Assert.Equal(6, colours.Length);
        foreach (var (name, m) in sights)
            for (int i = 0; i < colours.Length; i++)
                for (int j = i + 1; j < colours.Length; j++)
                {
                    double d = Distance(colours[i], colours[j], m);
                    Assert.True(d >= 10, set + " " + (RarityEnum)i + " and " + (RarityEnum)j + " are " + d.ToString("0.0") + " apart in " + name + " sight");
                }
    }

    [Fact]
    public void Each_rarity_name_reads_on_its_own_slot_and_every_item_has_its_pictures()
    {
        var text = TextColours();
        for (int i = 0; i < text.Length; i++)
        {
            // Max and Min let either colour be the lighter one. Black on white would give 1.05 /
            // 0.05 = 21.
            double a = Luminance(text[i]), b = Luminance(ItemLook.slotFaces[i]);
            Assert.True((Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05) >= 4.5, (RarityEnum)i + " is too faint on its slot");
        }

        // Drawn and known by name once a map is built; a sheet of them for a look.
        using var map = new TestMap(load: false);
        var inv = map.inventory;
        var names = inv.rarityCollection.SelectMany(r => new[] { r.itemBackground, r.itemBackgroundHightlighted })
            .Concat(inv.pickaxeCollection.Select(p => p.sprite)).Concat(inv.chestCollection.Select(c => c.sprite)).ToList();
        var pictures = names.Select(n => Pictures.shared.Get(n)).ToList();
        Assert.DoesNotContain(pictures, p => p == Pictures.shared.error);
        // Fails when two entries resolve to the same picture, even if none is the error picture.
        Assert.Equal(names.Count, pictures.Select(p => p.name).Distinct().Count());
        Directory.CreateDirectory("/tmp/columna-test-output/items-core");
        WriteSheet("/tmp/columna-test-output/items-core/item-pictures.png", pictures, 128, 8);
    }

    /// <summary>
    /// A row of slots reads at a glance: any two pickaxes' icons differ in a good share of their
    /// pixels (head shape or material), not only in a shade of the handle.
    /// </summary>
    [Fact]
    public void Every_two_pickaxe_icons_differ_in_head_shape_or_material()
    {
        using var map = new TestMap(load: false);
        var icons = map.inventory.pickaxeCollection.Select(p => Pictures.shared.Get(p.sprite)).ToList();
        Assert.Equal(16, icons.Count);
        for (int i = 0; i < icons.Count; i++)
            for (int j = i + 1; j < icons.Count; j++)
            {
                var (a, b) = (icons[i], icons[j]);
                int differ = 0;
                // Four bytes a pixel. Both icons are walked by the same offset, so they need equal
                // dimensions for a meaningful comparison.
                for (int k = 0; k < a.rgba.Length; k += 4)
                {
                    int d = 0;
                    // The largest single channel difference decides, alpha included, so a changed
                    // outline counts as well as a changed colour.
                    for (int ch = 0; ch < 4; ch++) d = Math.Max(d, Math.Abs(a.rgba[k + ch] - b.rgba[k + ch]));
                    if (d > 60) differ++;
                }
                // Dividing by 4.0 keeps the fraction. A 128 by 128 icon has 16384 pixels, so 492
                // must differ.
                double share = differ / (a.rgba.Length / 4.0);
                Assert.True(share >= 0.03, $"{a.name} and {b.name} differ in only {share:P1} of their pixels");
            }
    }

    static void WriteSheet(string path, List<Picture> pictures, int cell, int columns)
    {
        // Rounds rows up: 9 pictures in 8 columns give (9 + 7) / 8 = 2.
        int rows = (pictures.Count + columns - 1) / columns, w = cell * columns, h = cell * rows;
        var rgba = new byte[w * h * 4];
        for (int k = 0; k < pictures.Count; k++)
        {
            var p = pictures[k];
            int ox = k % columns * cell, oy = k / columns * cell;
            // A picture larger than its cell is cropped; a smaller one leaves the rest
            // transparent.
            for (int y = 0; y < Math.Min(cell, p.height); y++)
                for (int x = 0; x < Math.Min(cell, p.width); x++)
                    Array.Copy(p.rgba, (y * p.width + x) * 4, rgba, ((oy + y) * w + ox + x) * 4, 4);
        }
        using var file = File.Create(path);
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        // Eight bits a channel, then colour type 6, RGBA. The remaining zero bytes select the
        // standard compression and filtering, without interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        var raw = new MemoryStream();
        // The stream must be disposed before raw is read, because that writes the end of the
        // compressed data.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, true))
            for (int y = 0; y < h; y++)
            {
                // Every PNG row starts with a filter byte; 0 means the pixels are stored
                // unfiltered.
                z.WriteByte(0);
                z.Write(rgba, y * w * 4, w * 4);
            }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG requires, lowest bit first, with the register inverted at start and
    /// end.
    /// </summary>
    static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The length written above counts data only, whereas the checksum covers the type and the
        // data.
        var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(len, Crc(body));
        s.Write(len);
    }
}
