namespace Vorn.Engine.Rendering;

/// <summary>The registered renderers of one sorting layer and order in layer.</summary>
internal sealed class RendererBucket(int layerValue, int order)
{
    public int LayerValue { get; } = layerValue;

    public int Order { get; } = order;

    public List<Renderer> Items { get; } = [];

    public int CompareTo(int layerValue, int order) =>
        LayerValue != layerValue ? LayerValue.CompareTo(layerValue) : Order.CompareTo(order);
}
