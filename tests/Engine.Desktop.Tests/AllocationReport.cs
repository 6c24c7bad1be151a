using System.Text.Json;

namespace Vorn.Engine.Desktop.Tests;

/// <summary>Reads the allocations.json a probe run with --alloc writes.</summary>
public static class AllocationReport
{
    /// <summary>
    /// Asserts the run measured more than a hundred frames and at least nine in ten of them allocated nothing: a
    /// window event (the focus arriving) may allocate in its own frame; the steady frames must not.
    /// </summary>
    public static void AssertSteadyFramesAllocateNothing(string dir)
    {
        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "allocations.json")));
        int frames = report.RootElement.GetProperty("frames").GetInt32();
        int clean = report.RootElement.GetProperty("framesWithoutAllocation").GetInt32();
        double average = report.RootElement.GetProperty("bytesPerFrame").GetDouble();
        Assert.True(frames > 100 && clean >= frames * 0.9, $"{clean} of {frames} frames allocated nothing (average {average:F1} bytes a frame)");
    }
}
