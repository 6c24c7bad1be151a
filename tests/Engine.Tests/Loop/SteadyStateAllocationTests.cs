using System.Numerics;
using Vorn.Engine.Audio;
using Vorn.Engine.Loop;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Engine.Tests.Audio;
using Vorn.Engine.Tests.UI;
using Vorn.Engine.Timing;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.Loop;

public sealed class SteadyStateAllocationTests : IDisposable
{
    public void Dispose() => GameLoop.Reset();

    private sealed class Mover : Behaviour
    {
        public float Phase;

        protected override void Update()
        {
            float t = Time.GameTime + Phase;
            Transform.Position = new Vector3(MathF.Sin(t) * 6f, MathF.Cos(t) * 3f, Phase);
        }
    }

    [Fact]
    public void Frames_of_a_busy_scene_allocate_nothing_once_warm()
    {
        SteadyFrames.Start();
        var texture = new Texture2D("atlas", 64, 64, []);
        var sprite = new Sprite("s", texture, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("sprite " + i);
            go.AddComponent<SpriteRenderer>().Sprite = sprite;
            go.AddComponent<Mover>().Phase = i * 0.01f;
            go.GetComponent<SpriteRenderer>()!.SortingOrder = i % 3;
        }
        LineRenderer line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, Vector3.One, new Vector3(2, 0, 0)]);
        Canvas canvas = UiScene.Canvas();
        UiScene.Add<Image>(canvas, "panel", 10, 10, 100, 100);
        UiScene.EventSystem();
        AudioSource speaker = new GameObject("speaker").AddComponent<AudioSource>();
        speaker.Clip = new AudioClip("loop", "wav", ClipBytes.Wav(0.25));
        speaker.Loop = true;
        speaker.Play();

        SteadyFrames.Cost cost = SteadyFrames.Measure();

        Assert.True(cost.PerFrame <= 0, cost.ToString());
        Assert.True(speaker.IsPlaying);
        Assert.True(RenderPipeline.Current.LastDrawnCount > 900, $"{RenderPipeline.Current.LastDrawnCount} drawn");
    }
}
