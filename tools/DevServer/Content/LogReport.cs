namespace Vorn.DevServer.Content;

/// <summary>One usage report as it reached the log endpoint, query values decoded; null for a missing key.</summary>
public sealed record LogReport(string? DeviceId, string? DeviceModel, string? ActType, string? Params);
