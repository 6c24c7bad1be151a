using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Particles;
using Vorn.Engine.Rendering;
using EngineColor = Vorn.Engine.Math.Color;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Draws a particle system's live particles as squares facing the camera (billboards), each at its current size
/// and colour, textured with the renderer's picture or plain. The particles are copied into a buffer kept here,
/// so drawing allocates nothing once the buffer has grown to the largest system. The quads join the backend's batch, so
/// a system's particles of one texture go to the GPU as one run.
/// </summary>
internal sealed class ParticleDrawer(TextureCache textures, QuadBatch batch) : RendererDrawer<ParticleSystemRenderer>
{
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly EngineColor[] _colors = new EngineColor[4];
    private Particle[] _particles = new Particle[64];

    protected override void Draw(ParticleSystemRenderer renderer, Camera camera)
    {
        if (renderer.System is not { ParticleCount: > 0 } system)
            return;
        if (_particles.Length < system.MaxParticles)
            _particles = new Particle[System.Math.Max(system.MaxParticles, _particles.Length * 2)];
        int n = system.GetParticles(_particles);
        uint? textureId = renderer.Texture is { } texture && textures.Get(texture) is { } gpu ? gpu.Id : null;
        // Facing the camera means lying in its own right-up plane, for perspective and orthographic views alike.
        Vector3 right = camera.Transform.Right, up = camera.Transform.Up;
        bool local = system.SimulationSpace == ParticleSystemSimulationSpace.Local;
        Matrix4x4 toWorld = local ? renderer.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        for (int i = 0; i < n; i++)
        {
            ref Particle p = ref _particles[i];
            float size = p.GetCurrentSize(system);
            if (size <= 0f)
                continue;
            EngineColor color = p.GetCurrentColor(system);
            Vector3 center = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            Vector3 r = right * (size * 0.5f), u = up * (size * 0.5f);
            _corners[0] = center - r - u;
            _corners[1] = center - r + u;
            _corners[2] = center + r + u;
            _corners[3] = center + r - u;
            if (textureId is { } id)
            {
                batch.Add(id, _corners, 0f, 0f, 1f, 1f, color);
            }
            else
            {
                _colors[0] = _colors[1] = _colors[2] = _colors[3] = color;
                batch.AddColored(_corners, _colors);
            }
        }
    }
}
