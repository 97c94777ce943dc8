using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Text;

namespace Columna.Interface;

/// <summary>
/// The "localizationData" file: the chosen language key as one string in the .NET binary
/// record format (header, string object 1, end), as older builds of the game wrote it.
/// </summary>
public static class LanguageChoiceFile
{
    const byte SerializedStreamHeader = 0;
    const byte BinaryObjectString = 6;
    const byte MessageEnd = 11;

    // Far above any language key; a bigger file is not ours and is not read in whole.
    const int MaxFileBytes = 64 * 1024;

    public static byte[] Encode(string value)
    {
        int textBytes = Encoding.UTF8.GetByteCount(value);
        int prefixBytes = 1;
        for (uint n = (uint)textBytes; n >= 0x80; n >>= 7)
            prefixBytes++;

        var bytes = new byte[17 + 1 + 4 + prefixBytes + textBytes + 1];
        var span = bytes.AsSpan();
        span[0] = SerializedStreamHeader;
        BinaryPrimitives.WriteInt32LittleEndian(span[1..], 1);   // root id
        BinaryPrimitives.WriteInt32LittleEndian(span[5..], -1);  // header id
        BinaryPrimitives.WriteInt32LittleEndian(span[9..], 1);   // major version
        BinaryPrimitives.WriteInt32LittleEndian(span[13..], 0);  // minor version
        span[17] = BinaryObjectString;
        BinaryPrimitives.WriteInt32LittleEndian(span[18..], 1);  // object id
        int at = 22;
        for (uint n = (uint)textBytes; ; n >>= 7)
        {
            if (n < 0x80)
            {
                span[at++] = (byte)n;
                break;
            }
            span[at++] = (byte)(n | 0x80);
        }
        at += Encoding.UTF8.GetBytes(value, span[at..]);
        span[at] = MessageEnd;
        return bytes;
    }

    public static bool TryDecode(ReadOnlySpan<byte> data, out string value)
    {
        using var stream = new MemoryStream(data.ToArray(), writable: false);
        return TryDecode(stream, out value);
    }

    /// <summary>False for anything but a well-formed payload whose root is a string; never throws on bad data.</summary>
    public static bool TryDecode(Stream stream, out string value)
    {
        value = "";
        try
        {
            if (NrbfDecoder.Decode(stream, leaveOpen: true) is PrimitiveTypeRecord<string> { Value: { } text })
            {
                value = text;
                return true;
            }
            return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The reader reports bad input with several exception types (format, end of stream,
            // unsupported records...); all mean the same here: not a stored choice.
            return false;
        }
    }

    /// <summary>Replaces the file whole: written beside it first, then renamed over it.</summary>
    public static bool Write(string path, string value)
    {
        string? temp = null;
        try
        {
            string full = Path.GetFullPath(path);
            temp = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Environment.ProcessId + ".tmp");
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(Encode(value));
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (temp != null)
                try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    public static bool TryRead(string path, out string value)
    {
        value = "";
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > MaxFileBytes)
                return false;
            return TryDecode(file, out value);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}
