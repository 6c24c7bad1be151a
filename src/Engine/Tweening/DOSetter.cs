namespace Vorn.Engine.Tweening;

/// <summary>Writes the value of a tween on every update, on the main thread.</summary>
public delegate void DOSetter<in T>(T value);
