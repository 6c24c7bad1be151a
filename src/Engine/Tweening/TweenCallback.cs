namespace Vorn.Engine.Tweening;

/// <summary>A tween's callback (start, update, loop end, completion, kill); runs on the main thread inside the
/// tween update that reached the moment.</summary>
public delegate void TweenCallback();
