using System.Numerics;
using Vorn.Engine.EventSystems;
using Vorn.Engine.Input;
using Vorn.Engine.Logging;
using Vorn.Engine.Platform;
using Vorn.Engine.UI;

namespace Vorn.Shell.Core;

/// <summary>Static helpers for the shell and the scripts: avatar paths, folder copies, quitting and UI hit tests.</summary>
public static partial class Util
{
    // Reused by every hit test to spare an allocation per touch; main thread only.
    private static readonly List<RaycastResult> s_raycastResults = [];

    /// <summary>The resource version in use; set by the update and part of the update cache path.</summary>
    public static string InternalVersion = "1.0.0";

    /// <summary>Whether the installed client is newer than the content server's version; set by the update.</summary>
    public static bool IsClientNewerThanServer;

    /// <summary>
    /// The folder "Avatar" in the writable data directory, created when missing (a failure is logged and the
    /// path returned all the same). In the editor: the current directory + "/Updates/Avatar", not created.
    /// </summary>
    public static string AvatarFolder
    {
        get
        {
            if (Application.IsEditor)
                return Directory.GetCurrentDirectory().Replace('\\', '/') + "/Updates/Avatar";
            string path = Path.Combine(Application.PersistentDataPath, "Avatar");
            if (!Directory.Exists(path))
            {
                try
                {
                    Directory.CreateDirectory(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error(string.Format("FileUtils.PersistentDataPath - Error creating {0}. Exception={1}", path, e.Message));
                }
            }
            return path;
        }
    }

    /// <summary>Where the SDK saves the player's avatar picture: "image.png" in <see cref="AvatarFolder"/>.</summary>
    public static string AvatarIconPath => Path.Combine(AvatarFolder, "image.png");

    /// <summary>
    /// Copies the tree under <paramref name="srcPath"/> into <paramref name="tarPath"/>, keeping its relative
    /// structure and overwriting existing files; both folders are created when missing.
    /// </summary>
    public static void CopyFolder(string srcPath, string tarPath)
    {
        Directory.CreateDirectory(srcPath);
        Directory.CreateDirectory(tarPath);
        CopyFile(srcPath, tarPath);
        foreach (string dir in Directory.GetDirectories(srcPath))
            CopyFolder(dir, Path.Combine(tarPath, Path.GetFileName(dir)));
    }

    /// <summary>Copies the files directly in <paramref name="srcPath"/> into <paramref name="tarPath"/>, overwriting.</summary>
    public static void CopyFile(string srcPath, string tarPath)
    {
        foreach (string file in Directory.GetFiles(srcPath))
            File.Copy(file, Path.Combine(tarPath, Path.GetFileName(file)), overwrite: true);
    }

    /// <summary>Deletes a directory with everything in it, or a file.</summary>
    public static void DeleteFile(string path)
    {
        // Tested as a flag: directories also carry Hidden (a leading "." on Unix) or ReadOnly, and handing
        // those to File.Delete can only fail.
        if (File.GetAttributes(path).HasFlag(FileAttributes.Directory))
            Directory.Delete(path, recursive: true);
        else
            File.Delete(path);
    }

    /// <summary>Asks the application to quit after this frame.</summary>
    public static void QuitApp() => Application.Quit();

    /// <summary>Whether any UI hit tester of the current event system finds an element under the mouse.</summary>
    public static bool IsPointerOverGameObject()
    {
        Vector3 mouse = Input.MousePosition;
        var position = new Vector2(mouse.X, mouse.Y);
        return RaycastAll(new PointerEventData(EventSystem.Current) { Position = position, PressPosition = position });
    }

    /// <summary>Whether any UI hit tester of the current event system finds an element at <paramref name="screenPosition"/>.</summary>
    public static bool IsPointerOverGameObject(Vector2 screenPosition) =>
        RaycastAll(new PointerEventData(EventSystem.Current) { Position = screenPosition });

    /// <summary>
    /// Whether the hit tester on the canvas's own scene object finds an element at
    /// <paramref name="screenPosition"/>; false without a canvas or a hit tester on it. Needs no event system.
    /// </summary>
    public static bool IsPointerOverGameObject(Canvas? canvas, Vector2 screenPosition)
    {
        s_raycastResults.Clear();
        BaseRaycaster? raycaster = canvas == null ? null : canvas.GetComponent<BaseRaycaster>();
        if (raycaster == null)
            return false;
        raycaster.Raycast(new PointerEventData(EventSystem.Current) { Position = screenPosition }, s_raycastResults);
        return s_raycastResults.Count > 0;
    }

    private static bool RaycastAll(PointerEventData pointer)
    {
        s_raycastResults.Clear();
        EventSystem? eventSystem = pointer.EventSystem;
        if (eventSystem == null)
            return false;
        eventSystem.RaycastAll(pointer, s_raycastResults);
        return s_raycastResults.Count > 0;
    }
}
