using Vorn.Engine.UI;

namespace Vorn.Shell.Ui;

/// <summary>The same as <see cref="Vorn.Engine.UI.RichText"/>; templates attach it wherever the rich text element would stand.</summary>
public class RichTextHub : RichText
{
}
