using Raylib_cs;
using Vorn.Engine.Logging;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Saves what has been drawn so far this frame (call it before the frame is shown). The window library's own
/// screenshot call keeps only the file name and writes into the working folder, so the picture is read back and
/// written here instead.
/// </summary>
internal static class Screenshot
{
    public static bool Save(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        bool saved = Raylib.IsImageValid(image) && Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (saved)
            Log.Info($"Screenshot saved to {full}");
        else
            Log.Error($"Screenshot could not be saved to {full}");
        return saved;
    }
}
