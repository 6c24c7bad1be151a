namespace Vorn.Engine.Assets;

/// <summary>A bundle's bytes are not a well-formed bundle; the message is the reason, without the file name.</summary>
internal sealed class BundleFormatException(string reason) : Exception(reason);
