using System.Runtime.InteropServices;

namespace StreetChain.Engine.RaylibBackend;

/// <summary>
/// Sets how a one-channel texture is read by the shaders, through the OpenGL library the window's context was
/// made with (the drawing library does not offer this setting). Used for the font atlas,
/// which keeps only each glyph's coverage.
/// </summary>
internal static unsafe class GlTextureSwizzle
{
    private const uint Texture2D = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    private const int One = 1, Red = 0x1903;
    private const uint LodBias = 0x8501;

    private static readonly delegate* unmanaged<uint, uint, void> bindTexture;
    private static readonly delegate* unmanaged<uint, uint, int, void> texParameteri;
    private static readonly delegate* unmanaged<uint> getError;

    static GlTextureSwizzle()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The window library opens the vendor-neutral GLX library where there is one and asks it for the calls; a
        // system without it has the one OpenGL library, whose calls are its exports. Either is loaded already, so
        // asking it maps nothing new. Each library is looked up once, the second only when the first misses a call.
        var names = new[] { "glBindTexture", "glTexParameteri", "glGetError" };
        var found = new nint[names.Length];
        if (NativeLibrary.TryLoad("libGLX.so.0", out var glx) &&
            NativeLibrary.TryGetExport(glx, "glXGetProcAddressARB", out var getProc))
            for (var i = 0; i < names.Length; i++) found[i] = GlxFind((delegate* unmanaged<byte*, nint>)getProc, names[i]);
        if (Array.IndexOf(found, (nint)0) >= 0 && NativeLibrary.TryLoad("libGL.so.1", out var gl))
            for (var i = 0; i < names.Length; i++)
                if (found[i] == 0 && NativeLibrary.TryGetExport(gl, names[i], out var export)) found[i] = export;
        if (Array.IndexOf(found, (nint)0) >= 0) return;
        bindTexture = (delegate* unmanaged<uint, uint, void>)found[0];
        texParameteri = (delegate* unmanaged<uint, uint, int, void>)found[1];
        getError = (delegate* unmanaged<uint>)found[2];
    }

    private static nint GlxFind(delegate* unmanaged<byte*, nint> glxGetProcAddress, string name)
    {
        var nameBytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* n = nameBytes) return glxGetProcAddress(n);
    }

    /// <summary>Whether the calls were found (a Linux system with its OpenGL library).</summary>
    public static bool Available => bindTexture != null;

    /// <summary>
    /// Makes the texture read as white with its red channel for alpha. False when the context refused it (the
    /// texture is then read as the library set it).
    /// </summary>
    public static bool WhiteWithAlphaFromRed(uint texture)
    {
        if (!Available) return false;
        for (var i = 0; i < 32 && getError() != 0; i++) { }   // errors of earlier calls are not this one's
        bindTexture(Texture2D, texture);
        texParameteri(Texture2D, SwizzleR, One);
        texParameteri(Texture2D, SwizzleG, One);
        texParameteri(Texture2D, SwizzleB, One);
        texParameteri(Texture2D, SwizzleA, Red);
        var ok = getError() == 0;
        bindTexture(Texture2D, 0);
        return ok;
    }

    /// <summary>
    /// Makes a mipmapped texture drawn from copies the given number of levels larger than the size drawn asks
    /// for (a negative bias): sharper, at the cost of some shimmer. False when the context refused it.
    /// </summary>
    public static bool PreferLargerCopies(uint texture, int levels)
    {
        if (!Available) return false;
        for (var i = 0; i < 32 && getError() != 0; i++) { }
        bindTexture(Texture2D, texture);
        texParameteri(Texture2D, LodBias, -levels);
        var ok = getError() == 0;
        bindTexture(Texture2D, 0);
        return ok;
    }
}
