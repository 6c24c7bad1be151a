namespace Vorn.Engine.Animation;

/// <summary>A named event of a skeletal animation: the animation playing and the event's name.</summary>
public delegate void SkeletonEventCallback(string animationName, string eventName);
