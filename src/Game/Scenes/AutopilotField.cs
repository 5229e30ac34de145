using System.Numerics;
using VexGT.Game.Cars;
using VexGT.Game.RaceNet;
using VexGT.Game.Racing.Drivers;
using VexGT.Game.Tracks;
using VexGT.Game.Visuals;
using VexGT.Platform;

namespace VexGT.Game.Scenes;

/// <summary>
/// The circuit with a field of autopiloted cars spread evenly round the racing line, each driving on its own
/// handed inputs; no display, camera or player. Benches and tests of many cars use it.
/// </summary>
public static class AutopilotField
{
    /// <summary>Scene index a field is registered under.</summary>
    public const int SceneIndex = 90;

    /// <summary>Registers a field of <paramref name="cars"/> cars (car models in catalogue order, in turn).</summary>
    public static void Register(int cars, bool dressed = true) =>
        SceneManager.Register(SceneIndex, "Autopilot field", scene => Build(scene, cars, dressed));

    public static GameObject[] Build(Scene scene, int cars, bool dressed = true)
    {
        if (cars < 1) throw new ArgumentOutOfRangeException(nameof(cars), "A field has at least one car.");
        var track = TrackBuilder.BuildChosen(scene);
        var line = track.RacingLine;
        var tuning = AutoDriver.NewTuning();
        var built = new GameObject[cars];
        for (int i = 0; i < cars; i++)
        {
            int model = i % CarCatalog.Cars.Count + 1;
            float s = line.Wrap(i * line.Length / cars);
            var fwd = line.TangentAtS(s);
            var heading = MathUtil.LookRotation(Vector3.Normalize(new Vector3(fwd.X, 0f, fwd.Z)), Vector3.UnitY);
            var d = new CarDescription
            {
                Setup = CarSetupLoader.LoadCar(model),
                Look = dressed ? CarLookLoader.LoadCar(model) : null,
                Livery = i / CarCatalog.Cars.Count % CarLookLoader.LiveryCount,
                Driver = DriverKind.Autopilot,
                Line = line,
                Tuning = tuning,
            };
            built[i] = CarAssembly.Build(d, line.PositionAtS(s), heading);
            built[i].Name = $"{built[i].Name} #{i + 1}";
        }
        return built;
    }
}
