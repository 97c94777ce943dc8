using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Columna.Platform.Desktop;

/// <summary>
/// Counts the left button's presses between two frames. raylib keeps only the button's state, so a
/// press and release that arrive together (a touchpad's tap, a quick click) leave it as it was and
/// the click is lost. The window library's button callback sees every event: this one is put in
/// front of raylib's, counts, and hands each event on unchanged.
/// </summary>
static unsafe class MouseButtonEvents
{
    static delegate* unmanaged<IntPtr, int, int, int, void> next;
    static int presses;

    /// <summary>Whether the counting callback is in place; without it only the state is known.</summary>
    public static bool installed { get; private set; }

    /// <summary>The presses since the last call.</summary>
    public static int TakePresses()
    {
        int n = presses;
        presses = 0;
        return n;
    }

    [UnmanagedCallersOnly]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // Left button, press.
        if (button == 0 && action == 1) presses++;
        if (next != null) next(window, button, action, mods);
    }

    static Task<IntPtr>? lookup;

    /// <summary>
    /// Starts finding the setter on a worker: it reads raylib's whole file, which took the window's
    /// start-up 12-17 ms. <see cref="Install"/> takes the result (or looks itself when not started).
    /// </summary>
    public static void FindInBackground()
    {
        if (lookup == null && !installed && OperatingSystem.IsLinux()) lookup = Task.Run(FindSetter);
    }

    static IntPtr FindSetter()
    {
        try { return (IntPtr)FindSetCallback(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            return IntPtr.Zero;
        }
    }

    /// <summary>Puts the callback in front of raylib's, once the window is open; false (and nothing changed) where that can't be done.</summary>
    public static bool Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return installed;
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return false;
        var found = lookup?.Result ?? FindSetter();
        lookup = null;
        if (found == IntPtr.Zero) return false;
        var set = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)found;
        next = set(window, &OnButton);
        installed = true;
        return true;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public IntPtr fileName, fileBase, symbolName, symbolAddress;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    static extern int DlAddr(IntPtr address, out DlInfo info);

    /// <summary>
    /// The window library is built into raylib's shared library without exporting its functions; the
    /// library ships with its symbol table, so the setter is found there, relative to an exported
    /// raylib function whose place in memory is known.
    /// </summary>
    static delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>> FindSetCallback()
    {
        const string anchor = "IsMouseButtonPressed", setter = "glfwSetMouseButtonCallback";
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        var anchorAddress = NativeLibrary.GetExport(lib, anchor);
        if (DlAddr(anchorAddress, out var info) == 0 || info.fileName == IntPtr.Zero) return null;
        string? file = Marshal.PtrToStringUTF8(info.fileName);
        if (file == null || !File.Exists(file)) return null;
        var symbols = FunctionSymbols(File.ReadAllBytes(file), anchor, setter);
        if (symbols is not var (anchorValue, setterValue)) return null;
        // The anchor's offset must put the library where the loader says it is, or the table is not this library's.
        long loadBase = (long)anchorAddress - (long)anchorValue;
        if (loadBase != (long)info.fileBase) return null;
        return (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)
            (IntPtr)(loadBase + (long)setterValue);
    }

    /// <summary>The values of two function symbols in a 64-bit ELF file's symbol table; null when either is missing.</summary>
    internal static (ulong, ulong)? FunctionSymbols(ReadOnlySpan<byte> elf, string first, string second)
    {
        const int symtabType = 2, functionType = 2, sectionSize = 64, symbolSize = 24;
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return null;
        long sections = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        ulong? a = null, b = null;
        byte[] firstName = Encoding.ASCII.GetBytes(first), secondName = Encoding.ASCII.GetBytes(second);
        for (int s = 0; s < count; s++)
        {
            long h = sections + (long)s * sectionSize;
            if (h + sectionSize > elf.Length) return null;
            var header = elf.Slice((int)h, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != symtabType) continue;
            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            long sh = sections + (long)link * sectionSize;
            if (link >= count || offset + size > elf.Length || sh + sectionSize > elf.Length) return null;
            long strings = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf[(int)(sh + 0x18)..]);
            long stringsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf[(int)(sh + 0x20)..]);
            if (strings + stringsSize > elf.Length) return null;
            var names = elf.Slice((int)strings, (int)stringsSize);
            for (long e = offset; e + symbolSize <= offset + size; e += symbolSize)
            {
                var sym = elf.Slice((int)e, symbolSize);
                if ((sym[4] & 0xf) != functionType) continue;
                int name = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (name >= names.Length) continue;
                var rest = names[name..];
                int end = rest.IndexOf((byte)0);
                var symName = end < 0 ? rest : rest[..end];
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (symName.SequenceEqual(firstName)) a = value;
                else if (symName.SequenceEqual(secondName)) b = value;
            }
        }
        return a is ulong x && b is ulong y ? (x, y) : null;
    }
}
