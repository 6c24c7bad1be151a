using Vorn.Engine.Math;
using Vorn.Engine.UI;

namespace Vorn.Shell.Ui;

/// <summary>The UI skeletal animation with colour setters for the scripts. Main thread.</summary>
public class SkeletonGraphicHub : SkeletonGraphic
{
    /// <summary>Keeps the colour and sets its alpha.</summary>
    public void SetAlpha(float alpha) => Color = Color.WithAlpha(alpha);

    /// <summary>Sets the colour.</summary>
    public void SetColor(float r, float g, float b, float a) => Color = new Color(r, g, b, a);
}
