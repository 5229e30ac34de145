using System.Numerics;

namespace VexGT.Platform;

/// <summary>Draws a <see cref="Mesh"/> with one <see cref="Material"/> at its object's world pose.</summary>
public sealed class MeshRenderer : Component
{
    private static readonly Material defaultMaterial = new(Color.FromBytes(200, 200, 200), "Default");

    public Mesh? mesh { get; set; }

    /// <summary>This renderer's material (not shared unless assigned to several renderers on purpose).</summary>
    public Material material { get; set; } = new Material(defaultMaterial);

    /// <summary>Same as <see cref="material"/>; kept for code that distinguishes shared materials.</summary>
    public Material sharedMaterial { get => material; set => material = value; }

    /// <summary>Whether it is drawn into the sun's shadow map (ground surfaces only receive).</summary>
    public bool castShadows { get; set; } = true;

    /// <summary>
    /// Optional scenery: drawn only while this lies below the quality level's scenery density (0..1).
    /// Negative (the default) means always drawn.
    /// </summary>
    public float densityRank { get; set; } = -1f;

    /// <summary>Whether the scenery density <paramref name="density"/> keeps this renderer.</summary>
    public bool KeptAtDensity(float density) => densityRank < 0f || densityRank < density;

    /// <summary>World-space box around the mesh.</summary>
    public Bounds bounds => mesh == null ? new Bounds(transform.position, Vector3.Zero) : mesh.bounds.Transformed(transform.localToWorldMatrix);

    /// <summary>Whether the last drawn frame saw it (false after culling or when not drawn at all).</summary>
    public bool isVisible { get; internal set; }

    public override void OnEnable() => RenderRegistry.Of(this).Renderers.Add(this);
    public override void OnDisable() => RenderRegistry.Of(this).Renderers.Remove(this);
}

/// <summary>A directional light (the sun); the first enabled one lights the scene.</summary>
public sealed class Light : Component
{
    public Color color { get; set; } = new(1f, 0.96f, 0.9f);
    public float intensity { get; set; } = 1f;
    /// <summary>Whether this light casts shadows (when the quality level has them; only the sun's are drawn).</summary>
    public bool shadows { get; set; } = true;

    /// <summary>The way the light travels (the object's forward).</summary>
    public Vector3 direction => transform.forward;

    public override void OnEnable() => RenderRegistry.Of(this).Lights.Add(this);
    public override void OnDisable() => RenderRegistry.Of(this).Lights.Remove(this);
}

/// <summary>The enabled renderers, cameras and lights of one engine, kept up to date by their OnEnable/OnDisable.</summary>
internal sealed class RenderRegistry
{
    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();

    public static RenderRegistry Of(Component c) => c.gameObject.scene.Engine.Render;
}

public sealed partial class Engine
{
    internal readonly RenderRegistry Render = new();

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
