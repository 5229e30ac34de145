/*
 * Builds the engine's UiSystem on first access, then reuses that instance.
 */
namespace VexGT.Platform;

public sealed partial class Engine
{
    private UiSystem? ui;

    internal UiSystem Ui => ui ??= new UiSystem(this);
}
