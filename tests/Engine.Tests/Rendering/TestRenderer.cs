using Vorn.Engine.Math;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Tests.Rendering;

/// <summary>A renderer whose own-space box a test sets directly.</summary>
public sealed class TestRenderer : Renderer
{
    public Bounds Box { get; set; }

    public override Bounds LocalBounds => Box;
}
