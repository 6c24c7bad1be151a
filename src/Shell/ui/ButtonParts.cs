using Vorn.Engine.Objects;
using Vorn.Engine.UI;

namespace Vorn.Shell.Ui;

/// <summary>Look-ups of the named children the widgets recolour or move.</summary>
internal static class ButtonParts
{
    /// <summary>The image on the direct child <paramref name="name"/>, or null when there is no such child or image.</summary>
    public static Image? ChildImage(Component owner, string name) =>
        owner.Transform.Find(name) is { } child ? child.GameObject.GetComponent<Image>() : null;
}
