namespace Vorn.Engine.UI.Lists;

/// <summary>A <see cref="LoopScrollRect"/> whose cells run left to right.</summary>
public class LoopHorizontalScrollRect : LoopScrollRect
{
    protected override bool IsVertical => false;
}
