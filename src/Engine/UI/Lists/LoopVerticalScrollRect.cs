namespace Vorn.Engine.UI.Lists;

/// <summary>A <see cref="LoopScrollRect"/> whose cells run top to bottom.</summary>
public class LoopVerticalScrollRect : LoopScrollRect
{
    protected override bool IsVertical => true;
}
