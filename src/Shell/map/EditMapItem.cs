using Vorn.Engine.Isometric;
using Vorn.Engine.Labels;
using Vorn.Engine.Objects;

namespace Vorn.Shell.Map;

/// <summary>
/// Labels a map piece with its cell while a map is laid out by hand: the 3D text of its child "name" shows the
/// piece's isometric x and y, rounded, joined by "_". Main thread only.
/// </summary>
public class EditMapItem : Behaviour
{
    /// <summary>The label; taken from the child "name" before the first frame.</summary>
    public TextMesh? m_textMesh;

    private IsoObject? _isoObject;
    private (int X, int Y)? _shown;

    /// <summary>Takes the piece's isometric object and its label.</summary>
    protected override void Start()
    {
        _isoObject = GetComponent<IsoObject>();
        m_textMesh = Transform.Find("name")?.GameObject.GetComponent<TextMesh>();
    }

    /// <summary>Shows the piece's cell; the text is made again only when the cell changed.</summary>
    protected override void Update()
    {
        if (_isoObject is null || m_textMesh is null)
            return;
        (int X, int Y) cell = MapToolFiles.Cell(_isoObject.Position);
        if (_shown == cell)
            return;
        _shown = cell;
        m_textMesh.Text = MapToolFiles.CellKey(_isoObject.Position);
    }
}
