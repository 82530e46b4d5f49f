using System.Runtime.InteropServices;
using System.Text;

namespace Zentrova.Engine.Raylib;

/// <summary>
/// Listens to the mouse buttons of the window Raylib opened, at the window system's callbacks, next to Raylib's
/// own listener. Raylib keeps only the button's state once a frame, so a press and release within one frame
/// would vanish. Raylib links its window library in without exporting it: the library's functions are found
/// through the symbol table of the loaded native file. Where that fails the game reads the button's state as before.
/// </summary>
internal static unsafe class WindowSystemHooks
{
    private static delegate* unmanaged<nint, int, int, int, void> _previous;
    private static Action<int, bool>? _onButton;

    /// <summary>Installs the listener on the current window; false when the window library cannot be reached.</summary>
    public static bool ListenToMouseButtons(Action<int, bool> onButton)
    {
        try
        {
            var symbols = NativeSymbols.OfLoadedLibrary("libraylib.so", "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (symbols == null) return false;
            var currentContext = (delegate* unmanaged<nint>)symbols["glfwGetCurrentContext"];
            var setCallback = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)symbols["glfwSetMouseButtonCallback"];
            var window = currentContext();
            if (window == 0) return false;
            _onButton = onButton;
            _previous = setCallback(window, &OnMouseButton);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or EntryPointNotFoundException or DllNotFoundException or InvalidOperationException)
        {
            Log.Warning($"Mouse buttons read once a frame: {e.Message}");
            return false;
        }
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (_previous != null) _previous(window, button, action, mods);
        // 1 is a press, 0 a release; 2 (repeat) is not sent for buttons.
        if (action is 0 or 1) _onButton?.Invoke(button, action == 1);
    }
}

/// <summary>Addresses of functions of a loaded native library, exported or not, read from its ELF symbol table.</summary>
internal static class NativeSymbols
{
    /// <summary>
    /// The addresses of <paramref name="names"/> in the loaded library whose file name is <paramref name="fileName"/>;
    /// <paramref name="anchor"/> is an exported function that gives where the library was loaded. Null when any is missing.
    /// </summary>
    public static Dictionary<string, nint>? OfLoadedLibrary(string fileName, string anchor, params string[] names)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var path = LoadedPath(fileName);
        if (path == null || !NativeLibrary.TryLoad(path, out var handle)) return null;
        if (!NativeLibrary.TryGetExport(handle, anchor, out var anchorAddress)) return null;
        var offsets = ReadSymbols(File.ReadAllBytes(path), [anchor, .. names]);
        if (offsets.Count != names.Length + 1) return null;
        var bias = anchorAddress - (nint)offsets[anchor];
        return names.ToDictionary(n => n, n => bias + (nint)offsets[n]);
    }

    private static string? LoadedPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (Path.GetFileName(path) == fileName) return path;
        }
        return null;
    }

    /// <summary>Function symbols of an ELF64 little-endian file by name: their values (offsets from the load address).</summary>
    internal static Dictionary<string, ulong> ReadSymbols(byte[] elf, IReadOnlyCollection<string> wanted)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return found;
        var span = elf.AsSpan();
        ulong sectionTable = BitConverter.ToUInt64(span[0x28..]);
        int entrySize = BitConverter.ToUInt16(span[0x3A..]);
        int count = BitConverter.ToUInt16(span[0x3C..]);
        for (int i = 0; i < count; i++)
        {
            var header = Slice(elf, sectionTable + (ulong)(i * entrySize), 64);
            if (header.IsEmpty || BitConverter.ToUInt32(header[4..]) != 2) continue; // SHT_SYMTAB
            ulong offset = BitConverter.ToUInt64(header[0x18..]);
            ulong size = BitConverter.ToUInt64(header[0x20..]);
            uint link = BitConverter.ToUInt32(header[0x28..]);
            var stringsHeader = Slice(elf, sectionTable + (ulong)(link * entrySize), 64);
            if (stringsHeader.IsEmpty) continue;
            ulong stringsOffset = BitConverter.ToUInt64(stringsHeader[0x18..]);
            var wantedSet = wanted as ISet<string> ?? new HashSet<string>(wanted, StringComparer.Ordinal);
            for (ulong at = offset; at + 24 <= offset + size && at + 24 <= (ulong)elf.Length; at += 24)
            {
                var symbol = span.Slice((int)at, 24);
                if ((symbol[4] & 0xF) != 2) continue; // STT_FUNC
                ulong value = BitConverter.ToUInt64(symbol[8..]);
                if (value == 0) continue;
                ulong nameAt = stringsOffset + BitConverter.ToUInt32(symbol);
                if (nameAt >= (ulong)elf.Length) continue;
                var rest = span[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = Encoding.ASCII.GetString(rest[..end]);
                if (wantedSet.Contains(name)) found[name] = value;
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Slice(byte[] bytes, ulong at, int length) =>
        at + (ulong)length <= (ulong)bytes.Length ? bytes.AsSpan((int)at, length) : ReadOnlySpan<byte>.Empty;
}
