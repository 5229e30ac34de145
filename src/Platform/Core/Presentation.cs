namespace VexGT.Platform;

/// <summary>
/// A component whose updates only change what is seen or heard (lights, particles, the cockpit wheel, the
/// display's layout): nothing that drives, times or scores reads what they write. An engine that presents nothing
/// (<see cref="Engine.Presenting"/> off) never calls their updates; they are still created, awoken and started.
/// </summary>
public interface IPresentation;

public sealed partial class Engine
{
    /// <summary>
    /// Whether anything is shown: off for a headless run that takes no picture, so that it does not spend its frames
    /// on lights, particles and layout. Set it before loading a scene; components registered while it was off are
    /// not dispatched later.
    /// </summary>
    public bool Presenting { get; set; } = true;
}
