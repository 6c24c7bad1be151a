using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.Resources;
using Vorn.Engine.UI;
using Vorn.Shell.Core;
using Vorn.Shell.Tests.Lua;
using Vorn.Shell.Ui;

namespace Vorn.Shell.Tests.Ui;

public sealed class EffectTests : IDisposable
{
    private readonly UiRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static UIVertex At(float y) => new() { Position = new Vector3(0, y, 0), Color = Rgba32.White };

    [Fact]
    public void Gradient1_on_a_quad_from_minus_10_to_10_runs_from_black_to_white_with_127_in_the_middle()
    {
        Image image = _rig.Add<Image>(null, "title", 0, 0, 20, 20);
        Gradient1 gradient = image.GameObject.AddComponent<Gradient1>();
        var vh = new VertexHelper();
        vh.AddUIVertexTriangleStream([At(-10), At(10), At(0), At(0), At(10), At(-10)]);

        gradient.ModifyMesh(vh);

        Assert.Equal(6, vh.CurrentVertCount);
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        Assert.Equal(new Rgba32(0, 0, 0, 255), stream[0].Color);
        Assert.Equal(new Rgba32(255, 255, 255, 255), stream[1].Color);
        Assert.Equal(new Rgba32(127, 127, 127, 255), stream[2].Color);
    }

    [Fact]
    public void Gradient1_rewrites_the_element_mesh_at_its_rebuild_with_the_colours_set()
    {
        Image image = _rig.Add<Image>(null, "title", 0, 0, 20, 20);
        Gradient1 gradient = image.GameObject.AddComponent<Gradient1>();
        gradient.setTopColor(new Color(1f, 0f, 0f, 1f));
        gradient.setBottomColor(new Color(0f, 0f, 2f, 0.5f));
        image.SetVerticesDirty();

        VertexHelper mesh = image.GetMesh();

        Assert.True(image.HasMeshModifiers);
        foreach (UIVertex v in mesh.Vertices)
            Assert.Equal(v.Position.Y > 10 ? new Rgba32(255, 0, 0, 255) : new Rgba32(0, 0, 255, 127), v.Color);
    }

    [Fact]
    public void Gradient1_gives_a_flat_mesh_the_top_colour()
    {
        Gradient1 gradient = _rig.Add<Image>(null, "line", 0, 0, 20, 20).GameObject.AddComponent<Gradient1>();
        var vh = new VertexHelper();
        vh.AddUIVertexTriangleStream([At(3), At(3), At(3)]);
        gradient.ModifyMesh(vh);
        Assert.All(vh.Vertices, v => Assert.Equal(Rgba32.White, v.Color));
    }

    [Theory]
    [InlineData(0.5f, 127)]
    [InlineData(1.7f, 255)]
    [InlineData(-0.2f, 0)]
    [InlineData(0.999f, 254)]
    public void Gradient1_colours_are_clamped_and_truncated_to_8_bits(float component, byte expected)
    {
        Gradient1 gradient = _rig.Add<Image>(null, "t", 0, 0, 20, 20).GameObject.AddComponent<Gradient1>();
        gradient.setTopColor(new Color(component, component, component, component));
        Assert.Equal(new Rgba32(expected, expected, expected, expected), gradient.topColor);
    }

    [Fact]
    public void UIFocus_lets_touches_through_until_it_is_focused()
    {
        _rig.Add<Image>(null, "behind", 0, 0, 1280, 720);
        UIFocus focus = _rig.Add<Image>(null, "mask", 0, 0, 1280, 720).GameObject.AddComponent<UIFocusHub>();
        Assert.Equal("behind", _rig.HitNames(new Vector2(50, 50))[0]);
        focus.IsFocus = true;
        Assert.Equal("mask", _rig.HitNames(new Vector2(50, 50))[0]);
    }

    [Fact]
    public void FPSShowHelp_recomputes_the_rate_every_frame_at_60_frames_a_second_and_labels_it()
    {
        var rig = new UiRig(frameSeconds: 1.0 / 60);
        try
        {
            FPSShowHelp fps = new GameObject("fps").AddComponent<FPSShowHelp>();
            Assert.Equal(60, Screen.TargetFrameRate);
            rig.Step(10);
            Assert.Equal(60f, fps.m_FPS, 1);
            Assert.Equal(0, fps.m_FrameUpdate);

            ImmediateGui.Current.Collect();
            GuiLabel label = Assert.Single(ImmediateGui.Current.Labels);
            Assert.Equal(new Rect(640, 0, 100, 100), label.Position);
            Assert.StartsWith("FPS: 6", label.Text);
        }
        finally
        {
            rig.Dispose();
            Screen.TargetFrameRate = -1;
        }
    }

    [Fact]
    public void SkeletonGraphicHub_sets_its_alpha_keeping_the_colour_and_sets_its_colour()
    {
        SkeletonGraphicHub hero = _rig.Add<SkeletonGraphicHub>(null, "hero", 0, 0, 100, 100);
        hero.SetColor(0.2f, 0.4f, 0.6f, 1f);
        hero.SetAlpha(0.25f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), hero.Color);
    }
}
