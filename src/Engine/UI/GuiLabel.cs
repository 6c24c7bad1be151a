using Vorn.Engine.Math;

namespace Vorn.Engine.UI;

/// <summary>One label of the immediate-mode overlay: a rectangle in pixels from the top-left corner, and its text.</summary>
public readonly record struct GuiLabel(Rect Position, string Text);
