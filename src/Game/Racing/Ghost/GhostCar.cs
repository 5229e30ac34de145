using System.Numerics;
using VexGT.Game.Cars;
using VexGT.Game.Menus;
using VexGT.Game.Visuals;
using VexGT.Platform;

namespace VexGT.Game.Racing.Ghost;

/// <summary>
/// A translucent car that drives a recorded lap, one record per physics step, from the moment <see cref="Play"/> is
/// called. It is only a picture: no body, no collider, no sound, so nothing can touch it. When the lap is over it
/// disappears until it is started again.
/// </summary>
public sealed class GhostCar : Component
{
    public GhostLap? Lap;
    /// <summary>Record shown in the last step.</summary>
    public int Index { get; private set; }
    /// <summary>Physics steps since the lap was started.</summary>
    public int StepsDriven { get; private set; }
    public bool Finished { get; private set; }
    private long playedInStep = -1;

    /// <summary>Starts <paramref name="lap"/> from its first record (the car is shown from the next step on).</summary>
    public void Play(GhostLap lap)
    {
        Lap = lap;
        Index = -1;
        StepsDriven = 0;
        Finished = false;
        playedInStep = Time.PhysicsSteps;
        GameObject.SetActive(true);
        Show(0);
    }

    public void Stop()
    {
        Finished = true;
        GameObject.SetActive(false);
    }

    public override void FixedUpdate()
    {
        var lap = Lap;
        // The step that started the lap shows its first record.
        if (lap == null || Finished || Time.PhysicsSteps == playedInStep) return;
        StepsDriven++;
        int next = Index + 1;
        if (next >= lap.Records.Length) { Stop(); return; }
        Show(next);
    }

    private void Show(int i)
    {
        Index = i;
        ref readonly var r = ref Lap!.Records[i];
        Transform.SetPositionAndRotation(r.Position, r.Rotation);
    }

    /// <summary>
    /// A ghost of car <paramref name="carNumber"/>: its visual car (no physics) with every part made see-through in
    /// <paramref name="tint"/>, hidden until played.
    /// </summary>
    public static GhostCar Build(int carNumber, string name, Color tint)
    {
        var setup = CarSetupLoader.LoadCar(carNumber);
        var look = CarLookLoader.LoadCar(carNumber);
        var root = CarVisuals.BuildPreview(setup, look, null, Vector3.Zero, Quaternion.Identity, name);
        // The paint switches would put the opaque livery back (and reset the player's livery choice when they start).
        foreach (var l in root.GetComponentsInChildren<LiverySelect>(true)) GameObject.Destroy(l);
        foreach (var t in root.GetComponentsInChildren<CarLiveryTrim>(true)) GameObject.Destroy(t);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            var c = r.Material.Color;
            // Keeps a hint of each part's shade, so the ghost still reads as a car.
            float shade = 0.55f + 0.45f * (c.R + c.G + c.B) / 3f;
            r.Material = new Material(r.Material)
            {
                Name = "Ghost " + r.Material.Name,
                Color = new Color(tint.R * shade, tint.G * shade, tint.B * shade, tint.A),
                Transparent = true,
                Specular = 0.2f,
            };
            r.Material.DisableKeyword(Material.EmissionKeyword);
            r.CastShadows = false;
        }
        var ghost = root.AddComponent<GhostCar>();
        root.SetActive(false);
        return ghost;
    }
}
