namespace Vorn.Engine.UI.Layout;

/// <summary>Lines the children up left to right.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int Axis => 0;
}
