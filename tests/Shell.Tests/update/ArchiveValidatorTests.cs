using Vorn.Shell.Update;

namespace Vorn.Shell.Tests.Update;

/// <summary>When two validators name the same archive, and what survives being kept beside one.</summary>
public sealed class ArchiveValidatorTests : IDisposable
{
    private const string Digest = "sha-256=:47DEQpj8HBSa+/TImW+5JCeuQeRkm5NMpJWZG3hSuFU=:";
    private readonly string _folder = Directory.CreateTempSubdirectory("archive-validator-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static ArchiveValidator V(string etag, string date, long length = 10, string? digest = null) =>
        new(etag, date, length, digest is null ? null : ArchiveDigest.Parse(digest));

    public static TheoryData<ArchiveValidator, ArchiveValidator?, bool> Pairs => new()
    {
        { V("\"a\"", "Mon, 01 Jan 2024 00:00:00 GMT"), V("\"a\"", "Tue, 02 Jan 2024 00:00:00 GMT"), true },  // the tag decides
        { V("\"a\"", ""), V("\"b\"", ""), false },
        { V("\"a\"", "Mon, 01 Jan 2024 00:00:00 GMT"), V("", "Mon, 01 Jan 2024 00:00:00 GMT"), true }, // no common tag: the date
        { V("", "Mon, 01 Jan 2024 00:00:00 GMT"), V("", "Tue, 02 Jan 2024 00:00:00 GMT"), false },
        { V("\"a\"", ""), V("", "Mon, 01 Jan 2024 00:00:00 GMT"), false }, // nothing in common
        { V("", ""), V("", ""), false },
        { V("\"a\"", "", 10), V("\"a\"", "", 11), false },                  // lengths contradict
        { V("\"a\"", "", -1), V("\"a\"", "", 11), true },                   // one length unknown
        { V("\"a\"", "", 10, Digest), V("\"a\"", "", 10, "sha-256=:AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=:"), false },
        { V("\"a\"", ""), null, false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Two_validators_name_the_same_archive_only_by_a_common_name_that_agrees(ArchiveValidator a, ArchiveValidator? b, bool same)
    {
        Assert.Equal(same, a.SameState(b));
        if (b is not null)
            Assert.Equal(same, b.SameState(a));
    }

    [Fact]
    public void A_kept_validator_reads_back_whole_and_a_missing_or_damaged_one_reads_as_none_or_empty()
    {
        string archive = Path.Combine(_folder, "sub", "update_1_2.zip");
        ArchiveValidator kept = V("\"a-1\"", "Mon, 01 Jan 2024 00:00:00 GMT", 1234, Digest) with { Expected = ArchiveDigest.Parse(Digest) };

        Assert.Null(ArchiveValidator.Load(archive));
        kept.Save(archive);

        Assert.Equal(kept, ArchiveValidator.Load(archive));
        File.WriteAllText(archive + ArchiveValidator.Suffix, "garbage\nlength: x\n");
        Assert.True(ArchiveValidator.Load(archive)!.IsEmpty);
        ArchiveValidator.Delete(archive);
        Assert.Null(ArchiveValidator.Load(archive));
    }

    [Theory]
    [InlineData("sha-256=:47DEQpj8HBSa+/TImW+5JCeuQeRkm5NMpJWZG3hSuFU=:", true)]
    [InlineData("SHA-256=:47DEQpj8HBSa+/TImW+5JCeuQeRkm5NMpJWZG3hSuFU=:", true)]
    [InlineData("sha-256=47DEQpj8HBSa+/TImW+5JCeuQeRkm5NMpJWZG3hSuFU=", false)] // the colons are part of the form
    [InlineData("sha-256=:AAAA:", false)]                                       // too short for SHA-256
    [InlineData("md5=:1B2M2Y8AsgTpgAmY7PhCfg==:", false)]                        // not an algorithm we check
    public void A_digest_is_read_only_in_its_structured_form(string text, bool read)
    {
        Assert.Equal(read, ArchiveDigest.Parse(text) is not null);
    }

    [Fact]
    public void A_digest_check_names_the_archive_it_refuses()
    {
        string archive = Path.Combine(_folder, "update_1_2.zip");
        File.WriteAllBytes(archive, []);

        ArchiveDigest.Parse(Digest)!.Verify(archive); // the SHA-256 of nothing
        File.WriteAllBytes(archive, [1]);
        var e = Assert.Throws<InvalidDataException>(() => ArchiveDigest.Parse(Digest)!.Verify(archive));
        Assert.Equal("Archive digest mismatch: update_1_2.zip", e.Message);
    }
}
