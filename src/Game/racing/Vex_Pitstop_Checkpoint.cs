using VexGT.Platform;

namespace VexGT.Game;

/// <summary>The pit-stop marker: red, and green while something is inside its volume.</summary>
public sealed class Vex_Pitstop_Checkpoint : Component
{
    private static readonly Color Empty = new(1, 0, 0, 1);
    private static readonly Color Occupied = new(0, 1, 0, 1);

    /// <summary>The renderer whose material colour is switched.</summary>
    public MeshRenderer? PitCheckpoint_Mat;

    // A car brings several colliders; the marker turns red only when the last of them has left.
    private int inside;

    public override void Awake() => Paint(Empty);

    public override void OnTriggerEnter(Collider other)
    {
        inside++;
        Paint(Occupied);
    }

    public override void OnTriggerExit(Collider other)
    {
        inside = Math.Max(0, inside - 1);
        if (inside == 0) Paint(Empty);
    }

    private void Paint(Color c)
    {
        if (PitCheckpoint_Mat != null) PitCheckpoint_Mat.material.color = c;
    }
}
