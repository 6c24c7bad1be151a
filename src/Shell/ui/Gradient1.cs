using Vorn.Engine.Math;
using Vorn.Engine.UI;

namespace Vorn.Shell.Ui;

/// <summary>
/// A vertical colour gradient over a UI element's mesh, from <see cref="bottomColor"/> at its lowest vertex to
/// <see cref="topColor"/> at its highest, alpha included, in whole 8-bit steps. A flat mesh (all vertices at
/// one height) takes the top colour. Runs at every rebuild of the element's mesh, on the main thread.
/// </summary>
public class Gradient1 : BaseMeshEffect
{
    private readonly List<UIVertex> _stream = [];

    public Rgba32 topColor = new(255, 255, 255, 255);

    public Rgba32 bottomColor = new(0, 0, 0, 255);

    /// <summary>Stores <paramref name="color"/> as 8 bits a channel; it shows at the element's next mesh rebuild.</summary>
    public void setTopColor(Color color) => topColor = Rgba32.FromColor(color);

    /// <summary>Stores <paramref name="color"/> as 8 bits a channel; it shows at the element's next mesh rebuild.</summary>
    public void setBottomColor(Color color) => bottomColor = Rgba32.FromColor(color);

    /// <inheritdoc />
    public override void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (!IsActiveAndEnabled)
            return;
        vh.GetUIVertexStream(_stream);
        if (_stream.Count == 0)
            return;
        float bottom = _stream[0].Position.Y, top = bottom;
        for (int i = 1; i < _stream.Count; i++)
        {
            float y = _stream[i].Position.Y;
            if (y > top)
                top = y;
            else if (y < bottom)
                bottom = y;
        }
        float height = top - bottom;
        for (int i = 0; i < _stream.Count; i++)
        {
            UIVertex v = _stream[i];
            float t = height > 0 ? System.Math.Clamp((v.Position.Y - bottom) / height, 0f, 1f) : 1f;
            v.Color = Lerp(bottomColor, topColor, t);
            _stream[i] = v;
        }
        vh.Clear();
        vh.AddUIVertexTriangleStream(_stream);
        _stream.Clear();
    }

    private static Rgba32 Lerp(Rgba32 a, Rgba32 b, float t) =>
        new(Channel(a.R, b.R, t), Channel(a.G, b.G, t), Channel(a.B, b.B, t), Channel(a.A, b.A, t));

    private static byte Channel(byte from, byte to, float t) => (byte)(from + (to - from) * t);
}
