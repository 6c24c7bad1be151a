namespace Vorn.BundleTool;

/// <summary>Content or folders the build cannot use; the message names the file and the fault.</summary>
internal sealed class ContentException(string message) : Exception(message);
