namespace Vorn.Engine.Tweening;

/// <summary>Reads the value a <see cref="DOTween.To(DOGetter{float}, DOSetter{float}, float, float)"/> tween
/// changes; called on the main thread when the tween starts.</summary>
public delegate T DOGetter<out T>();
