using Vorn.Engine.UI.Lists;

namespace Vorn.Shell.Ui;

/// <summary>The same as <see cref="Vorn.Engine.UI.Lists.LoopHorizontalScrollRect"/>; templates attach it wherever the horizontal recycling list would stand.</summary>
public class LoopHorizontalScrollRectHub : LoopHorizontalScrollRect
{
}
