using Vorn.Engine.UI;

namespace Vorn.Shell.Ui;

/// <summary>The event of <see cref="ButtonLongPress"/>: listeners get "Click" or "LongClick".</summary>
public class LongClickEvent : UIEvent<string>
{
}
