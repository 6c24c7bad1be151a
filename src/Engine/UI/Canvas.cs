using Vorn.Engine.Objects;

namespace Vorn.Engine.UI;

/// <summary>The root of a UI: its elements are drawn on top of the cameras' views, in sorting order.</summary>
public class Canvas : Behaviour
{
    /// <summary>Draw order among canvases; higher draws later (on top).</summary>
    public int SortingOrder { get; set; }
}
