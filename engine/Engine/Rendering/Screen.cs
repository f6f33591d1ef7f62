namespace Engine;

/// <summary>
/// The window's drawable size in pixels. The backend sets it every frame it changes; the headless host sets it
/// for tests. Screen coordinates everywhere in the engine (input, camera projection, UI rects) are pixels with
/// the origin at the top-left corner, X to the right and Y downwards.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1080;
    public const int DefaultHeight = 1920;

    public static int Width { get; private set; } = DefaultWidth;
    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>Bumped on every size change, so layouts can tell they are stale.</summary>
    public static int Version { get; private set; }

    public static float Aspect => Height == 0 ? 1f : Width / (float)Height;

    /// <summary>Input positions must be in the same pixels. A non-positive size (a minimised window) is ignored.</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
    }

    /// <summary>Whether the window should fill the display; the backend follows it each frame.</summary>
    public static bool FullScreen
    {
        get => _fullScreen;
        set
        {
            if (_fullScreen == value) return;
            _fullScreen = value;
            FullScreenChanged?.Invoke(value);
        }
    }
    private static bool _fullScreen;

    /// <summary>Raised when <see cref="FullScreen"/> changes, also by the toggle keys, F11 and Alt+Enter (<see cref="InputSystem"/>).</summary>
    public static event Action<bool>? FullScreenChanged;

    /// <summary>Frames a second the backend aims for: 0 the display's rate, negative as fast as it can.</summary>
    public static int TargetFrameRate { get; set; }

    /// <summary>
    /// Share of the window's width and height the 3D scene is drawn at (0.5 to 1; the UI is always drawn at full
    /// resolution); 0 lets the backend choose the largest that holds the display's rate.
    /// </summary>
    public static float RenderScale { get; set; }

    internal static void Reset()
    {
        RenderScale = 0;
        _fullScreen = false;
        FullScreenChanged = null;
        TargetFrameRate = 0;
        Width = DefaultWidth;
        Height = DefaultHeight;
        Version++;
    }
}
