using System.Numerics;
using Vorn.Engine.Math;

namespace Vorn.Engine.Tests.Math;

public class RectTests
{
    [Theory]
    [InlineData(10, 20, true)] // lower-left corner
    [InlineData(29.99f, 59.99f, true)]
    [InlineData(30, 40, false)] // right edge belongs to the neighbour
    [InlineData(20, 60, false)]
    [InlineData(9.99f, 40, false)]
    public void Contains_takes_the_lower_left_edges_and_leaves_the_upper_right(float x, float y, bool inside) =>
        Assert.Equal(inside, new Rect(10, 20, 20, 40).Contains(new Vector2(x, y)));

    [Fact]
    public void Edges_and_centre_come_from_position_and_size()
    {
        Rect r = Rect.MinMaxRect(-1, -2, 3, 6);

        Assert.Equal((-1f, 3f, -2f, 6f), (r.XMin, r.XMax, r.YMin, r.YMax));
        Assert.Equal(new Vector2(4, 8), r.Size);
        Assert.Equal(new Vector2(1, 2), r.Center);
    }
}
