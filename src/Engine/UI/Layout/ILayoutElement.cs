namespace Vorn.Engine.UI.Layout;

/// <summary>A component that tells layouts how big its rectangle would like to be (main thread, during a layout pass).</summary>
public interface ILayoutElement
{
    /// <summary>Wanted width; negative when it has no wish.</summary>
    float PreferredWidth { get; }

    /// <summary>Wanted height; negative when it has no wish.</summary>
    float PreferredHeight { get; }
}
