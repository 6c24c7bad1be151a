using Vorn.Engine.Math;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Particles;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as squares that face the camera,
/// each at its current size and colour, textured with <see cref="Texture"/> or plain without one. Its bounds
/// hold every live particle at its largest, so cameras cull the whole system as one. Main thread only.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    /// <summary>The system drawn; set when the system is added to the object.</summary>
    public ParticleSystem? System { get; internal set; }

    /// <summary>The picture each particle shows, whole; null draws plain squares of the particle's colour.</summary>
    public Texture2D? Texture { get; set; }

    public override Bounds LocalBounds
    {
        get
        {
            if (System is not { } system)
                return default;
            Bounds b = system.SimulationBounds;
            return system.SimulationSpace == ParticleSystemSimulationSpace.World
                ? RendererBounds.ToWorld(b, Transform.WorldToLocalMatrix)
                : b;
        }
    }

    /// <summary>World-space particles give their world box directly.</summary>
    protected override Bounds WorldBounds()
    {
        if (System is { SimulationSpace: ParticleSystemSimulationSpace.World } system)
            return system.SimulationBounds;
        return base.WorldBounds();
    }
}
