using System.Runtime.InteropServices;

namespace Skarnvold.Engine.Raylib;

/// <summary>
/// The few GL calls the window library does not wrap, made through the GL entry points its own
/// loader resolved (exported by the library as function pointers).
/// </summary>
internal static unsafe class GlDirect
{
    private const int Texture2D = 0x0DE1, TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601;
    private const int TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;

    private static bool _resolved;
    private static delegate* unmanaged<int, uint, void> _bindTexture;
    private static delegate* unmanaged<int, int, int, void> _texParameteri;

    /// <summary>Whether the calls below can be made.</summary>
    public static bool Available => Resolve();

    private static bool Resolve()
    {
        if (_resolved) return _bindTexture != null && _texParameteri != null;
        _resolved = true;
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            _bindTexture = (delegate* unmanaged<int, uint, void>)Pointer(lib, "glad_glBindTexture");
            _texParameteri = (delegate* unmanaged<int, int, int, void>)Pointer(lib, "glad_glTexParameteri");
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException) { }
        return _bindTexture != null && _texParameteri != null;
    }

    private static IntPtr Pointer(IntPtr lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out var slot) ? *(IntPtr*)slot : IntPtr.Zero;

    /// <summary>
    /// Makes a depth texture compare against the reference depth with a bilinear filter (one
    /// filtered shadow test per tap); false when the entry points are not there.
    /// </summary>
    public static bool UseAsShadowComparison(uint depthTexture)
    {
        if (!Resolve()) return false;
        _bindTexture(Texture2D, depthTexture);
        _texParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        _texParameteri(Texture2D, TextureCompareFunc, Lequal);
        _texParameteri(Texture2D, TextureMinFilter, Linear);
        _texParameteri(Texture2D, TextureMagFilter, Linear);
        _bindTexture(Texture2D, 0);
        return true;
    }
}
