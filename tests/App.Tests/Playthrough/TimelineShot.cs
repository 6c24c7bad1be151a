namespace Vorn.App.Tests.Playthrough;

/// <summary>A picture of frame <paramref name="Frame"/>, saved as <paramref name="Name"/>.png; <paramref name="Line"/> of the timeline asks for it.</summary>
internal sealed record TimelineShot(int Line, int Frame, string Name);
