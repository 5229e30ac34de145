using VexGT.Platform;

namespace VexGT.Game.Racing;

/// <summary>The pit-stop marker: red, and green while something is inside its volume.</summary>
public sealed class PitStopCheckpoint : Component
{
    private static readonly Color empty = new(1, 0, 0, 1);
    private static readonly Color occupied = new(0, 1, 0, 1);

    /// <summary>The renderer whose material colour is switched.</summary>
    public MeshRenderer? PitCheckpointMat;

    // A car brings several colliders; the marker turns red only when the last of them has left.
    private int inside;

    public override void Awake() => Paint(empty);

    public override void OnTriggerEnter(Collider other)
    {
        inside++;
        Paint(occupied);
    }

    public override void OnTriggerExit(Collider other)
    {
        inside = Math.Max(0, inside - 1);
        if (inside == 0) Paint(empty);
    }

    private void Paint(Color c)
    {
        if (PitCheckpointMat != null) PitCheckpointMat.Material.Color = c;
    }
}
