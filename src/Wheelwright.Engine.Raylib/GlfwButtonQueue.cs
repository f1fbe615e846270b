using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Rl = Raylib_cs;

namespace Wheelwright.Engine.Raylib;

/// <summary>
/// Every mouse button press and release as GLFW reports it. raylib keeps only the state each button is in when a
/// frame begins, so a click whose press and release both fall inside one slow frame never shows there. This puts
/// a callback of ours in front of raylib's on the window (raylib's still runs) and queues each transition with the
/// pointer position at that moment. raylib links GLFW in without exporting it, so the two GLFW entry points are
/// found in the library's symbol table; where that is not possible the queue stays off and raylib's sampled state
/// is used as before.
/// </summary>
internal static unsafe class GlfwButtonQueue
{
    private static readonly List<(int Button, bool Down, Vector2 Position)> Pending = new();
    private static delegate* unmanaged<IntPtr, int, int, int, void> _raylibCallback;

    /// <summary>The callback is installed; transitions arrive through <see cref="Drain"/>.</summary>
    public static bool Active { get; private set; }

    /// <summary>Installs the callback on the current window; false (and a reason) when this build of raylib does not allow it.</summary>
    public static bool TryInstall(out string reason)
    {
        reason = "";
        if (Active) return true;
        if (!OperatingSystem.IsLinux())
        {
            reason = "only found on Linux";
            return false;
        }
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Rl.Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(library, "InitWindow");
            if (dladdr(anchor, out var info) == 0 || info.dli_fname == IntPtr.Zero)
            {
                reason = "the library's file is unknown";
                return false;
            }
            string path = Marshal.PtrToStringUTF8(info.dli_fname)!;
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (symbols.Count < 3)
            {
                reason = "its GLFW symbols are not listed";
                return false;
            }
            // The exported function must sit where the table says, or the table is not this library's.
            if (info.dli_fbase + (nint)symbols["InitWindow"] != anchor)
            {
                reason = "its symbol table does not match the loaded library";
                return false;
            }
            var getContext = (delegate* unmanaged<IntPtr>)(info.dli_fbase + (nint)symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)(info.dli_fbase + (nint)symbols["glfwSetMouseButtonCallback"]);
            var window = getContext();
            if (window == IntPtr.Zero)
            {
                reason = "no window is current";
                return false;
            }
            _raylibCallback = setCallback(window, &OnButton);
            Active = true;
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            reason = ex.Message;
            return false;
        }
    }

    /// <summary>Hands over the transitions queued since the last call, in order.</summary>
    public static void Drain(List<(int Button, bool Down, Vector2 Position)> into)
    {
        into.Clear();
        into.AddRange(Pending);
        Pending.Clear();
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // GLFW: 1 press, 0 release. Called on the main thread while raylib polls events.
        if (action is 0 or 1) Pending.Add((button, action == 1, Rl.Raylib.GetMousePosition()));
        if (_raylibCallback != null) _raylibCallback(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr dli_fname;
        public IntPtr dli_fbase;
        public IntPtr dli_sname;
        public IntPtr dli_saddr;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, out DlInfo info);

    /// <summary>Reads function symbols of a 64-bit little-endian ELF file's full symbol table.</summary>
    private static class ElfSymbols
    {
        public static Dictionary<string, ulong> Read(string path, params string[] names)
        {
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length < 64 || bytes[0] != 0x7F || bytes[1] != (byte)'E' || bytes[2] != (byte)'L' || bytes[3] != (byte)'F' || bytes[4] != 2 || bytes[5] != 1)
                throw new InvalidDataException("not a 64-bit little-endian ELF file");
            var span = bytes.AsSpan();
            ulong sectionTable = U64(span, 0x28);
            int entrySize = U16(span, 0x3A), count = U16(span, 0x3C);
            for (int i = 0; i < count; i++)
            {
                var section = Slice(span, sectionTable + (ulong)(i * entrySize), 64);
                if (U32(section, 4) != 2) continue; // SHT_SYMTAB
                var link = Slice(span, sectionTable + (ulong)(U32(section, 40) * entrySize), 64);
                var strings = Slice(span, U64(link, 24), U64(link, 32));
                var table = Slice(span, U64(section, 24), U64(section, 32));
                for (int s = 0; s + 24 <= table.Length; s += 24)
                {
                    var symbol = table.Slice(s, 24);
                    ulong value = U64(symbol, 8);
                    if (value == 0) continue;
                    int nameStart = (int)U32(symbol, 0);
                    if (nameStart >= strings.Length) continue;
                    int end = strings[nameStart..].IndexOf((byte)0);
                    if (end <= 0) continue;
                    string name = Encoding.ASCII.GetString(strings.Slice(nameStart, end));
                    if (Array.IndexOf(names, name) >= 0) found[name] = value;
                }
            }
            return found;
        }

        private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> span, ulong offset, ulong length) =>
            offset + length <= (ulong)span.Length ? span.Slice((int)offset, (int)length) : throw new InvalidDataException("a section lies outside the file");

        private static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
        private static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
        private static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
    }
}
