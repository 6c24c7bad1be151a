namespace Vorn.Engine.Animation;

/// <summary>A move to <see cref="To"/> as soon as an integer parameter equals a value, from one state or from any (null).</summary>
internal sealed record AnimatorTransition(string? From, string To, string Parameter, int Value);
