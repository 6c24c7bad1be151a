using Vorn.Engine.UI.Lists;

namespace Vorn.Shell.Ui;

/// <summary>The same as <see cref="Vorn.Engine.UI.Lists.ScrollbarFixer"/>; templates attach it wherever the adapter's scrollbar fixer would stand.</summary>
public class ScrollbarFixerHub : ScrollbarFixer
{
}
