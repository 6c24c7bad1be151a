using Vorn.Engine.Math;

namespace Vorn.Engine.Tests.Math;

public sealed class ColorUtilityTests
{
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#ff800040", 255, 128, 0, 64)]
    [InlineData("#F80", 255, 136, 0, 255)]
    [InlineData("#F808", 255, 136, 0, 136)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("Grey", 128, 128, 128, 255)]
    public void Html_colours_are_read(string text, int r, int g, int b, int a)
    {
        Assert.True(ColorUtility.TryParseHtmlString(text, out Color color));
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), color.ToBytes());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("FF0000")]
    [InlineData("#+12345")]
    public void Anything_else_is_refused(string? text)
    {
        Assert.False(ColorUtility.TryParseHtmlString(text, out _));
    }

    [Fact]
    public void Colours_are_written_as_upper_case_hex()
    {
        var color = Color.FromBytes(0x12, 0xAB, 0x00, 0x7F);
        Assert.Equal("12AB00", ColorUtility.ToHtmlStringRGB(color));
        Assert.Equal("12AB007F", ColorUtility.ToHtmlStringRGBA(color));
    }
}
