using Vorn.Shell.Core;

namespace Vorn.Shell.Tests.Core;

public sealed class MultiKeyDictionaryTests
{
    [Fact]
    public void ReadingAnAbsentFirstKeyStoresOneEmptyInnerMap()
    {
        var map = new MultiKeyDictionary<int, string, int>();
        Dictionary<string, int> inner = map[7];
        inner["a"] = 1;

        Assert.Same(inner, map[7]);
        Assert.Equal(1, map[7]["a"]);
        Assert.Single(map);
    }

    [Theory]
    [InlineData(1, "a", true)]
    [InlineData(1, "b", false)]
    [InlineData(2, "a", false)]
    public void ContainsKeyLooksThroughBothLevelsWithoutCreatingAnything(int key1, string key2, bool expected)
    {
        var map = new MultiKeyDictionary<int, string, int>();
        map[1]["a"] = 10;

        Assert.Equal(expected, map.ContainsKey(key1, key2));
        Assert.Equal([1], map.Keys);
    }
}
