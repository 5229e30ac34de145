using System.Numerics;
using VexGT.Game.Cars;
using VexGT.Game.Session;
using VexGT.Game.Tracks;
using VexGT.Game.Visuals;
using VexGT.Platform;

namespace VexGT.Game.Scenes;

/// <summary>
/// Debug scene: the circuit alone, seen from fixed cameras (C cycles them): chase height on the start straight,
/// high above the whole lap, over its tightest bend, and along its first banked bend if it has one. A car on the grid gives the scale.
/// </summary>
public static class TrackViewer
{
    public const int SceneIndex = 11;
    public const string SceneName = "Track viewer";

    public static void Register() => SceneManager.Register(SceneIndex, SceneName, s => Build(s, car: LaunchOptions.Car ?? 1));

    /// <param name="track">Key of the circuit; null: the one chosen for this run.</param>
    public static TrackInstance Build(Scene scene, int firstView = 0, int car = 1, string? track = null)
    {
        var built = TrackBuilder.Build(scene, TrackCatalog.Get(track ?? TrackChoice.Current));
        CarVisuals.BuildPreview(CarSetupLoader.LoadCar(car), CarLookLoader.LoadCar(car), null, built.StartPosition, built.StartRotation);

        var rig = new GameObject("Viewer cameras", scene);
        rig.AddComponent<ViewerCameras>(v => { v.Track = built; v.View = firstView; });
        return built;
    }

    /// <summary>Views the C key cycles: grid, above, tightest bend, and the first banked bend where there is one.</summary>
    public static int Views(TrackDefinition def) => def.Banking.Length > 0 ? 4 : 3;

    /// <summary>Distance along the lap of the circuit's tightest bend.</summary>
    public static float TightestBend(TrackSpline spline)
    {
        float best = 0, at = 0;
        for (float d = 0; d < spline.Length; d += 5f)
        {
            float k = MathF.Abs(spline.CurvatureAt(d, 8f));
            if (k > best) { best = k; at = d; }
        }
        return at;
    }

    private sealed class ViewerCameras : Component
    {
        public TrackInstance Track = null!;
        public int View;
        private Camera cam = null!;

        public override void Awake()
        {
            var go = new GameObject("Viewer camera", Transform) { Tag = "MainCamera" };
            cam = go.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.FarClipPlane = 4000f; });
            Place();
        }

        public override void Update()
        {
            if (Input.GetKeyDown(KeyCode.C)) { View = (View + 1) % Views(Track.Definition); Place(); }
        }

        private void Place()
        {
            var def = Track.Definition;
            var t = cam.Transform;
            // From a kilometre up the haze would hide everything.
            GameObject.Scene.RenderSettings.Fog = View != 1;
            // A far-off camera needs a far-off near plane, or the road and the grass under its edge fight for depth.
            cam.NearClipPlane = View == 1 ? 20f : 0.1f;
            switch (View)
            {
                case 0:
                {
                    // Where a chase camera sits behind a car on the grid.
                    float d = def.StartFinish - TrackBuilder.StartBehindLine - 7f;
                    t.Position = Track.PositionAt(d) + new Vector3(0, 2.4f, 0);
                    t.LookAt(Track.PositionAt(d + 40f) + new Vector3(0, 0.8f, 0));
                    break;
                }
                case 1:
                {
                    var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
                    foreach (var p in Track.Frames.Position) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
                    var c = (min + max) * 0.5f;
                    // High enough that the whole lap fits the view, whatever its size.
                    float up = 1.05f * MathF.Max(max.X - min.X, max.Z - min.Z);
                    t.Position = c + new Vector3(0, up, -0.41f * up);
                    cam.FarClipPlane = MathF.Max(4000f, 2.5f * up);
                    t.LookAt(c);
                    break;
                }
                case 3:
                {
                    // From the outside of the first banked bend, looking along it.
                    var bank = def.Banking[0];
                    float d = bank.From + Track.Spline.Wrap(bank.To - bank.From) * 0.3f;
                    var p = Track.PositionAt(d);
                    float outside = -MathF.Sign(Track.Spline.CurvatureAt(d));
                    t.Position = p + Track.RightAt(d) * (outside * 26f) + new Vector3(0, 9f, 0) - Track.TangentAt(d) * 40f;
                    t.LookAt(Track.PositionAt(d + 70f));
                    break;
                }
                default:
                {
                    float d = TightestBend(Track.Spline) - 60f;
                    var p = Track.PositionAt(d);
                    t.Position = p + Track.RightAt(d) * -60f + new Vector3(0, 45f, 0) - Track.TangentAt(d) * 60f;
                    t.LookAt(p + Track.TangentAt(d) * 60f);
                    break;
                }
            }
        }
    }
}
