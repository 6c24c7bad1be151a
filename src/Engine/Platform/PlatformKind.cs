namespace Vorn.Engine.Platform;

/// <summary>What kind of machine the engine runs on.</summary>
public enum PlatformKind
{
    /// <summary>A phone or tablet.</summary>
    Device = 0,

    /// <summary>A desktop computer running the packaged game.</summary>
    Desktop = 1,

    /// <summary>The development editor (content tools, not the packaged game).</summary>
    Editor = 2,
}
