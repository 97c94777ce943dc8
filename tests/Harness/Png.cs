/*
 * Turns the bytes of a PNG file into a flat RGBA array that a test can read pixel by pixel. Decode
 * walks the chunks, joins the compressed image data, inflates it in one go and then undoes the row
 * filters from top to bottom, because a row may be predicted from the finished row above it. RGB
 * input gains an opaque alpha at the end, so callers see four channels either way.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Columna.Tests;

/// <summary>A decoded picture: 8-bit RGBA, rows top to bottom.</summary>
public sealed class PngImage(int width, int height, byte[] rgba)
{
    public readonly int width = width, height = height;
    public readonly byte[] rgba = rgba;

    public (int r, int g, int b, int a) this[int x, int y]
    {
        get
        {
            int i = (y * width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }
}

/// <summary>Reads the PNGs the game writes: 8-bit RGB or RGBA, not interlaced, any of the five row filters.</summary>
public static class Png
{
    static readonly byte[] signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static PngImage Read(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, colorType = -1;
        // One zlib stream may be split over several IDAT chunks, so the pieces are joined here
        // before anything is inflated.
        using var idat = new MemoryStream();
        int at = 8;
        while (at + 8 <= file.Length)
        {
            // A length above int.MaxValue throws here instead of turning negative; one that runs
            // past the end of the file throws at the slice below.
            int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at)));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data));
                    height = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]));
                    int depth = data[8];
                    colorType = data[9];
                    int interlace = data[12];
                    if (depth != 8 || (colorType != 2 && colorType != 6) || interlace != 0)
                        throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {colorType}, interlace {interlace}");
                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
            }
            // The 12 bytes are length, type and trailing checksum: a 13-byte IHDR at 8 puts the
            // next chunk at 33.
            at += 12 + length;
            if (type == "IEND") break;
        }
        if (colorType < 0 || width <= 0 || height <= 0) throw new InvalidDataException("PNG without a header");

        int channels = colorType == 6 ? 4 : 3;
        int stride = width * channels;
        // Each stored row has its filter byte in front. A 2x2 RGB picture has a stride of 6, so 14
        // raw bytes become 12 pixel bytes.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.ReadExactly(raw);

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var above = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : default;
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are the same channel to the left, above and above left, taken from
                // restored bytes and zero outside the picture.
                int a = i >= channels ? row[i - channels] : 0;
                int b = y > 0 ? above[i] : 0;
                int c = y > 0 && i >= channels ? above[i - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad PNG row filter " + filter),
                };
                // The cast keeps the low eight bits, as the filters count modulo 256: 250 + 10
                // gives 4.
                row[i] = (byte)(line[i] + predicted);
            }
        }

        if (channels == 4) return new PngImage(width, height, pixels);
        var rgba = new byte[width * height * 4];
        for (int p = 0, q = 0; p < pixels.Length; p += 3, q += 4)
        {
            rgba[q] = pixels[p]; rgba[q + 1] = pixels[p + 1]; rgba[q + 2] = pixels[p + 2]; rgba[q + 3] = 255;
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, so b wins with a distance of 2.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
