using Raylib_cs;
using Vorn.Engine.Loop;
using Vorn.Engine.Platform;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Runs the engine's frame loop (<see cref="HostBase"/>) in a desktop window. Before each frame, on the calling
/// thread: the window's size goes to <see cref="Screen"/>, focus changes to <see cref="GameLoop.SetFocused"/>,
/// minimising to <see cref="GameLoop.SetPaused"/>, then the engine's input backend reads the window (or a replayed
/// timeline). After the frame step the engine's render backend draws the cameras' views and the canvases, and
/// saves the screenshots asked for. The loop ends when the window is closed, a quit is asked for, the frame limit
/// is reached or the token is cancelled. The engine must have been reset with <see cref="DesktopBackends.Install"/>
/// of the same backends.
/// </summary>
public sealed class DesktopHost(DesktopBackends backends) : HostBase
{
    /// <summary>
    /// The UI font: WenQuanYi Micro Hei (Debian's fonts-wqy-microhei), one face with Latin, Cyrillic, Greek and
    /// simplified and traditional Chinese. (Droid Sans Fallback has no Latin letters at all.)
    /// </summary>
    public const string DefaultFontPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    private readonly Dictionary<int, List<string>> _screenshotsAt = [];
    private bool _focused;
    private bool _minimised;

    public string Title { get; init; } = "Vorn";

    /// <summary>Initial window size in pixels.</summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    /// <summary>The TrueType font (or collection, whose first font is used) texts are drawn with.</summary>
    public string FontPath { get; init; } = DefaultFontPath;

    /// <summary>Where to save a picture of the last frame when the loop ends; null saves none.</summary>
    public string? ScreenshotOnExitPath { get; init; }

    /// <summary>The backends this host's window serves.</summary>
    public DesktopBackends Backends { get; } = backends ?? throw new ArgumentNullException(nameof(backends));

    /// <summary>Saves a picture of the next frame drawn to <paramref name="path"/> (folders are created). Main thread.</summary>
    public void RequestScreenshot(string path) => Backends.Rendering.RequestScreenshot(path);

    /// <summary>Saves a picture of frame <paramref name="frame"/> (from 0) to <paramref name="path"/> once it is drawn.</summary>
    public void ScreenshotAt(int frame, string path)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frame);
        ArgumentNullException.ThrowIfNull(path);
        if (!_screenshotsAt.TryGetValue(frame, out List<string>? paths))
            _screenshotsAt[frame] = paths = [];
        paths.Add(path);
    }

    /// <summary>
    /// Throws <see cref="DisplayUnavailableException"/> (before touching the window library) when there is no
    /// display, and <see cref="FileNotFoundException"/> when the font is missing.
    /// </summary>
    protected override void Open()
    {
        if (!ReferenceEquals(Rendering.RenderPipeline.Current.Backend, Backends.Rendering))
            throw new InvalidOperationException("The engine was not reset with this host's backends (DesktopBackends.Install).");
        X11Display.EnsureAvailable();
        if (!File.Exists(FontPath))
            throw new FileNotFoundException($"The UI font '{FontPath}' is missing (Debian package fonts-wqy-microhei).", FontPath);
        byte[] ttf = FontFile.SingleFont(File.ReadAllBytes(FontPath));

        NativeLogs.Install();
        Raylib.SetConfigFlags(Resizable ? ConfigFlags.ResizableWindow : 0);
        Raylib.InitWindow(Width, Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
            throw new DisplayUnavailableException("The window could not be opened (no usable OpenGL on this display).");
        }
        // Escape belongs to the game (it goes to the scripts), not to the window library as a close key.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The host paces the frames itself (the same way in every host), so raylib must not wait as well.
        Raylib.SetTargetFPS(0);
        MouseButtonQueue.Install();
        Backends.Rendering.Open(FontPath, ttf);
        _focused = Raylib.IsWindowFocused();
        _minimised = false;
    }

    protected override void Close()
    {
        Backends.Rendering.Close();
        if (Raylib.IsWindowReady())
            Raylib.CloseWindow();
    }

    protected override bool CloseRequested() => Raylib.WindowShouldClose();

    protected override void PollInput(int frame)
    {
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
        if (Raylib.IsWindowFocused() != _focused)
        {
            _focused = !_focused;
            GameLoop.SetFocused(_focused);
        }
        if (Raylib.IsWindowMinimized() != _minimised)
        {
            _minimised = !_minimised;
            GameLoop.SetPaused(_minimised);
        }
        base.PollInput(frame);
    }

    protected override void Draw(int frame)
    {
        if (_screenshotsAt.Remove(frame, out List<string>? paths))
        {
            // One picture per frame can be taken while drawing; further paths for the same frame get copies.
            Backends.Rendering.RequestScreenshot(paths[0]);
            base.Draw(frame);
            for (int i = 1; i < paths.Count; i++)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(paths[i]))!);
                File.Copy(paths[0], paths[i], overwrite: true);
            }
            return;
        }
        base.Draw(frame);
    }

    protected override void AfterLastFrame()
    {
        if (ScreenshotOnExitPath is not { } path)
            return;
        Backends.Rendering.RequestScreenshot(path);
        base.Draw(FrameIndex);
    }
}
