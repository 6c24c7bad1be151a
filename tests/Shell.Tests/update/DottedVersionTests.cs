using Vorn.Shell.Update;

namespace Vorn.Shell.Tests.Update;

public sealed class DottedVersionTests
{
    [Theory]
    [InlineData("1.0", "1.0.0", -1)]
    [InlineData("1.0.0", "1.0.0.0", -1)]
    [InlineData("1.0.0.0", "1.0.0.1", -1)]
    [InlineData("1.2.0", "1.10.0", -1)]
    [InlineData("2.0", "1.99.99.99", 1)]
    [InlineData("1.2.3.4", "1.2.3.4", 0)]
    [InlineData("01.2", "1.2", 0)]
    [InlineData("0.0", "0.0", 0)]
    [InlineData("2147483647.0", "2147483646.9", 1)]
    public void Compare_OrdersComponentByComponentWithMissingBelowPresent(string left, string right, int expected)
    {
        Assert.Equal(expected, Math.Sign(DottedVersion.Compare(left, right)));
        Assert.Equal(-expected, Math.Sign(DottedVersion.Compare(right, left)));
    }

    [Fact]
    public void Operators_AgreeWithCompare()
    {
        DottedVersion shorter = DottedVersion.Parse("1.0");
        DottedVersion longer = DottedVersion.Parse("1.0.0");

        Assert.True(shorter < longer);
        Assert.True(shorter <= longer);
        Assert.False(shorter >= longer);
        Assert.True(longer > shorter);
        Assert.NotEqual(shorter, longer);
        Assert.Equal(DottedVersion.Parse("1.0.0"), longer);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("")]
    [InlineData("1.")]
    [InlineData(".1")]
    [InlineData("1..2")]
    [InlineData("1.a")]
    [InlineData("1.-2")]
    [InlineData("1.+2")]
    [InlineData(" 1.2")]
    [InlineData("1.2 ")]
    [InlineData("1.2147483648")]
    public void Parse_RejectsWhatIsNotTwoToFourNonNegativeIntegers(string text)
    {
        Assert.False(DottedVersion.TryParse(text, out _));
        FormatException failure = Assert.Throws<FormatException>(() => DottedVersion.Parse(text));
        Assert.Contains("\"" + text + "\"", failure.Message);
        Assert.Throws<FormatException>(() => DottedVersion.Compare("1.0", text));
    }

    [Theory]
    [InlineData("1.2", 1, 2, -1, -1)]
    [InlineData("1.2.3", 1, 2, 3, -1)]
    [InlineData("10.20.30.40", 10, 20, 30, 40)]
    public void Parse_KeepsWhichComponentsWerePresent(string text, int major, int minor, int build, int revision)
    {
        DottedVersion version = DottedVersion.Parse(text);

        Assert.Equal((major, minor, build, revision), (version.Major, version.Minor, version.Build, version.Revision));
        Assert.Equal(text, version.ToString());
    }
}
