using Vorn.Engine.UI;

namespace Vorn.Shell.Ui;

/// <summary>The event of <see cref="DoubleClickButton"/>, without arguments.</summary>
public class DoubleClickedEvent : UIEvent
{
}
