namespace Vorn.Engine.UI;

/// <summary>The way a scroll bar's value grows.</summary>
public enum ScrollBarDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}
