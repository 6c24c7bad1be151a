using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Particles;
using Vorn.Engine.Rendering;

namespace Vorn.DesktopProbe;

/// <summary>
/// Particles drawn as squares facing the camera: a plain one on an object turned edge-on to the camera (a flat
/// sprite there would vanish), a textured one tinted by its colour over life in world space, and one whose size
/// over life has shrunk it to nothing, which must leave the background showing. A fountain along the top keeps
/// particles being born and dying, for the allocation count; it has no region of its own.
/// </summary>
internal static class ParticleScene
{
    public static void Build(List<object> regions, Func<string, (float, float, float, float), Color, object> region, Color background)
    {
        Camera camera = SceneParts.OrthographicCamera(background);

        ParticleSystem plain = Still("plain", new Vector3(-4, 0, 0), size: 2f);
        plain.StartColor = Color.FromBytes(240, 140, 20);
        plain.Transform.EulerAngles = new Vector3(0, 90, 0);
        regions.Add(region("plain particle, edge-on object", Box(camera, new Vector3(-4, 0, 0), 2f), plain.StartColor));

        ParticleSystem textured = Still("textured", new Vector3(0, 0, 0), size: 3f);
        textured.SimulationSpace = ParticleSystemSimulationSpace.World;
        textured.ColorOverLifetime = ParticleGradient.Through((0f, new Color(0f, 1f, 1f, 1f)), (1f, new Color(0f, 1f, 1f, 1f)));
        textured.Renderer!.Texture = new Texture2D("white-blue", 8, 8, SolidPicture.Png(8, 8, 200, 200, 250));
        regions.Add(region("textured particle, tinted", Box(camera, Vector3.Zero, 3f), Color.FromBytes(0, 200, 250)));

        ParticleSystem gone = Still("gone", new Vector3(4, 0, 0), size: 2f);
        gone.StartColor = Color.FromBytes(240, 240, 240);
        gone.SizeOverLifetime = new ParticleCurve(0f);
        regions.Add(region("particle shrunk to nothing", Box(camera, new Vector3(4, 0, 0), 2f), background));

        ParticleSystem fountain = new GameObject("fountain").AddComponent<ParticleSystem>();
        fountain.Transform.Position = new Vector3(0, 3.5f, 0);
        fountain.Transform.EulerAngles = new Vector3(-90, 0, 0);
        fountain.StartSpeed = 3f;
        fountain.StartLifetime = 0.8f;
        fountain.StartSize = 0.15f;
        fountain.RateOverTime = 300f;
        fountain.GravityModifier = 0.4f;
        fountain.SimulationSpace = ParticleSystemSimulationSpace.World;
        fountain.SizeOverLifetime = ParticleCurve.Through((0f, 1f), (1f, 0.2f));
        fountain.ColorOverLifetime = ParticleGradient.Through((0f, Color.White), (1f, new Color(1f, 0.3f, 0.3f, 0f)));
    }

    /// <summary>One particle that stays where it is born, for as long as the probe runs.</summary>
    private static ParticleSystem Still(string name, Vector3 position, float size)
    {
        ParticleSystem ps = new GameObject(name).AddComponent<ParticleSystem>();
        ps.Transform.Position = position;
        ps.RateOverTime = 0f;
        ps.StartSpeed = 0f;
        ps.StartLifetime = 1000f;
        ps.StartSize = size;
        ps.SetBursts(new ParticleBurst(0f, 1));
        return ps;
    }

    private static (float, float, float, float) Box(Camera camera, Vector3 center, float size)
    {
        Vector3 half = new(size * 0.5f, size * 0.5f, 0f);
        Vector3 a = camera.WorldToScreenPoint(center - half), b = camera.WorldToScreenPoint(center + half);
        return (a.X, a.Y, b.X, b.Y);
    }
}
