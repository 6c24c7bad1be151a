namespace Vorn.Shell.Update;

/// <summary>Which servers the shell talks to; the name in lower case is a path segment of the archive URL.</summary>
public enum TargetRegion
{
    None = 0,
    Mirvane = 1,
    ZhTw = 2,
    Global = 3,
}
