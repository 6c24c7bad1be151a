namespace Vorn.Engine.Video;

/// <summary>A video player's event (prepared, started, loop point reached); runs on the main thread in the
/// player's per-frame step.</summary>
public delegate void VideoPlayerEventHandler(VideoPlayer source);
