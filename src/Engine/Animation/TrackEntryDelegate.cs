namespace Vorn.Engine.Animation;

/// <summary>A track entry started, completed a loop or ended.</summary>
public delegate void TrackEntryDelegate(TrackEntry trackEntry);
