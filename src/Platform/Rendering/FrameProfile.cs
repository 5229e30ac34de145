using System.Diagnostics;

namespace VexGT.Platform;

/// <summary>The parts of a drawn frame that the renderer times.</summary>
public enum RenderStage { Shadows, Sky, Scenery, Cars, Transparent, Particles, Interface, Present }

/// <summary>
/// Wall time of each stage of the drawn frames, summed until cleared. With <see cref="Synchronous"/> the renderer
/// waits for the driver to finish each stage before stamping it, so the figures say what the stage costs on the
/// graphics side too (a software renderer does its work there); without it they time only the calls.
/// </summary>
public sealed class FrameProfile
{
    private static readonly int stageCount = Enum.GetValues<RenderStage>().Length;
    private readonly double[] ms = new double[stageCount];
    private readonly int[] calls = new int[stageCount];
    private readonly long[] triangles = new long[stageCount];
    private long mark;

    public bool Enabled { get; set; }
    public bool Synchronous { get; set; }
    public int Frames { get; private set; }

    public double Milliseconds(RenderStage s) => ms[(int)s];
    public int DrawCalls(RenderStage s) => calls[(int)s];
    public long Triangles(RenderStage s) => triangles[(int)s];

    public void Clear() { Array.Clear(ms); Array.Clear(calls); Array.Clear(triangles); Frames = 0; }

    internal void BeginFrame() { if (Enabled) { Frames++; mark = Stopwatch.GetTimestamp(); } }

    internal void Count(RenderStage s, int tris) { if (Enabled) { calls[(int)s]++; triangles[(int)s] += tris; } }

    /// <summary>Charges the time since the last stamp to <paramref name="s"/>.</summary>
    internal void End(RenderStage s)
    {
        if (!Enabled) return;
        if (Synchronous) { Raylib_cs.Rlgl.DrawRenderBatchActive(); Finish(); }
        long now = Stopwatch.GetTimestamp();
        ms[(int)s] += (now - mark) * 1000.0 / Stopwatch.Frequency;
        mark = now;
    }

    private static void Finish() => GlFunctions.Load()?.Finish();
}
