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

    /// <summary>Accepted for completeness; the renderer draws no shadows.</summary>
    public bool castShadows { get; set; } = true;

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
    /// <summary>Accepted for completeness; no shadows are drawn.</summary>
    public bool shadows { get; set; }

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
    /// <summary>The particle effects of the current scene and their shared billboard mesh.</summary>
    public ParticleRegistry Particles { get; } = new();

    /// <summary>Window size, full-screen state and requested changes; 1280×720 until a host says otherwise.</summary>
    public ScreenState Screen => screen ??= new ScreenState(this);
    private ScreenState? screen;
}
