using Vorn.Shell.Core;
using Vorn.Shell.Update;

namespace Vorn.Shell.Tests.Update;

/// <summary>The parallel file check answers as a check in manifest order would.</summary>
public sealed class ManifestCheckTests : IDisposable
{
    private const int Count = 64;
    private readonly string _folder = Directory.CreateTempSubdirectory("vorn-manifest-check-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    // indexes of a missing file and of files with a wrong digest (-1: none); expected failure
    [InlineData(-1, -1, -1, "")]
    [InlineData(-1, 50, -1, "Md5 Mismatch: f50.ab")]
    [InlineData(-1, 50, 3, "Md5 Mismatch: f03.ab")]
    [InlineData(12, 50, 3, "Md5 Mismatch: f03.ab")]
    [InlineData(2, 50, 3, "md5file() fail, error:")]
    [InlineData(63, -1, -1, "md5file() fail, error:")]
    public void The_first_failure_in_manifest_order_is_the_answer(int missing, int wrongA, int wrongB, string expected)
    {
        List<UpdateItem> items = Items();
        if (missing >= 0)
            File.Delete(Path.Combine(_folder, items[missing].fileName));
        foreach (int wrong in new[] { wrongA, wrongB }.Where(i => i >= 0))
            items[wrong] = items[wrong] with { md5 = new string('0', 32) };
        var progress = new UpdateProgressInfo();

        string failure = ManifestCheck.FirstFailure(items, name => Path.Combine(_folder, name), progress, CancellationToken.None);

        if (expected.Length == 0)
        {
            Assert.Equal("", failure);
            Assert.Equal(1f, progress.progress);
        }
        else
        {
            Assert.StartsWith(expected, failure);
            if (missing >= 0 && expected.StartsWith("md5file", StringComparison.Ordinal))
                Assert.Contains(items[missing].fileName, failure);
            Assert.InRange(progress.progress, 0f, 1f);
        }
    }

    [Fact]
    public void A_digest_in_capitals_is_a_mismatch()
    {
        List<UpdateItem> items = Items();
        items[5] = items[5] with { md5 = items[5].md5.ToUpperInvariant() };

        string failure = ManifestCheck.FirstFailure(items, name => Path.Combine(_folder, name), new UpdateProgressInfo(), CancellationToken.None);

        Assert.Equal("Md5 Mismatch: f05.ab", failure);
    }

    [Fact]
    public void A_cancelled_check_gives_no_answer()
    {
        using var stop = new CancellationTokenSource();
        stop.Cancel();

        Assert.ThrowsAny<OperationCanceledException>(() =>
            ManifestCheck.FirstFailure(Items(), name => Path.Combine(_folder, name), new UpdateProgressInfo(), stop.Token));
    }

    private List<UpdateItem> Items()
    {
        var items = new List<UpdateItem>();
        for (int i = 0; i < Count; i++)
        {
            string name = $"f{i:D2}.ab";
            byte[] bytes = UpdateArchives.Content(name, 1000 + i * 37);
            File.WriteAllBytes(Path.Combine(_folder, name), bytes);
            items.Add(new UpdateItem(name, bytes.Length, CryptoUtils.MD5Encrypt(bytes), UInt128.Zero));
        }
        return items;
    }
}
