using Raylib_cs;
using Vorn.Engine.Loop;
using Vorn.Engine.Platform;
using EngineInput = Vorn.Engine.Input.Input;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Runs the frame loop in a desktop window. Each frame, on the calling thread: the window's size goes to
/// <see cref="Screen"/>, focus changes to <see cref="GameLoop.SetFocused"/>, minimising to
/// <see cref="GameLoop.SetPaused"/>, mouse and keys (and touches made from them) to the engine's input; the
/// engine steps by the real time the last frame took; audio follows the audio sources; then every camera's view
/// and the canvases on top are drawn and the frame is shown, paced to <see cref="Screen.TargetFrameRate"/>
/// (or <see cref="DefaultFrameRate"/> when that leaves it to the host). The loop ends when the window is closed,
/// a quit is asked for, the frame limit is reached or the token is cancelled.
/// </summary>
public sealed class DesktopHost
{
    /// <summary>
    /// The UI font: WenQuanYi Micro Hei (Debian's fonts-wqy-microhei), one face with Latin, Cyrillic, Greek and
    /// simplified and traditional Chinese. (Droid Sans Fallback has no Latin letters at all.)
    /// </summary>
    public const string DefaultFontPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    private string? _pendingScreenshot;

    public string Title { get; init; } = "Vorn";

    /// <summary>Initial window size in pixels.</summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    /// <summary>Stop after this many frames; null runs until a quit.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Frames per second when <see cref="Screen.TargetFrameRate"/> is 0 or less.</summary>
    public int DefaultFrameRate { get; init; } = 60;

    /// <summary>The TrueType font (or collection, whose first font is used) texts are drawn with.</summary>
    public string FontPath { get; init; } = DefaultFontPath;

    /// <summary>Where to save a picture of the last frame when the loop ends; null saves none.</summary>
    public string? ScreenshotOnExitPath { get; init; }

    /// <summary>Saves a picture of the next frame drawn to <paramref name="path"/> (folders are created). Main thread.</summary>
    public void RequestScreenshot(string path) => _pendingScreenshot = path ?? throw new ArgumentNullException(nameof(path));

    /// <summary>
    /// Opens the window and runs frames until the loop ends; returns the number of frames run. Throws
    /// <see cref="DisplayUnavailableException"/> (before touching the window library) when there is no display,
    /// and <see cref="FileNotFoundException"/> when the font is missing.
    /// </summary>
    public int Run(CancellationToken cancel = default)
    {
        X11Display.EnsureAvailable();
        if (!File.Exists(FontPath))
            throw new FileNotFoundException($"The UI font '{FontPath}' is missing (Debian package fonts-wqy-microhei).", FontPath);
        byte[] ttf = FontFile.SingleFont(File.ReadAllBytes(FontPath));

        NativeLogs.Install();
        Raylib.SetConfigFlags(Resizable ? ConfigFlags.ResizableWindow : 0);
        Raylib.InitWindow(Width, Height, Title);
        if (!Raylib.IsWindowReady())
            throw new DisplayUnavailableException("The window could not be opened (no usable OpenGL on this display).");
        try
        {
            // Escape belongs to the game (it goes to the scripts), not to the window library as a close key.
            Raylib.SetExitKey(KeyboardKey.Null);
            using var textures = new TextureCache();
            using var fonts = new FontCache(FontPath, ttf);
            using var audio = new AudioOutput();
            return Loop(textures, fonts, audio, cancel);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private int Loop(TextureCache textures, FontCache fonts, AudioOutput audio, CancellationToken cancel)
    {
        var world = new WorldDrawer(textures);
        var canvases = new CanvasDrawer(textures, fonts);
        var input = new DesktopInput();
        bool focused = Raylib.IsWindowFocused();
        bool minimised = false;
        int appliedFps = -1;
        int frames = 0;
        var timer = new FrameTimer();

        while (!cancel.IsCancellationRequested && !GameLoop.QuitRequested && (MaxFrames is null || frames < MaxFrames))
        {
            if (Raylib.WindowShouldClose())
            {
                GameLoop.RequestQuit();
                break;
            }
            int fps = Screen.TargetFrameRate > 0 ? Screen.TargetFrameRate : DefaultFrameRate;
            if (fps != appliedFps)
            {
                Raylib.SetTargetFPS(fps);
                appliedFps = fps;
            }

            Screen.Width = Raylib.GetScreenWidth();
            Screen.Height = Raylib.GetScreenHeight();
            if (Raylib.IsWindowFocused() != focused)
            {
                focused = !focused;
                GameLoop.SetFocused(focused);
            }
            if (Raylib.IsWindowMinimized() != minimised)
            {
                minimised = !minimised;
                GameLoop.SetPaused(minimised);
            }
            input.Feed(EngineInput.State, Screen.Height);

            GameLoop.StepLogged(timer.NextDelta());
            audio.Update();
            DrawFrame(world, canvases, _pendingScreenshot);
            _pendingScreenshot = null;
            textures.ReleaseDestroyed();
            frames++;
        }

        if (ScreenshotOnExitPath is { } path)
            DrawFrame(world, canvases, path);
        return frames;
    }

    private static void DrawFrame(WorldDrawer world, CanvasDrawer canvases, string? screenshot)
    {
        Raylib.BeginDrawing();
        world.Draw();
        canvases.Draw(Raylib.GetScreenHeight());
        if (screenshot is not null)
            Screenshot.Save(screenshot);
        Raylib.EndDrawing();
    }
}
