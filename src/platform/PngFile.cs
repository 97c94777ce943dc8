/*
 * Encodes a picture's pixels as a PNG in three chunks: the header, all rows in one zlib stream,
 * and an empty end chunk. Chunk frames each with its length and a checksum that Crc computes from
 * a table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Columna.Platform;

/// <summary>Writes a picture as an 8-bit RGBA PNG: the desktop's icons and the soak run's plot, with no window to take them.</summary>
public static class PngFile
{
    static readonly byte[] signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static void Write(Picture picture, string path)
    {
        using var file = File.Create(path);
        Write(picture, file);
    }

    public static void Write(Picture picture, Stream output)
    {
        output.Write(signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, picture.width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), picture.height);
        header[8] = 8; // bits a channel
        header[9] = 6; // RGBA
        Chunk(output, "IHDR", header);

        using var packed = new MemoryStream();
        // The inner block ends before packed is read, because disposing the zlib stream writes its
        // last bytes; leaveOpen keeps packed usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            // Rows lie back to back, top first: at width 16 a row is 64 bytes and row 2 starts at
            // 128.
            int row = picture.width * 4;
            for (int y = 0; y < picture.height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(picture.rgba, y * row, row);
            }
        }
        Chunk(output, "IDAT", packed.ToArray());
        Chunk(output, "IEND", []);
    }

    static void Chunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum runs on from the type into the data and leaves out the length.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    static readonly uint[] table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shifts, one per bit: 128 reaches 1 after seven, so its entry is 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    static uint Crc(uint crc, byte[] data)
    {
        foreach (byte b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
