using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>The scene's skid-mark manager with its smoke and spray templates.</summary>
public static class TyreEffects
{
    /// <summary>Builds the manager at the world origin; build it before the cars, whose wheels copy its templates at start.</summary>
    public static Vex_Skidmarks Build(Scene scene)
    {
        var go = new GameObject("Skidmarks", scene);
        go.AddComponent<MeshRenderer>(r => { r.material = Vex_Skidmarks.MarkMaterial(); r.castShadows = false; });

        var smoke = new GameObject("SkidSmoke", go.transform).AddComponent<ParticleSystem>(p =>
        {
            // Pale tyre smoke that swells, rises a little and hangs over the track.
            p.maxParticles = 90;
            p.startLifetime = 2.2f;
            p.startSize = 0.6f; p.endSize = 3.2f;
            p.startSpeed = 0.6f; p.spread = 0.9f;
            p.inheritVelocity = 0.15f;
            p.gravity = new Vector3(0f, 0.3f, 0f);
            p.drag = 1.5f;
            p.startColor = new Color(0.86f, 0.86f, 0.86f, 0.42f);
            p.endColor = new Color(0.93f, 0.93f, 0.93f, 0f);
            p.rateOverTime = 40f;
        });
        var spray = new GameObject("GrassSpray", go.transform).AddComponent<ParticleSystem>(p =>
        {
            // Clods of earth and grass thrown up and falling back.
            p.maxParticles = 40;
            p.startLifetime = 0.9f;
            p.startSize = 0.25f; p.endSize = 0.5f;
            p.startSpeed = 2.5f; p.spread = 1.5f;
            p.inheritVelocity = 0.3f;
            p.gravity = new Vector3(0f, -9.81f, 0f);
            p.drag = 0.5f;
            p.startColor = new Color(0.32f, 0.28f, 0.16f, 0.9f);
            p.endColor = new Color(0.3f, 0.4f, 0.18f, 0f);
            p.rateOverTime = 0f;
            p.rateOverDistance = 0.5f;
        });
        return go.AddComponent<Vex_Skidmarks>(s => { s.particleSkid = smoke; s.particleGrassSkid = spray; });
    }
}
