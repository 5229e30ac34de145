using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game.Effects;

/// <summary>The scene's skid-mark manager with its smoke and spray templates.</summary>
public static class TyreEffects
{
    /// <summary>Builds the manager at the world origin; build it before the cars, whose wheels copy its templates at start.</summary>
    public static SkidMarks Build(Scene scene)
    {
        var go = new GameObject("Skidmarks", scene);
        go.AddComponent<MeshRenderer>(r => { r.Material = SkidMarks.MarkMaterial(); r.CastShadows = false; });

        var smoke = new GameObject("SkidSmoke", go.Transform).AddComponent<ParticleSystem>(p =>
        {
            // Pale tyre smoke that swells, rises a little and hangs over the track.
            p.MaxParticles = 90;
            p.StartLifetime = 2.2f;
            p.StartSize = 0.6f; p.EndSize = 3.2f;
            p.StartSpeed = 0.6f; p.Spread = 0.9f;
            p.InheritVelocity = 0.15f;
            p.Gravity = new Vector3(0f, 0.3f, 0f);
            p.Drag = 1.5f;
            p.StartColor = new Color(0.86f, 0.86f, 0.86f, 0.42f);
            p.EndColor = new Color(0.93f, 0.93f, 0.93f, 0f);
            p.RateOverTime = 40f;
        });
        var spray = new GameObject("GrassSpray", go.Transform).AddComponent<ParticleSystem>(p =>
        {
            // Clods of earth and grass thrown up and falling back.
            p.MaxParticles = 40;
            p.StartLifetime = 0.9f;
            p.StartSize = 0.25f; p.EndSize = 0.5f;
            p.StartSpeed = 2.5f; p.Spread = 1.5f;
            p.InheritVelocity = 0.3f;
            p.Gravity = new Vector3(0f, -9.81f, 0f);
            p.Drag = 0.5f;
            p.StartColor = new Color(0.32f, 0.28f, 0.16f, 0.9f);
            p.EndColor = new Color(0.3f, 0.4f, 0.18f, 0f);
            p.RateOverTime = 0f;
            p.RateOverDistance = 0.5f;
        });
        return go.AddComponent<SkidMarks>(s => { s.ParticleSkid = smoke; s.ParticleGrassSkid = spray; });
    }
}
