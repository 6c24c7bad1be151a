namespace Vorn.Shell.Ui;

/// <summary>The same as <see cref="SliderControl"/>; templates attach either.</summary>
public class SliderControlHub : SliderControl
{
}
