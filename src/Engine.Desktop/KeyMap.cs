using Vorn.Engine.Input;
using RayKey = Raylib_cs.KeyboardKey;

namespace Vorn.Engine.Desktop;

/// <summary>The window library's keys that the engine reports, with their engine key codes.</summary>
internal static class KeyMap
{
    public static readonly (RayKey Ray, KeyCode Key)[] Keys = Build();

    /// <summary>The engine key of each mapped raylib key.</summary>
    public static readonly Dictionary<RayKey, KeyCode> ByRayKey = Keys.ToDictionary(k => k.Ray, k => k.Key);

    /// <summary>Each engine key with every raylib key that stands for it (Return: Enter and the keypad's).</summary>
    public static readonly (KeyCode Key, RayKey[] Rays)[] ByKey =
        Keys.GroupBy(k => k.Key).Select(g => (g.Key, g.Select(k => k.Ray).ToArray())).ToArray();

    private static (RayKey, KeyCode)[] Build()
    {
        var keys = new List<(RayKey, KeyCode)>
        {
            (RayKey.Escape, KeyCode.Escape), (RayKey.Enter, KeyCode.Return), (RayKey.KpEnter, KeyCode.Return),
            (RayKey.Space, KeyCode.Space), (RayKey.Backspace, KeyCode.Backspace), (RayKey.Tab, KeyCode.Tab),
            (RayKey.Delete, KeyCode.Delete), (RayKey.Up, KeyCode.UpArrow), (RayKey.Down, KeyCode.DownArrow),
            (RayKey.Left, KeyCode.LeftArrow), (RayKey.Right, KeyCode.RightArrow),
            (RayKey.LeftShift, KeyCode.LeftShift), (RayKey.RightShift, KeyCode.RightShift),
            (RayKey.LeftControl, KeyCode.LeftControl), (RayKey.RightControl, KeyCode.RightControl),
            (RayKey.LeftAlt, KeyCode.LeftAlt), (RayKey.RightAlt, KeyCode.RightAlt),
        };
        for (int i = 0; i < 26; i++)
            keys.Add((RayKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++)
            keys.Add((RayKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++)
            keys.Add((RayKey.F1 + i, KeyCode.F1 + i));
        return keys.ToArray();
    }
}
