using System.Numerics;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.UI;

/// <summary>
/// A component that decides whether UI hit tests may find the graphics on its object and below it. The canvas's
/// hit tester asks every enabled filter from the graphic up to its canvas, on the main thread, inside the event
/// system's update; one that answers false hides the graphic from that hit test.
/// </summary>
public interface ICanvasRaycastFilter
{
    /// <summary>Whether the graphic may be hit at screen point <paramref name="sp"/> (pixels from the bottom-left
    /// corner); <paramref name="eventCamera"/> is null for an overlay canvas.</summary>
    bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera);
}
