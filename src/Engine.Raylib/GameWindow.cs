using System.Numerics;
using Raylib_cs;

namespace StreetChain.Engine.RaylibBackend;

/// <summary>
/// The desktop window. The game area keeps the portrait 9:16 shape: it is scaled to the largest size that fits
/// the window and centred, with black bars on the sides left over. Game pixels are the game area's pixels.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const float AspectWidth = 9f, AspectHeight = 16f;

    private bool open;

    /// <summary>
    /// Opens the window (after checking that a display exists). With <paramref name="fitScreen"/>, the window grows
    /// by the desktop's scale factor (<see cref="FirstSize"/>: at 2 × the default 540 × 960 was a small strip of a
    /// high-density screen), and one too big for its screen is shrunk to fit, keeping its shape, and centred: the
    /// default 960 pixels are taller than a common laptop screen (768), where the game's bottom row and the title
    /// bar were off the screen.
    /// </summary>
    public GameWindow(string title, int width = DefaultWidth, int height = DefaultHeight, bool vsync = true, bool resizable = true,
        bool hidden = false, bool fitScreen = false)
    {
        // The check's own X connection stays open while the window library connects (see X11Display.Connect)
        // and then serves the readers of what the library misses.
        X11 = DisplayCheck.EnsureAndKeep();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Always run: raylib otherwise stops in its event wait while the window is minimised, so the game froze
        // (a PvP fight stopped answering the server and was lost after some seconds); minimised, the frame is
        // still computed and not shown (see the renderer).
        var flags = ConfigFlags.AlwaysRunWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        if (resizable) flags |= ConfigFlags.ResizableWindow;
        // A window to be fitted opens hidden, so its first size never shows.
        if (hidden || fitScreen) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            X11?.Dispose();
            throw new DisplayUnavailableException("The window could not be opened (no OpenGL 3.3 on this display?)");
        }
        open = true;
        // Escape belongs to the game (text fields, closing windows); only the window's close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        if (fitScreen)
        {
            FitToScreen(width, height);
            if (!hidden) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        UpdateArea();
        // In a Wayland session the check asked no X display; the window library may still be on X (XWayland).
        X11 ??= X11Display.TryOpen();
        x11 = X11WindowState.TryOpen(X11);
    }

    /// <summary>The smallest window the player can make: two thirds of the game's own 540 × 960, where its smallest
    /// texts that a player reads (the fight's 16-pixel labels, the map's 17-pixel buttons) are still drawn about
    /// 11 pixels high and the body texts 13. Below it they shrank to unreadable specks: at the former 180 × 320 the
    /// fighters' health numbers were 5 pixels high.</summary>
    public const int MinWidth = 360, MinHeight = 640;
    /// <summary>The share of the screen's width and height a fitted window may take: the rest is left to the desktop's
    /// panel and the window's title bar.</summary>
    public const float ScreenShare = 0.9f;

    private static void FitToScreen(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var (w, h) = FirstSize(width, height, DesktopScale(), mw, mh);
        if (w == width && h == height) return;
        // On a screen too low for the smallest window the player may make it no smaller than the one that fits.
        if (w < MinWidth || h < MinHeight) Raylib.SetWindowMinSize(w, h);
        Raylib.SetWindowSize(w, h);
        var at = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)at.X + (mw - w) / 2, (int)at.Y + (mh - h) / 2);
    }

    /// <summary>
    /// The desktop's scale factor (2 on a high-density screen set to show things twice as large), as the window
    /// library reads it for the window. On macOS the system already counts window sizes in points of that scale, so
    /// the size asked for needs no scaling there.
    /// </summary>
    private static float DesktopScale()
    {
        if (OperatingSystem.IsMacOS()) return 1f;
        var dpi = Raylib.GetWindowScaleDPI();
        return MathF.Max(dpi.X, dpi.Y);
    }

    /// <summary>
    /// The size a window opens at: the size asked for, grown by the desktop's scale factor so that it takes as much
    /// of a high-density screen as of an ordinary one, then fitted to the screen (<see cref="FitScreen"/>). A scale
    /// that is unknown or below 1 counts as 1: a window shrunk below the size asked for would only shrink the texts.
    /// </summary>
    public static (int Width, int Height) FirstSize(int width, int height, float scale, int screenWidth, int screenHeight)
    {
        if (!(scale > 1f) || float.IsInfinity(scale)) scale = 1f;
        return FitScreen((int)MathF.Round(width * scale), (int)MathF.Round(height * scale), screenWidth, screenHeight);
    }

    /// <summary>
    /// A window size that fits a screen: the size itself when it takes at most <see cref="ScreenShare"/> of the
    /// screen's width and height, else the largest of its shape that does (never below the smallest window while
    /// the screen holds that whole: on a lower one, a window taller than the screen would hide the game's bottom
    /// and could not be made smaller). An unknown screen (0 × 0) keeps the size.
    /// </summary>
    public static (int Width, int Height) FitScreen(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || width <= 0 || height <= 0) return (width, height);
        var scale = MathF.Min(screenWidth * ScreenShare / width, screenHeight * ScreenShare / height);
        if (scale >= 1f) return (width, height);
        var h = (int)MathF.Floor(height * scale);
        if (MinWidth <= screenWidth && MinHeight <= screenHeight) h = Math.Max(MinHeight, h);
        var w = (int)MathF.Round(h * (float)width / height);
        if (MinWidth <= screenWidth && MinHeight <= screenHeight) w = Math.Max(MinWidth, w);
        return (w, h);
    }

    /// <summary>The program's own X connection, shared by the readers of what the library misses; null off X11.</summary>
    internal X11Display? X11 { get; private set; }
    private readonly X11WindowState? x11;

    /// <summary>The game area inside the window, in window pixels (origin top left).</summary>
    public Rectangle Area { get; private set; }
    public int GameWidth => (int)Area.Width;
    public int GameHeight => (int)Area.Height;

    /// <summary>Recomputes the game area from the window's size; true when it changed.</summary>
    public bool UpdateArea()
    {
        var r = Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (r.X == Area.X && r.Y == Area.Y && r.Width == Area.Width && r.Height == Area.Height) return false;
        Area = r;
        return true;
    }

    /// <summary>The largest 9:16 rectangle centred in a window of the size (at least 1 × 1).</summary>
    public static Rectangle Letterbox(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth); windowHeight = Math.Max(1, windowHeight);
        float w = windowWidth, h = windowWidth * AspectHeight / AspectWidth;
        if (h > windowHeight) { h = windowHeight; w = windowHeight * AspectWidth / AspectHeight; }
        w = MathF.Max(1, MathF.Round(w)); h = MathF.Max(1, MathF.Round(h));
        return new Rectangle(MathF.Floor((windowWidth - w) / 2), MathF.Floor((windowHeight - h) / 2), w, h);
    }

    /// <summary>A window point (origin top left) as a game point (origin bottom left).</summary>
    public Vector2 ToGame(Vector2 window) => ToGame(Area, window);

    /// <summary>A game point as a window point.</summary>
    public Vector2 ToWindow(Vector2 game) => ToWindow(Area, game);

    public static Vector2 ToGame(Rectangle area, Vector2 window) => new(window.X - area.X, area.Height - (window.Y - area.Y));
    public static Vector2 ToWindow(Rectangle area, Vector2 game) => new(game.X + area.X, area.Y + area.Height - game.Y);

    /// <summary>Shows the picture (a PNG file) as the window's icon in the task bar and title bar; a picture that
    /// cannot be read leaves the system's icon, with a warning.</summary>
    public void SetIcon(string? pngPath)
    {
        if (pngPath == null || !File.Exists(pngPath)) { StreetChain.Engine.Debug.LogWarning("No window icon at " + pngPath); return; }
        var image = Raylib.LoadImage(pngPath);
        if (!Raylib.IsImageValid(image)) { StreetChain.Engine.Debug.LogWarning("The window icon could not be read: " + pngPath); return; }
        // The window system wants 8-bit RGBA pixels.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    public bool CloseRequested => Raylib.WindowShouldClose();
    // The library's notices, and on X what the server itself says (some window systems' notices never arrive).
    public bool Focused => Raylib.IsWindowFocused() && (x11?.Focused ?? true);
    public bool Minimized => Raylib.IsWindowMinimized() || (x11?.Minimized ?? false);

    public void Dispose()
    {
        if (!open) return;
        open = false;
        X11?.Dispose();
        Raylib.CloseWindow();
    }
}
