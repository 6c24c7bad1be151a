using Vorn.Engine.Math;

namespace Vorn.Engine.Particles;

/// <summary>A colour at a point of a particle's life (0 at birth, 1 at death), one key of a <see cref="ParticleGradient"/>.</summary>
public readonly record struct ParticleColorKey(float Time, Color Color);
