using System.Numerics;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;

namespace Vorn.Shell.Ui;

/// <summary>
/// Makes a UI element transparent to touches while <see cref="IsFocus"/> is false (they reach what lies behind
/// it) and hittable while it is true. Asked by the UI hit test, on the main thread.
/// </summary>
public class UIFocus : Behaviour, ICanvasRaycastFilter
{
    public bool IsFocus;

    /// <summary>The hit-test filter: <see cref="IsFocus"/>.</summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) => IsFocus;
}
