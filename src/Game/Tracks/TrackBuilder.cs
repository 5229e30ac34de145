using System.Numerics;
using System.Runtime.CompilerServices;
using VexGT.Game.RaceNet;
using VexGT.Game.Racing;
using VexGT.Game.Visuals;
using VexGT.Platform;

namespace VexGT.Game.Tracks;

/// <summary>A built circuit in a scene, with the data drivers, cameras and race logic need.</summary>
public sealed class TrackInstance
{
    public required TrackDefinition Definition { get; init; }
    public required TrackSpline Spline { get; init; }
    public required TrackFrames Frames { get; init; }
    public required RacingLine RacingLine { get; init; }
    public required TrackMeshes Meshes { get; init; }
    public required GameObject Root { get; init; }
    /// <summary>Ground objects, one per surface kind, tagged "Track", "Grass" and "Kerbs".</summary>
    public required GameObject TrackSurface { get; init; }
    public required GameObject GrassSurface { get; init; }
    public required GameObject KerbSurface { get; init; }
    public required GameObject Barriers { get; init; }
    /// <summary>The lap-line volume and its manager (the display's text boxes are the scene's to assign).</summary>
    public required GameObject LapLine { get; init; }
    public required LapManager LapManager { get; init; }
    public required GameObject HalfLapVolume { get; init; }
    public required HalfLapTrigger HalfLapTrigger { get; init; }
    public required PitStopCheckpoint Pitstop { get; init; }
    public required Light Sun { get; init; }
    /// <summary>Where the player's car starts: on the centre line, a little before the lap line, facing along the lap.</summary>
    public required Vector3 StartPosition { get; init; }
    public required Quaternion StartRotation { get; init; }
    /// <summary>Grid slot poses in grid order (pole first).</summary>
    public required (Vector3 position, Quaternion rotation)[] GridSlots { get; init; }

    public float Length => Spline.Length;
    public Vector3 PositionAt(float distance) => Spline.PositionAt(distance);
    public Vector3 TangentAt(float distance) => Spline.TangentAt(distance);
    public Vector3 RightAt(float distance) => Spline.RightAt(distance);
    /// <summary>Distance along the lap of the centre-line point nearest to <paramref name="p"/>.</summary>
    public float NearestDistance(Vector3 p) => Spline.NearestDistance(p);
    public float NearestDistance(Vector3 p, float hint, float window) => Spline.NearestDistance(p, hint, window);
    /// <summary>Metres right of the centre line (negative: left).</summary>
    public float LateralOffset(Vector3 p, out float distance) => Spline.LateralOffset(p, out distance);
    /// <summary>Whether <paramref name="p"/> lies over the road surface (horizontally).</summary>
    public bool IsOnRoad(Vector3 p)
    {
        float off = Spline.LateralOffset(p, out float d);
        return MathF.Abs(off) <= Spline.WidthAt(d) * 0.5f;
    }
}

/// <summary>Builds a circuit into a scene from its definition: meshes, colliders, lap volumes, pit marker, sun and sky.</summary>
public static class TrackBuilder
{
    /// <summary>The circuit a fresh install drives.</summary>
    public const string DefaultTrack = TrackCatalog.DefaultKey;

    /// <summary>How far before the lap line the player's car starts, metres.</summary>
    public const float StartBehindLine = 14f;

    public static TrackInstance Build(Scene scene, TrackDefinition def)
    {
        // A run that shows nothing needs the surfaces' colliders, not their looks.
        bool looks = Engine.Current.Presenting;
        var prepared = TakeAhead(def, looks) ?? Prepare(def, looks);
        var (spline, frames, meshes, line) = prepared;
        PreparedCollisionMesh Collider(Mesh mesh) => prepared.Colliders[mesh];

        var root = new GameObject(def.Name, scene);
        root.AddComponent<TrackReport>(r => { r.Key = def.Key; r.DisplayName = def.Name; });
        // The ground only receives shadows; walls, stands, trees and cars cast them. Where the circuit comes in
        // stretches, those draw the road, lines, run-off and barriers, and the whole meshes only collide.
        bool whole = meshes.Stretches.Length == 0;
        var track = Surface(root, "Track", "Track", meshes.Road, Collider(meshes.Road), specular: 0.05f, ground: true, looks ? GroundTextures.Asphalt : null, 3f, drawn: whole);
        Surface(root, "Lines", "Untagged", meshes.Lines, null, specular: 0.05f, ground: true, drawn: whole);
        var kerbs = Surface(root, "Kerbs", "Kerbs", meshes.Kerbs, Collider(meshes.Kerbs), specular: 0.1f, ground: true);
        var grass = Surface(root, "Grass", "Grass", meshes.Grass, Collider(meshes.GrassCollider), specular: 0f, ground: true, looks ? GroundTextures.Grass : null, 5f, drawn: whole);
        var barriers = Surface(root, "Barriers", "Barrier", meshes.Barriers, Collider(meshes.BarrierCollider), specular: 0.1f, drawn: whole);
        if (!whole) Stretches(root, meshes);
        Loading.Progress();
        Surface(root, "StartLine", "Untagged", meshes.StartLine, null, specular: 0.05f, ground: true);
        Surface(root, "Scenery", "Untagged", meshes.Scenery, null, specular: 0.05f);
        for (int k = 0; k < meshes.Trees.Length; k++)
        {
            var trees = Surface(root, "Trees" + k, "Untagged", meshes.Trees[k], null, specular: 0.02f);
            trees.GetComponent<MeshRenderer>()!.DensityRank = (float)k / meshes.Trees.Length;
        }

        // Lap volumes span the road and run-off up to the barriers, deep enough that no step can jump them.
        var lapLine = Volume(root, "LapCompleteTrigger", def, spline, def.StartFinish);
        var halfLap = Volume(root, "HalfLapTrigger", def, spline, def.HalfLap);
        var manager = lapLine.AddComponent<LapManager>(m => { m.LapCompleteTrigger = lapLine; m.HalfLapTrigger = halfLap; });
        var half = halfLap.AddComponent<HalfLapTrigger>(h => { h.LapCompleteTrigger = lapLine; h.TriggerObject = halfLap; });

        var pit = new GameObject("PitStop", root.Transform);
        pit.Transform.SetPositionAndRotation(meshes.PitPadPose.position, meshes.PitPadPose.rotation);
        var pitRenderer = pit.AddComponent<MeshRenderer>(r => r.Mesh = meshes.PitPad);
        pit.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = meshes.PitPadPose.size; c.Center = new Vector3(0, meshes.PitPadPose.size.Y * 0.5f, 0); });
        var pitstop = pit.AddComponent<PitStopCheckpoint>(p => p.PitCheckpointMat = pitRenderer);

        var sun = SceneLighting.Apply(scene, root.Transform, def.Lighting);

        float startD = spline.Wrap(def.StartFinish - StartBehindLine);
        return new TrackInstance
        {
            Definition = def,
            Spline = spline,
            Frames = frames,
            RacingLine = line,
            Meshes = meshes,
            Root = root,
            TrackSurface = track,
            GrassSurface = grass,
            KerbSurface = kerbs,
            Barriers = barriers,
            LapLine = lapLine,
            LapManager = manager,
            HalfLapVolume = halfLap,
            HalfLapTrigger = half,
            Pitstop = pitstop,
            Sun = sun,
            StartPosition = spline.PositionAt(startD),
            StartRotation = MathUtil.LookRotation(Flat(spline.TangentAt(startD)), Vector3.UnitY),
            GridSlots = GridSlots(def, spline),
        };
    }

    /// <summary>Builds the circuit chosen for this run (command line, else the menu's stored choice).</summary>
    /// <summary>What building a circuit computes before any object exists; data only, so a worker may make it.</summary>
    /// <param name="Colliders">The surfaces' collision meshes made ready for the physics world, by the mesh they collide with.</param>
    public sealed record Prepared(TrackDefinition Definition, bool Looks, TrackSpline Spline, TrackFrames Frames, TrackMeshes Meshes, RacingLine Line,
        IReadOnlyDictionary<Mesh, PreparedCollisionMesh> Colliders)
    {
        public void Deconstruct(out TrackSpline spline, out TrackFrames frames, out TrackMeshes meshes, out RacingLine line) =>
            (spline, frames, meshes, line) = (Spline, Frames, Meshes, Line);
    }

    public static Prepared Prepare(TrackDefinition def, bool looks)
    {
        var spline = new TrackSpline(def.CentreLine, def.Widths);
        // The racing line needs only the centre line: it is worked out beside the geometry.
        var racingLine = Task.Run(() => new RacingLine(spline, def.RacingLine));
        var frames = new TrackFrames(spline, TrackGeometry.Spacing, def.Banking);
        Loading.Progress();
        var meshes = TrackGeometry.Build(def, spline, frames, looks);
        Loading.Progress();
        // The circuit stands at the world's origin, so its colliders' physics meshes can be made now, on workers,
        // while the rest is built; the physics world waits for them when the colliders join it.
        var colliders = new[] { meshes.Road, meshes.Kerbs, meshes.GrassCollider, meshes.BarrierCollider }.Distinct()
            .ToDictionary(m => m, m => new PreparedCollisionMesh(m.Vertices, m.Triangles));
        var line = racingLine.GetAwaiter().GetResult();
        Loading.Progress();
        return new Prepared(def, looks, spline, frames, meshes, line, colliders);
    }

    private sealed record Ahead(string Key, bool Looks, Task<Prepared> Task);
    // Work started where an engine runs is for that engine's builds (tests run many at once); work started before
    // any (the window's start, on a worker) is for the first build that asks.
    private static Ahead? ahead;
    private static readonly ConditionalWeakTable<Engine, Ahead> aheadFor = new();

    /// <summary>
    /// Starts reading and preparing circuit <paramref name="key"/> on a worker, for the first scene a run builds:
    /// the window makes it (looks included) while it opens, a headless run (without looks) while it sets up.
    /// Only the next build of that circuit takes it.
    /// </summary>
    public static Task<Prepared> PrepareAhead(string key, bool looks = true)
    {
        var task = Task.Run(() => Prepare(TrackCatalog.Get(key), looks));
        var started = new Ahead(key, looks, task);
        if (Engine.CurrentOrNull is Engine engine) aheadFor.AddOrUpdate(engine, started);
        else Volatile.Write(ref ahead, started);
        return task;
    }

    private static Prepared? TakeAhead(TrackDefinition def, bool looks)
    {
        Ahead? a = null;
        if (Engine.CurrentOrNull is Engine engine && aheadFor.TryGetValue(engine, out var own) && own.Key == def.Key && own.Looks == looks
            && aheadFor.Remove(engine))
            a = own;
        a ??= TakeShared(def, looks);
        if (a == null) return null;
        // The loading screen keeps moving while the worker finishes.
        while (!((IAsyncResult)a.Task).AsyncWaitHandle.WaitOne(10)) Loading.Progress();
        // A fault is met again (and reported) by the build on this thread.
        return a.Task.IsCompletedSuccessfully && ReferenceEquals(a.Task.Result.Definition, def) ? a.Task.Result : null;
    }

    private static Ahead? TakeShared(TrackDefinition def, bool looks)
    {
        var a = Volatile.Read(ref ahead);
        if (a == null || a.Key != def.Key || a.Looks != looks) return null;
        // Made once: a second build of the circuit gets objects of its own.
        return Interlocked.CompareExchange(ref ahead, null, a) == a ? a : null;
    }

    public static TrackInstance BuildChosen(Scene scene) => Build(scene, TrackCatalog.Get(TrackChoice.Current));

    /// <summary>Metres from the camera (at a 60° view) beyond which a stretch's centre draws its far strips.</summary>
    public const float StretchFarDistance = 150f;

    private static void Stretches(GameObject root, TrackMeshes meshes)
    {
        var parent = new GameObject("Stretches", root.Transform);
        // One material per kind of surface, shared by every stretch.
        Material Look(string name, float specular, Texture? detail = null, float detailMetres = 4f) =>
            new(Color.White, name) { VertexColors = true, Specular = specular, MainTexture = detail, TextureScale = detailMetres };
        var road = Look("Track", 0.05f, GroundTextures.Asphalt, 3f);
        var lines = Look("Lines", 0.05f);
        var grass = Look("Grass", 0f, GroundTextures.Grass, 5f);
        var barriers = Look("Barriers", 0.1f);
        var far = Look("Far", 0.05f);
        Part(parent, "Apron", meshes.Apron, road, casts: false);
        Part(parent, "Field", meshes.Field, grass, casts: false);
        for (int k = 0; k < meshes.Stretches.Length; k++)
        {
            var s = meshes.Stretches[k];
            var go = new GameObject("Stretch" + k, parent.Transform);
            go.Transform.Position = s.Centre;
            var group = go.AddComponent<LodGroup>(g => g.Distance = StretchFarDistance);
            // The parts sit at the world's origin (their vertices are in world coordinates), the group at the stretch.
            MeshRenderer Level(Mesh mesh, Material material, bool casts, int level)
            {
                var r = Part(go, mesh.Name, mesh, material, casts);
                r.Transform.Position = Vector3.Zero;
                r.LodGroup = group;
                r.LodLevel = level;
                return r;
            }
            Level(s.Road, road, false, 0);
            Level(s.Lines, lines, false, 0);
            Level(s.Grass, grass, false, 0);
            // The far level casts the shadow at any distance, as a car's far look does (the outline is the same), by
            // its walls alone: the ground only receives.
            Level(s.Barriers, barriers, false, 0);
            Level(s.Far, far, true, 1).ShadowMesh = s.FarBarriers;
        }
    }

    private static MeshRenderer Part(GameObject parent, string name, Mesh mesh, Material material, bool casts)
    {
        var go = new GameObject(name, parent.Transform);
        return go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.CastShadows = casts; });
    }

    private static GameObject Surface(GameObject root, string name, string tag, Mesh mesh, PreparedCollisionMesh? collider, float specular,
        bool ground = false, Texture? detail = null, float detailMetres = 4f, bool drawn = true)
    {
        var go = new GameObject(name, root.Transform) { Tag = tag };
        // Colours live in the vertices; the material only sets how the surface takes the light and its grain.
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.CastShadows = !ground;
            r.Material = new Material(Color.White, name) { VertexColors = true, Specular = specular, MainTexture = detail, TextureScale = detailMetres };
            r.Enabled = drawn;
        });
        if (collider != null) go.AddComponent<MeshCollider>().SetMesh(collider);
        return go;
    }

    private static GameObject Volume(GameObject root, string name, TrackDefinition def, TrackSpline spline, float distance)
    {
        var go = new GameObject(name, root.Transform);
        go.Transform.SetPositionAndRotation(spline.PositionAt(distance), MathUtil.LookRotation(Flat(spline.TangentAt(distance)), Vector3.UnitY));
        float span = spline.WidthAt(distance) + 2 * def.BarrierOffset;
        go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(span, 4f, 3f); c.Center = new Vector3(0, 2f, 0); });
        return go;
    }

    /// <summary>Slots of a grid the file leaves out: pairs 8 m apart behind the line, room for the largest field and a few more.</summary>
    public const int DerivedGridSlots = 24;

    private static (Vector3, Quaternion)[] GridSlots(TrackDefinition def, TrackSpline spline)
    {
        var slots = def.GridSlots.Length > 0
            ? def.GridSlots
            : Enumerable.Range(0, DerivedGridSlots).Select(i => new GridSlotDef(spline.Wrap(def.StartFinish - StartBehindLine - 8 * i), (i & 1) == 0 ? -3f : 3f)).ToArray();
        return slots.Select(s =>
        {
            var p = spline.PositionAt(s.Distance) + spline.RightAt(s.Distance) * s.Offset;
            return (p, MathUtil.LookRotation(Flat(spline.TangentAt(s.Distance)), Vector3.UnitY));
        }).ToArray();
    }

    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0, v.Z));
}
