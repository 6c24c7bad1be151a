using System.Numerics;
using Raylib_cs;
using Vorn.Engine.Input;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Feeds the engine's input from the raylib window before each frame: the mouse (position from the bottom-left
/// corner, buttons as Mouse0..Mouse2, the wheel), the keys, and touches made from the mouse
/// (<see cref="MouseTouchEmulation"/>). Button presses and releases come from the window library's own events
/// (<see cref="MouseButtonQueue"/>) and keys from raylib's key queue, so a press and release between two polls
/// (a quick click on a slow frame) is still delivered. Main thread, while the window is open.
/// </summary>
public sealed class RaylibInputBackend : IInputBackend
{
    private readonly MouseTouchEmulation _touchEmulation = new();
    private readonly List<Touch> _touches = [];

    /// <summary>Reads the window's mouse and keys into <paramref name="state"/>; main thread, before the frame step.</summary>
    public void Poll(InputState state, int frame)
    {
        ArgumentNullException.ThrowIfNull(state);
        Vector2 raw = Raylib.GetMousePosition();
        var mouse = new Vector2(raw.X, Raylib.GetScreenHeight() - raw.Y);
        state.MousePresent = true;
        state.MousePosition = new Vector3(mouse, 0f);
        Vector2 wheel = Raylib.GetMouseWheelMoveV();
        state.MouseScrollDelta = wheel;

        if (MouseButtonQueue.Available)
            MouseButtonQueue.Drain(state, static (s, button, down) => Feed(s, button, down));
        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            KeyCode key = KeyCode.Mouse0 + b;
            if (!MouseButtonQueue.Available)
            {
                if (Raylib.IsMouseButtonPressed(button))
                    state.PressKey(key);
                if (Raylib.IsMouseButtonReleased(button))
                    state.ReleaseKey(key);
            }
            // Catches up with a change the window missed (the focus lost while a button was held).
            if (!state.GetKeyDown(key) && !state.GetKeyUp(key))
                Sync(state, key, Raylib.IsMouseButtonDown(button));
        }

        // Presses come from raylib's queue, which keeps a key pressed and released between two polls (a quick
        // tap on a slow frame); comparing states alone would miss it.
        for (int pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
        {
            if (KeyMap.ByRayKey.TryGetValue((KeyboardKey)pressed, out KeyCode key))
                state.PressKey(key);
        }
        foreach ((KeyCode key, KeyboardKey[] rays) in KeyMap.ByKey)
        {
            if (state.GetKey(key) && !AnyDown(rays))
                state.ReleaseKey(key);
        }

        // Text fields take what the keyboard layout made of the keys, one code point at a time.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            state.AddTypedCharacter(c);

        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        _touchEmulation.Feed(state, mouse, wheel.Y, ctrl, _touches);
        state.SetTouches(_touches);
    }

    private static void Feed(InputState state, int button, bool down)
    {
        if (button is < 0 or > 2)
            return;
        if (down)
            state.PressKey(KeyCode.Mouse0 + button);
        else
            state.ReleaseKey(KeyCode.Mouse0 + button);
    }

    private static bool AnyDown(KeyboardKey[] rays)
    {
        foreach (KeyboardKey r in rays)
        {
            if (Raylib.IsKeyDown(r))
                return true;
        }
        return false;
    }

    private static void Sync(InputState state, KeyCode key, bool down)
    {
        if (down && !state.GetKey(key))
            state.PressKey(key);
        else if (!down && state.GetKey(key))
            state.ReleaseKey(key);
    }
}
