/*
 * Pins down the byte format of the stored language choice and how its file is read and written.
 * Encode and TryDecode are checked against a fixed byte array, then with long and empty text, then
 * with damaged input that must be refused both from memory and from disk. The write tests cover
 * replacing a file and failing without an exception. Tests that touch the disk work in a temporary
 * folder that belongs to one test case.
 */
using System.Text;
using Columna.Interface;
using Xunit;

namespace Columna.Tests;

public class LanguageChoiceFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with an empty folder
    /// and Dispose removes it afterwards.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("columna-lang-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    static readonly byte[] languageEn =
    [
        0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
        0x06, 0x01, 0x00, 0x00, 0x00,
        0x0B, (byte)'l', (byte)'a', (byte)'n', (byte)'g', (byte)'u', (byte)'a', (byte)'g', (byte)'e', (byte)'_', (byte)'e', (byte)'n',
        0x0B,
    ];

    [Fact]
    public void Encodes_the_exact_bytes_and_reads_them_back()
    {
        byte[] bytes = LanguageChoiceFile.Encode("language_en");
        // 17 bytes of header, 5 before the length, 1 length byte, 11 of text and 1 at the end make
        // 35.
        Assert.Equal(35, bytes.Length);
        Assert.Equal(languageEn, bytes);
        // Decoding the fixed array instead of the fresh bytes keeps a matching mistake in both
        // directions from passing.
        Assert.True(LanguageChoiceFile.TryDecode(languageEn, out string value));
        Assert.Equal("language_en", value);
    }

    [Fact]
    public void Long_non_ascii_text_takes_a_two_byte_length()
    {
        string text = string.Concat(Enumerable.Repeat("Язык 日本語 ", 12)); // 12 x 19 UTF-8 bytes
        int utf8 = Encoding.UTF8.GetByteCount(text);
        Assert.Equal(228, utf8);

        byte[] bytes = LanguageChoiceFile.Encode(text);
        // The length takes two bytes here, as one byte carries only 7 bits of it and so stops at
        // 127.
        Assert.Equal(17 + 5 + 2 + utf8 + 1, bytes.Length);
        // 228 is 100 + 128: the low seven bits, 0x64, gain the continuation bit and become 0xE4,
        // and the remaining 1 follows. The length starts at index 22, after 17 + 5 bytes.
        Assert.Equal(new byte[] { 0xE4, 0x01 }, bytes[22..24]); // 228 = 0x64 | 1 << 7

        Assert.True(LanguageChoiceFile.TryDecode(bytes, out string value));
        Assert.Equal(text, value);
    }

    [Fact]
    public void Empty_text_round_trips()
    {
        Assert.True(LanguageChoiceFile.TryDecode(LanguageChoiceFile.Encode(""), out string value));
        Assert.Equal("", value);
    }

    /// <summary>
    /// Each row pairs a name, shown when the assertion fails, with bytes that must not decode. The
    /// last rows are valid data cut short at different places.
    /// </summary>
    public static TheoryData<string, byte[]> BadPayloads()
    {
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text file", Encoding.UTF8.GetBytes("language_en") },
            { "json", Encoding.UTF8.GetBytes("{\"language\":\"language_en\"}") },
            { "zeros", new byte[35] },
            { "random", RandomBytes(200) },
            // A root that is an array of strings, not a string.
            { "string array root",
              [
                  0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
                  0x11, 0x01, 0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00,
                  0x06, 0x02, 0x00, 0x00, 0x00, 0x02, (byte)'e', (byte)'n',
                  0x0B,
              ] },
            // The header names root 2, but the only object is 1.
            { "dangling root id", WithByte(LanguageChoiceFile.Encode("language_en"), 1, 0x02) },
            // Length prefix claims more bytes than follow.
            { "overlong length", WithByte(LanguageChoiceFile.Encode("language_en"), 22, 0x40) },
        };
        byte[] good = LanguageChoiceFile.Encode("language_en");
        // A lone byte, the bare header, one byte short of the length, a length with no text after
        // it, and everything but the final byte.
        foreach (int cut in new[] { 1, 17, 21, 23, 34 })
            data.Add($"cut to {cut}", good[..cut]);
        return data;
    }

    /// <summary>
    /// Changes the array it is given and returns that same array, so it is passed results of Encode
    /// and not the shared languageEn.
    /// </summary>
    static byte[] WithByte(byte[] bytes, int index, byte value)
    {
        bytes[index] = value;
        return bytes;
    }

    static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed yields the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(BadPayloads))]
    public void Anything_but_a_root_string_is_refused(string name, byte[] bytes)
    {
        // The same bytes go through both entry points, because TryRead must also answer false for
        // bad content instead of throwing.
        Assert.False(LanguageChoiceFile.TryDecode(bytes, out _), name);

        string path = Path.Combine(folder, "localizationData");
        File.WriteAllBytes(path, bytes);
        Assert.False(LanguageChoiceFile.TryRead(path, out _), name);
    }

    [Fact]
    public void Write_replaces_the_file_whole_and_leaves_nothing_beside_it()
    {
        string path = Path.Combine(folder, "localizationData");
        // A file that does not exist yet is an ordinary false.
        Assert.False(LanguageChoiceFile.TryRead(path, out _));

        // The long name is written first so that a shorter second write would expose old bytes
        // left at the end.
        Assert.True(LanguageChoiceFile.Write(path, "language_japanese_long_name"));
        Assert.True(LanguageChoiceFile.Write(path, "language_ja"));

        Assert.Equal(LanguageChoiceFile.Encode("language_ja"), File.ReadAllBytes(path));
        Assert.True(LanguageChoiceFile.TryRead(path, out string value));
        Assert.Equal("language_ja", value);
        // The folder listing would also show a temporary file left over from writing.
        Assert.Equal(new[] { path }, Directory.GetFiles(folder));
    }

    [Fact]
    public void Write_into_a_missing_folder_fails_quietly()
    {
        // Neither a missing folder nor an empty path may throw; the caller learns of the failure
        // from the result.
        Assert.False(LanguageChoiceFile.Write(Path.Combine(folder, "gone", "localizationData"), "language_en"));
        Assert.False(LanguageChoiceFile.Write("", "language_en"));
    }
}
