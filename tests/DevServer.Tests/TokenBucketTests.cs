using System.Diagnostics;
using Vorn.DevServer.Content;

namespace Vorn.DevServer.Tests;

/// <summary>The pace's arithmetic on a clock of its own: what each write waits, never how long a test takes.</summary>
public sealed class TokenBucketTests
{
    private static long At(double seconds) => (long)(seconds * Stopwatch.Frequency);

    [Theory]
    // 1000 bytes a second, a bucket of 100: the first 100 go at once, what is past them waits its share.
    [InlineData(new[] { 100 }, new[] { 0.0 }, new[] { 0.0 })]
    [InlineData(new[] { 100, 100 }, new[] { 0.0, 0.0 }, new[] { 0.0, 0.1 })]
    [InlineData(new[] { 150 }, new[] { 0.0 }, new[] { 0.05 })]
    // A writer that waited its debt out finds the bucket empty but owes nothing.
    [InlineData(new[] { 100, 100, 50 }, new[] { 0.0, 0.0, 0.1 }, new[] { 0.0, 0.1, 0.05 })]
    // An idle second refills only up to the bucket's size.
    [InlineData(new[] { 100, 300 }, new[] { 0.0, 1.0 }, new[] { 0.0, 0.2 })]
    // Two responses' writes at the same moment queue one behind the other.
    [InlineData(new[] { 300, 300 }, new[] { 0.0, 0.0 }, new[] { 0.2, 0.5 })]
    public void Each_write_waits_for_its_debt(int[] counts, double[] times, double[] waits)
    {
        var bucket = new TokenBucket(1000, At(0));

        for (int i = 0; i < counts.Length; i++)
            Assert.Equal(waits[i], bucket.Take(counts[i], At(times[i])).TotalSeconds, 6);
        Assert.Equal(waits.Count(w => w > 0), bucket.Waits);
    }

    [Fact]
    public void A_rate_of_zero_is_refused_because_it_means_no_bucket()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new TokenBucket(0, 0));
    }
}
