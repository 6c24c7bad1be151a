using System.Numerics;
using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Engine.Particles;
using Vorn.Engine.Rendering;

namespace Vorn.Shell.Lua;

/// <summary>
/// Draws the particles of the particle system on its object to a screen element (a coin flying to the purse):
/// in the last <see cref="flyTime"/> seconds of its life each particle closes the fraction <see cref="speed"/>
/// of its distance to the element every frame, and vanishes (size 0) once within <see cref="diffRemove"/>. The
/// element's place is taken once, in <see cref="setTargetTransForm"/>, as the point on the main camera's line of
/// sight through it at this object's depth. Main thread only.
/// </summary>
public class ParticleTarget : Behaviour
{
    /// <summary>The element the particles fly to.</summary>
    public Transform? m_targetTransform;

    /// <summary>Fraction of the remaining distance closed per frame (0..1; not scaled by frame time).</summary>
    public float speed;

    /// <summary>A particle this close to the target vanishes.</summary>
    public float diffRemove = 0.5f;

    /// <summary>Seconds of life left when a particle starts flying to the target.</summary>
    public float flyTime = 0.7f;

    /// <summary>The target's point, in this object's space.</summary>
    protected internal Vector3 targetPosition;

    /// <summary>The particle system on this object.</summary>
    protected internal ParticleSystem? particleSys;

    /// <summary>The live particles, read and written back every frame.</summary>
    protected internal Particle[]? particles;

    /// <summary>
    /// Makes <paramref name="targetTransform"/> the target: its screen point through the main camera, taken back
    /// into the world at this object's distance from the camera along z, in this object's space.
    /// </summary>
    public void setTargetTransForm(Transform targetTransform)
    {
        m_targetTransform = targetTransform;
        if (targetTransform == null)
            return;
        Vector3 world = targetTransform.Position;
        if (Camera.Main is { } camera)
        {
            Vector3 screen = camera.WorldToScreenPoint(world);
            screen.Z = MathF.Abs(camera.Transform.Position.Z - Transform.Position.Z);
            world = camera.ScreenToWorldPoint(screen);
        }
        else
        {
            // Nothing to see the element through: the particles fly to where it is in the world.
            Log.Warning($"ParticleTarget on '{Name}': no main camera, flying to '{targetTransform.Name}' itself.");
        }
        targetPosition = Transform.InverseTransformPoint(world);
    }

    /// <summary>Takes the particle system on this object and room for as many particles as it can hold.</summary>
    protected override void Awake()
    {
        particleSys = GetComponent<ParticleSystem>();
        if (particleSys != null)
            particles = new Particle[particleSys.MaxParticles];
    }

    /// <summary>Pulls the particles near the end of their lives towards the target.</summary>
    protected override void Update()
    {
        if (m_targetTransform == null || particleSys == null || particles is null)
            return;
        if (particles.Length < particleSys.MaxParticles)
            particles = new Particle[particleSys.MaxParticles];
        int n = particleSys.GetParticles(particles);
        // The particles' numbers are in the system's simulation space; the target is kept in this object's.
        Vector3 goal = particleSys.SimulationSpace == ParticleSystemSimulationSpace.World
            ? Transform.TransformPoint(targetPosition)
            : targetPosition;
        float t = System.Math.Clamp(speed, 0f, 1f);
        for (int i = 0; i < n; i++)
        {
            ref Particle p = ref particles[i];
            if (p.RemainingLifetime >= flyTime)
                continue;
            p.Position = Vector3.Lerp(p.Position, goal, t);
            if (Vector3.Distance(p.Position, goal) < diffRemove)
                p.Size = 0f;
        }
        particleSys.SetParticles(particles, n);
    }
}
