namespace Vorn.Engine.Particles;

/// <summary>Where a particle system's particles live once emitted.</summary>
public enum ParticleSystemSimulationSpace
{
    /// <summary>In the system's own space: they move, turn and scale with its object.</summary>
    Local = 0,

    /// <summary>In world space: once emitted they stay behind when the object moves.</summary>
    World = 1,
}
