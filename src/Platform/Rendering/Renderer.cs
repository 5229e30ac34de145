using System.Numerics;

namespace VexGT.Platform;

/// <summary>Draws a <see cref="Mesh"/> with one <see cref="Material"/> at its object's world pose.</summary>
public sealed class MeshRenderer : Component
{
    private static readonly Material defaultMaterial = new(Color.FromBytes(200, 200, 200), "Default");

    public Mesh? Mesh { get; set; }

    /// <summary>This renderer's material (not shared unless assigned to several renderers on purpose).</summary>
    public Material Material { get; set; } = new Material(defaultMaterial);

    /// <summary>Same as <see cref="Material"/>; kept for code that distinguishes shared materials.</summary>
    public Material SharedMaterial { get => Material; set => Material = value; }

    /// <summary>Whether it is drawn into the sun's shadow map (ground surfaces only receive).</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>A simpler mesh of the same outline drawn into the shadow map instead of <see cref="Mesh"/>, or null.</summary>
    public Mesh? ShadowMesh { get; set; }

    /// <summary>
    /// Optional scenery: drawn only while this lies below the quality level's scenery density (0..1).
    /// Negative (the default) means always drawn.
    /// </summary>
    public float DensityRank { get; set; } = -1f;

    /// <summary>Whether the scenery density <paramref name="density"/> keeps this renderer.</summary>
    public bool KeptAtDensity(float density) => DensityRank < 0f || DensityRank < density;

    /// <summary>
    /// Metres beyond which this is not drawn (0: no limit); measured at a 60° field of view, so a zoomed camera
    /// sees it farther. For small parts that nobody can make out from afar (a car's dash from outside).
    /// </summary>
    public float CullDistance { get; set; }

    /// <summary>The level-of-detail group this belongs to, or null; see <see cref="LodLevel"/>.</summary>
    public LodGroup? LodGroup { get; set; }

    /// <summary>0: drawn while its <see cref="LodGroup"/> is near the camera; 1: drawn instead while it is far.</summary>
    public int LodLevel { get; set; }

    /// <summary>World-space box around the mesh.</summary>
    public Bounds Bounds => Mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : Mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);

    /// <summary>Whether the last drawn frame saw it (false after culling or when not drawn at all).</summary>
    public bool IsVisible { get; internal set; }

    public override void OnEnable() => RenderRegistry.Of(this).Renderers.Add(this);
    public override void OnDisable() => RenderRegistry.Of(this).Renderers.Remove(this);
}

/// <summary>
/// Renderers of one thing drawn in detail near the camera (level 0) and as one simpler mesh far from it (level 1),
/// switching at <see cref="Distance"/> from this object; the renderers name the group and their level.
/// </summary>
public sealed class LodGroup : Component
{
    /// <summary>Metres from the camera (at a 60° field of view) beyond which the far level is drawn.</summary>
    public float Distance { get; set; } = 40f;

    private int decidedFrame = -1;
    private bool far;

    /// <summary>Whether the far level is drawn this frame (decided once per frame, so all parts agree).</summary>
    internal bool IsFar(in ViewSize view, int frame)
    {
        if (decidedFrame != frame) { decidedFrame = frame; far = view.Distance(Transform.Position) > Distance; }
        return far;
    }
}

/// <summary>Distances as the camera sees them: a narrower field of view brings things nearer.</summary>
internal readonly struct ViewSize
{
    private readonly System.Numerics.Vector3 eye;
    private readonly float scale;

    public ViewSize(System.Numerics.Vector3 eye, float fovDeg)
    {
        this.eye = eye;
        scale = MathF.Tan(MathF.Min(170f, MathF.Max(1f, fovDeg)) * 0.5f * MathUtil.Deg2Rad) / MathF.Tan(30f * MathUtil.Deg2Rad);
    }

    /// <summary>Distance to <paramref name="p"/> as it would look through a 60° view.</summary>
    public float Distance(System.Numerics.Vector3 p) => System.Numerics.Vector3.Distance(p, eye) * scale;

    /// <summary>Whether <paramref name="r"/> is drawn from here (its cull distance and level of detail).</summary>
    public bool Keeps(MeshRenderer r, int frame)
    {
        if (r.CullDistance > 0f && Distance(r.Transform.Position) > r.CullDistance) return false;
        return r.LodGroup == null || r.LodGroup.IsFar(this, frame) == (r.LodLevel == 1);
    }
}

public enum LightType { Directional, Point }

/// <summary>
/// A light. The first enabled directional light is the sun; point lights (head and brake lights) are drawn per pixel,
/// as many of them as the pixel-light-count setting allows, nearest the camera first.
/// </summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);
    public float Intensity { get; set; } = 1f;
    /// <summary>Reach of a point light in metres; it fades to nothing there.</summary>
    public float Range { get; set; } = 10f;
    /// <summary>Whether this light casts shadows (when the quality level has them; only the sun's are drawn).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>The way the light travels (the object's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    public override void OnEnable() => RenderRegistry.Of(this).Lights.Add(this);
    public override void OnDisable() => RenderRegistry.Of(this).Lights.Remove(this);

    /// <summary>The enabled lights of the current engine.</summary>
    public static IReadOnlyList<Light> FindAll() => Engine.Current.Render.Lights;
}

/// <summary>Picks the point lights drawn per pixel.</summary>
public static class PixelLights
{
    /// <summary>Most point lights the renderer takes at once, whatever the setting.</summary>
    public const int Max = 4;

    /// <summary>
    /// Fills <paramref name="into"/> with up to <paramref name="count"/> (at most <see cref="Max"/>) enabled point
    /// lights, those whose reach comes nearest the camera first.
    /// </summary>
    public static void Choose(IReadOnlyList<Light> lights, System.Numerics.Vector3 camera, int count, List<Light> into)
    {
        into.Clear();
        count = Math.Min(count, Max);
        if (count <= 0) return;
        foreach (var l in lights)
            if (l.Type == LightType.Point && l.IsActiveAndEnabled && l.Intensity > 0f) into.Add(l);
        into.Sort((a, b) => Nearness(a, camera).CompareTo(Nearness(b, camera)));
        if (into.Count > count) into.RemoveRange(count, into.Count - count);
    }

    private static float Nearness(Light l, System.Numerics.Vector3 camera) =>
        System.Numerics.Vector3.Distance(l.Transform.Position, camera) - l.Range;
}

/// <summary>The enabled renderers, cameras and lights of one engine, kept up to date by their OnEnable/OnDisable.</summary>
internal sealed class RenderRegistry
{
    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();

    public static RenderRegistry Of(Component c) => c.GameObject.Scene.Engine.Render;
}

public sealed partial class Engine
{
    internal readonly RenderRegistry Render = new();
    /// <summary>The particle effects of the current scene and their shared billboard mesh.</summary>
    public ParticleRegistry Particles { get; } = new();

    /// <summary>Window size, full-screen state and requested changes; 1280×720 until a host says otherwise.</summary>
    public ScreenState Screen => screen ??= new ScreenState(this);
    private ScreenState? screen;

    /// <summary>Where the next drawn frame is to be saved as PNG (taken by the renderer); null when none is asked for.</summary>
    public string? PendingScreenshot { get; set; }
}

/// <summary>Saves frames as pictures.</summary>
public static class ScreenCapture
{
    /// <summary>Saves the next drawn frame to <paramref name="path"/> (PNG). Headless runs draw nothing and save nothing.</summary>
    public static void CaptureScreenshot(string path) => Engine.Current.PendingScreenshot = path;
}
