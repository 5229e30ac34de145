namespace VexGT.Platform;

/// <summary>
/// One object's share of a fixed step that may run on a worker thread (a car's wheels, drivetrain and the parts
/// that read only them). With more than one step thread the scene runs every lane's members at the place of the
/// first member in the fixed-update list, the lanes spread over the threads, then goes on with the list, calling
/// <see cref="Finish"/> at each lane's last member. A lane's members must write only their own object's state and
/// read other objects' state only where no fixed update changes it; anything shared (random draws, effects,
/// sounds, the log) waits for <see cref="Finish"/>, which runs on the main thread in list order. So the result is the
/// single-threaded one, bit for bit, for any number of threads.
/// </summary>
public abstract class StepLane
{
    internal readonly List<Component> Members = new(16);
    internal Component? Last;
    internal bool Listed;

    /// <summary>True from the fan-out until <see cref="Finish"/>: members defer shared work to it.</summary>
    public bool Apart { get; internal set; }

    /// <summary>Makes <paramref name="member"/>'s fixed update part of this lane.</summary>
    public void Add(Component member) => member.Lane = this;

    /// <summary>Takes <paramref name="member"/> out of the lane again.</summary>
    public void Remove(Component member) { if (member.Lane == this) member.Lane = null; }

    /// <summary>
    /// Main thread, before the fan-out: false keeps the whole step on the main thread, every component at its
    /// place (a lane whose step must log, move objects or stop the run).
    /// </summary>
    public virtual bool CanRunApart() => true;

    /// <summary>Main thread, at the lane's last member's place: the shared work the members put off, in their order.</summary>
    public virtual void Finish() { }

    internal void RunMembers()
    {
        var m = Members;
        for (int i = 0; i < m.Count; i++)
        {
            var c = m[i];
            if (c.Started && c.IsActiveAndEnabled) c.FixedUpdate();
        }
    }
}
