using Vorn.Engine.UI.Lists;

namespace Vorn.Shell.Ui;

/// <summary>The same as <see cref="Vorn.Engine.UI.Lists.LoopVerticalScrollRect"/>; templates attach it wherever the vertical recycling list would stand.</summary>
public class LoopVerticalScrollRectHub : LoopVerticalScrollRect
{
}
