namespace Vorn.Engine.Animation;

/// <summary>A track entry's animation raised its named event.</summary>
public delegate void TrackEntryEventDelegate(TrackEntry trackEntry, string eventName);
