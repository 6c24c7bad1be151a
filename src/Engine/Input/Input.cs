using System.Numerics;
using Vorn.Engine.Loop;

namespace Vorn.Engine.Input;

/// <summary>The current engine's input, as behaviours read it. Main thread.</summary>
public static class Input
{
    /// <summary>The state that a backend or a test feeds.</summary>
    public static InputState State => EngineRuntime.Current.Input;

    public static Vector3 MousePosition => State.MousePosition;

    public static Vector2 MouseScrollDelta => State.MouseScrollDelta;

    public static bool MousePresent => State.MousePresent;

    public static int TouchCount => State.Touches.Count;

    public static Touch GetTouch(int index) => State.Touches[index];

    public static bool GetKey(KeyCode key) => State.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    /// <summary>Mouse buttons 0 (left), 1 (right), 2 (middle), held.</summary>
    public static bool GetMouseButton(int button) => State.GetKey(KeyCode.Mouse0 + button);

    public static bool GetMouseButtonDown(int button) => State.GetKeyDown(KeyCode.Mouse0 + button);

    public static bool GetMouseButtonUp(int button) => State.GetKeyUp(KeyCode.Mouse0 + button);
}
