namespace Vorn.App.Tests.Playthrough;

/// <summary>
/// A log line holding <paramref name="Text"/>, on a later line than the one expected before it;
/// <paramref name="AfterFrame"/> is the last frame the timeline's steps above it reached (−1 for none), which the
/// failure message names.
/// </summary>
internal sealed record TimelineExpect(int Line, string Text, int AfterFrame);
