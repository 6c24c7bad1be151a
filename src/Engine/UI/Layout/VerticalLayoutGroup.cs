namespace Vorn.Engine.UI.Layout;

/// <summary>Stacks the children top to bottom.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int Axis => 1;
}
