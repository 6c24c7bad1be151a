using System.Numerics;
using Vorn.Engine.Math;

namespace Vorn.Engine.Particles;

/// <summary>
/// One live particle as <see cref="ParticleSystem.GetParticles"/> hands it out and
/// <see cref="ParticleSystem.SetParticles"/> takes it back. Position and velocity are in the system's
/// simulation space (<see cref="ParticleSystem.SimulationSpace"/>); size and colour are the particle's own,
/// before the system's over-life curves scale them.
/// </summary>
public struct Particle
{
    /// <summary>Where it is, in the simulation space.</summary>
    public Vector3 Position { get; set; }

    /// <summary>Units per second, in the simulation space.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Seconds left; at 0 or below the particle dies at the next simulation step.</summary>
    public float RemainingLifetime { get; set; }

    /// <summary>The lifetime it was born with, in seconds.</summary>
    public float StartLifetime { get; set; }

    /// <summary>Its own size in world units; 0 makes it invisible.</summary>
    public float Size { get; set; }

    /// <summary>Its own colour.</summary>
    public Color Color { get; set; }

    /// <summary>How far through its life it is: 0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge =>
        StartLifetime > 0f ? System.Math.Clamp(1f - RemainingLifetime / StartLifetime, 0f, 1f) : 1f;

    /// <summary>The size drawn now: its own size times the system's size over life.</summary>
    public readonly float GetCurrentSize(ParticleSystem system) => Size * system.SizeOverLifetime.Evaluate(NormalizedAge);

    /// <summary>The colour drawn now: its own colour times the system's colour over life.</summary>
    public readonly Color GetCurrentColor(ParticleSystem system) => Color * system.ColorOverLifetime.Evaluate(NormalizedAge);
}
