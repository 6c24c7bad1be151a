using Vorn.Engine.UI.Lists;

namespace Vorn.Shell.Ui;

/// <summary>The same as <see cref="Vorn.Engine.UI.Lists.AdapterScrollRect"/>; templates attach it wherever the adapter's scroll view would stand.</summary>
public class AdapterScrollRectHub : AdapterScrollRect
{
}
