using System.Numerics;
using Vorn.Engine.Isometric;
using Vorn.Engine.Labels;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.Labels;

public sealed class TextMeshTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>A map piece's label showing its cell, the way the editing tools write it every frame.</summary>
    private sealed class CellLabel : Behaviour
    {
        private IsoObject? _iso;
        private TextMesh? _text;

        protected override void Start()
        {
            _iso = GetComponent<IsoObject>();
            _text = Transform.Find("name")?.GetComponent<TextMesh>();
        }

        protected override void Update()
        {
            if (_iso != null && _text != null)
                _text.Text = $"{MathF.Round(_iso.Position.X)}_{MathF.Round(_iso.Position.Y)}";
        }
    }

    [Fact]
    public void A_text_mesh_starts_white_empty_and_anchored_upper_left_and_never_holds_null()
    {
        TextMesh text = new GameObject("label").AddComponent<TextMesh>();
        Assert.Equal("", text.Text);
        Assert.Equal(new Color(1, 1, 1, 1), text.Color);
        Assert.Equal(TextAnchor.UpperLeft, text.Anchor);
        Assert.Equal(1f, text.CharacterSize);
        text.Text = null!;
        Assert.Equal("", text.Text);
    }

    [Fact]
    public void A_label_child_follows_the_isometric_cell_of_its_piece()
    {
        var piece = new GameObject("piece");
        IsoObject iso = piece.AddComponent<IsoObject>();
        iso.Position = new Vector3(12.4f, 33.6f, 0);
        var name = new GameObject("name");
        name.Transform.SetParent(piece.Transform);
        TextMesh text = name.AddComponent<TextMesh>();
        piece.AddComponent<CellLabel>();

        _engine.Step();
        Assert.Equal("12_34", text.Text);

        iso.Position = new Vector3(2.5f, 3.5f, 0); // halves go to the even neighbour
        _engine.Step();
        Assert.Equal("2_4", text.Text);
    }
}
