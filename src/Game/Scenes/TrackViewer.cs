using System.Numerics;
using VexGT.Game.Cars;
using VexGT.Game.Session;
using VexGT.Game.Tracks;
using VexGT.Game.Visuals;
using VexGT.Platform;

namespace VexGT.Game.Scenes;

/// <summary>
/// Debug scene: the circuit alone, seen from fixed cameras (C cycles them): chase height on the start straight,
/// high above the whole lap, and over the hairpin. A car on the grid gives the scale.
/// </summary>
public static class TrackViewer
{
    public const int SceneIndex = 11;
    public const string SceneName = "Track viewer";

    public static void Register() => SceneManager.Register(SceneIndex, SceneName, s => Build(s, car: LaunchOptions.Car ?? 1));

    public static TrackInstance Build(Scene scene, int firstView = 0, int car = 1)
    {
        var track = TrackBuilder.BuildDefault(scene);
        CarVisuals.BuildPreview(CarSetupLoader.LoadCar(car), CarLookLoader.LoadCar(car), null, track.StartPosition, track.StartRotation);

        var rig = new GameObject("Viewer cameras", scene);
        rig.AddComponent<ViewerCameras>(v => { v.Track = track; v.View = firstView; });
        return track;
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
            if (Input.GetKeyDown(KeyCode.C)) { View = (View + 1) % 3; Place(); }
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
                    t.Position = c + new Vector3(0, 1100f, -450f);
                    t.LookAt(c);
                    break;
                }
                default:
                {
                    float d = def.HalfLap - 300f;
                    var p = Track.PositionAt(d);
                    t.Position = p + Track.RightAt(d) * -60f + new Vector3(0, 45f, 0) - Track.TangentAt(d) * 60f;
                    t.LookAt(p + Track.TangentAt(d) * 60f);
                    break;
                }
            }
        }
    }
}
