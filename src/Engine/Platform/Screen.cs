namespace Vorn.Engine.Platform;

/// <summary>Screen size and screen settings. The desktop backend sets the size from its window.</summary>
public static class Screen
{
    /// <summary>Value of <see cref="SleepTimeout"/> that keeps the screen from ever dimming.</summary>
    public const int NeverSleep = -1;

    /// <summary>Value of <see cref="SleepTimeout"/> that leaves dimming to the system.</summary>
    public const int SystemSetting = -2;

    public static int Width { get; set; } = 1280;

    public static int Height { get; set; } = 720;

    /// <summary>Dots per inch of the display; 96 on a desktop unless the backend knows better.</summary>
    public static float Dpi { get; set; } = 96f;

    /// <summary>Whether (and after how long) the screen may dim; <see cref="NeverSleep"/> or <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Frames per second the host paces to; -1 leaves it to the host.</summary>
    public static int TargetFrameRate { get; set; } = -1;
}
