using Vorn.Engine.Objects;
using Vorn.Engine.Resources;
using Vorn.Shell.Core;

namespace Vorn.Shell.Tests.Core;

public sealed class SGTextAssetTests
{
    [Theory]
    [InlineData("main.lua", "main")]
    [InlineData("config", "config")]
    [InlineData("a.lua.bytes", "a.lua")]
    public void Text_NamesTheScriptAfterItsAsset(string assetName, string expected)
    {
        var holder = new SGTextAsset { textAsset = new TextAsset(assetName, "return 1") };

        Assert.Equal("return 1", holder.text);
        Assert.Equal(expected, holder.name);
    }

    [Fact]
    public void Text_WithoutAsset_IsNullAndKeepsTheName()
    {
        var holder = new SGTextAsset { name = "kept" };

        Assert.Null(holder.text);
        Assert.Equal("kept", holder.name);
    }

    [Fact]
    public void Text_OfAnotherKindOfObject_IsNullButTheNameIsTaken()
    {
        using var engine = new TestEngine();
        var holder = new SGTextAsset { textAsset = new GameObject("login.lua") };

        Assert.Null(holder.text);
        Assert.Equal("login", holder.name);
    }

    [Fact]
    public void Text_FollowsAnAssetAssignedAfterTheFirstRead()
    {
        var holder = new SGTextAsset { textAsset = new TextAsset("a.lua", "first") };
        _ = holder.text;

        holder.textAsset = new TextAsset("b.lua", "second");

        Assert.Equal("second", holder.text);
        Assert.Equal("b", holder.name);
    }
}
