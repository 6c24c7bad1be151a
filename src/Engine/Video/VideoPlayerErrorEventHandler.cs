namespace Vorn.Engine.Video;

/// <summary>A video player's failure with its message; runs on the main thread.</summary>
public delegate void VideoPlayerErrorEventHandler(VideoPlayer source, string message);
