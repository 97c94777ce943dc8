using System.Text;

namespace Columna.Platform;

/// <summary>
/// A text kept as its UTF-8 bytes in a buffer its writer reuses: a large map's record is tens of
/// megabytes, and a fresh string of it every autosave (with its UTF-8 copy for the disk) makes the
/// collector stop the game. The store holds it while it is the key's value or waits to be written;
/// its writer takes it again only once nothing holds it.
/// </summary>
public sealed class StoredText
{
    byte[] bytes = Array.Empty<byte>();
    int length, holders;

    /// <summary>True when neither the store nor its writer holds it: its writer may fill it again.</summary>
    public bool free => Volatile.Read(ref holders) == 0;

    public ReadOnlySpan<byte> utf8 => bytes.AsSpan(0, length);

    /// <summary>The text's bytes to fill, for its writer while nothing holds it.</summary>
    public Span<byte> room => free ? bytes.AsSpan(0, length) : throw new InvalidOperationException("a stored text is changed while the store holds it");

    /// <summary>Room for a text of <paramref name="size"/> bytes, to be filled by its writer (only while free).</summary>
    public Span<byte> Reset(int size)
    {
        if (!free) throw new InvalidOperationException("a stored text is refilled while the store holds it");
        // Room to spare: a map's text grows by a few digits from one save to the next, and a buffer
        // made to the byte would be made anew (tens of megabytes) at every save.
        if (bytes.Length < size) bytes = GC.AllocateUninitializedArray<byte>((int)Math.Min(Array.MaxLength, size + (long)size / 8 + 4096));
        length = size;
        return bytes.AsSpan(0, size);
    }

    /// <summary>The text as a string (reading a record back: a fresh string each call).</summary>
    public override string ToString() => Encoding.UTF8.GetString(utf8);

    internal void Hold() => Interlocked.Increment(ref holders);
    internal void Release() => Interlocked.Decrement(ref holders);
}
