namespace Vorn.Engine.UI.Layout;

/// <summary>Gives its rectangle a preferred size for the layouts above it; negative values leave an axis to others.</summary>
public class LayoutElement : Objects.Behaviour, ILayoutElement
{
    public float PreferredWidth { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;
}
