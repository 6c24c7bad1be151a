using Vorn.Engine.Objects;

namespace Vorn.Engine.Animation;

/// <summary>
/// A call a clip makes when its playhead passes <see cref="Time"/>: the operation named
/// <see cref="FunctionName"/> on every behaviour of the animator's scene object that has one, with the
/// parameter its signature asks for (none, a string, an int, a float, an engine object or the event itself).
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>When, in seconds from the clip's start.</summary>
    public float Time { get; set; }

    /// <summary>The name of the operation called.</summary>
    public string FunctionName { get; set; } = string.Empty;

    /// <summary>Passed to an operation that takes a string.</summary>
    public string StringParameter { get; set; } = string.Empty;

    /// <summary>Passed to an operation that takes an int.</summary>
    public int IntParameter { get; set; }

    /// <summary>Passed to an operation that takes a float.</summary>
    public float FloatParameter { get; set; }

    /// <summary>Passed to an operation that takes an engine object of its kind (null otherwise).</summary>
    public EngineObject? ObjectReferenceParameter { get; set; }
}
