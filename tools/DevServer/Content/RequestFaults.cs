namespace Vorn.DevServer.Content;

/// <summary>The faults that apply to one request, taken from <see cref="FaultSwitches"/> as it arrives.</summary>
internal sealed record RequestFaults(FailureMode? Fail, long? CutAfter, bool IgnoreRanges, FaultSwitches.Hold? Stall,
    FaultSwitches.BodyHold? BodyStall);
