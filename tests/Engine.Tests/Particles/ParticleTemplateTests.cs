using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Particles;
using Vorn.Engine.Serialization;

namespace Vorn.Engine.Tests.Particles;

public sealed class ParticleTemplateTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_template_sets_up_a_system_with_its_bursts_and_curves_and_its_own_renderer()
    {
        const string json = """
            { "objects": [ { "name": "coins", "components": [
                { "type": "ParticleSystem", "fields": {
                    "RateOverTime": 0, "StartLifetime": 2, "StartSize": 0.5, "StartColor": "#ffcc00ff",
                    "SimulationSpace": "World", "Loop": false, "Duration": 1,
                    "Bursts": [ [0, 12], { "time": 0.5, "count": 3 } ],
                    "SizeOverLifetime": { "Keys": [ [0, 1], [1, 0] ] },
                    "ColorOverLifetime": { "Keys": [ { "time": 0, "color": "#ffffffff" }, { "time": 1, "color": "#ffffff00" } ] } } },
                { "type": "ParticleSystemRenderer", "fields": { "SortingOrder": 4 } } ] } ] }
            """;

        GameObject coins = new ObjectTemplate("coins.json", json).Instantiate();
        _engine.Step(1, 0.1);

        ParticleSystem ps = coins.GetComponent<ParticleSystem>()!;
        ParticleSystemRenderer renderer = Assert.Single(coins.GetComponents<ParticleSystemRenderer>());
        Assert.Same(renderer, ps.Renderer);
        Assert.Equal(4, renderer.SortingOrder);
        Assert.Equal(ParticleSystemSimulationSpace.World, ps.SimulationSpace);
        Assert.Equal([new ParticleBurst(0f, 12), new ParticleBurst(0.5f, 3)], ps.Bursts);
        Assert.Equal(12, ps.ParticleCount);
        Assert.Equal(0.5f, ps.SizeOverLifetime.Evaluate(0.5f), 4);
        Assert.Equal(0.5f, ps.ColorOverLifetime.Evaluate(0.5f).A, 4);
        Assert.Equal(Color.FromBytes(255, 204, 0), ps.StartColor);
    }
}
