namespace Vorn.App.Tests.Playthrough;

/// <summary>
/// A query of the game server's database, whose first column of the first row (as invariant text, "null" for
/// none) must be <paramref name="Expected"/> once the run has ended.
/// </summary>
internal sealed record TimelineState(int Line, string Sql, string Expected);
