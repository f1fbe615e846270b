using System.Reflection;
using System.Runtime.InteropServices;

namespace Wheelwright.Engine.Raylib;

/// <summary>
/// The few OpenGL 1.x entry points rlgl does not wrap (stencil, polygon offset, depth-compare sampling,
/// finish, errors). They go to the system GL library, which dispatches to the context GLFW made current.
/// </summary>
internal static partial class Gl
{
    private const string Library = "wheelwright-gl";

    public const uint StencilBufferBit = 0x0400;
    public const uint StencilTest = 0x0B90;
    public const uint PolygonOffsetFill = 0x8037;
    public const uint Texture2D = 0x0DE1;
    public const uint Always = 0x0207, Equal = 0x0202, LessOrEqual = 0x0203;
    public const uint Keep = 0x1E00, Replace = 0x1E01, Increment = 0x1E02;
    public const uint TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601;
    public const uint TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E;
    public const uint DepthBufferBit = 0x0100;
    public const uint Clockwise = 0x0900, CounterClockwise = 0x0901;
    public const uint None = 0;
    public const uint Renderer = 0x1F01;
    public const uint NoError = 0;

    static Gl() => NativeLibrary.SetDllImportResolver(typeof(Gl).Assembly, Resolve);

    /// <summary>Runs the static constructor, so the resolver is in place before the first call.</summary>
    public static void EnsureLoaded() { }

    private static string SystemLibrary => OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : "libGL.so.1";

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == Library ? NativeLibrary.Load(SystemLibrary, assembly, path) : IntPtr.Zero;

    /// <summary>
    /// A GL entry point beyond 1.1 by name, or zero when the driver has none: Windows hands those out per context
    /// only, elsewhere the system library exports them.
    /// </summary>
    public static IntPtr Proc(string name)
    {
        if (OperatingSystem.IsWindows()) return WglGetProcAddress(name);
        return NativeLibrary.TryGetExport(NativeLibrary.Load(SystemLibrary), name, out var address) ? address : IntPtr.Zero;
    }

    [LibraryImport("opengl32.dll", EntryPoint = "wglGetProcAddress", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr WglGetProcAddress(string name);

    [LibraryImport(Library, EntryPoint = "glEnable")] public static partial void Enable(uint cap);
    [LibraryImport(Library, EntryPoint = "glDisable")] public static partial void Disable(uint cap);
    [LibraryImport(Library, EntryPoint = "glClear")] public static partial void Clear(uint mask);
    [LibraryImport(Library, EntryPoint = "glStencilFunc")] public static partial void StencilFunc(uint func, int reference, uint mask);
    [LibraryImport(Library, EntryPoint = "glStencilOp")] public static partial void StencilOp(uint fail, uint depthFail, uint pass);
    [LibraryImport(Library, EntryPoint = "glStencilMask")] public static partial void StencilMask(uint mask);
    [LibraryImport(Library, EntryPoint = "glPolygonOffset")] public static partial void PolygonOffset(float factor, float units);
    [LibraryImport(Library, EntryPoint = "glBindTexture")] public static partial void BindTexture(uint target, uint texture);
    [LibraryImport(Library, EntryPoint = "glTexParameteri")] public static partial void TexParameter(uint target, uint name, int value);
    [LibraryImport(Library, EntryPoint = "glDrawBuffer")] public static partial void DrawBuffer(uint buffer);
    [LibraryImport(Library, EntryPoint = "glReadBuffer")] public static partial void ReadBuffer(uint buffer);
    [LibraryImport(Library, EntryPoint = "glFrontFace")] public static partial void FrontFace(uint mode);
    [LibraryImport(Library, EntryPoint = "glFinish")] public static partial void Finish();
    [LibraryImport(Library, EntryPoint = "glGetError")] public static partial uint GetError();
    [LibraryImport(Library, EntryPoint = "glGetString")] public static partial IntPtr GetString(uint name);

    /// <summary>The name of the renderer behind the current context ("llvmpipe (LLVM 15.0.7, 256 bits)", a GPU's name).</summary>
    public static string RendererName() => System.Runtime.InteropServices.Marshal.PtrToStringAnsi(GetString(Renderer)) ?? "";
}
