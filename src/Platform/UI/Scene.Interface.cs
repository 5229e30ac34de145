namespace VexGT.Platform;

public sealed partial class Scene
{
    // Before updates: lay out the interface, hit-test the pointer and deliver presses, releases, clicks, drags and typing.
    partial void InterfaceInputImpl() => Engine.Ui.ProcessInput(this);

    // After the 3D view, inside the window's drawing: every active widget of this scene's canvases, bottom first.
    partial void DrawInterfaceImpl() => Engine.Ui.Draw(this);
}
