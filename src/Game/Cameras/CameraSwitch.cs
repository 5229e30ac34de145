using VexGT.Game.Menus;
using VexGT.Platform;

namespace VexGT.Game.Cameras;

/// <summary>Shows one object of a list at a time; <see cref="NextCamera"/> steps to the next.</summary>
public sealed class CameraSwitch : Component
{
    public GameObject[] Objects = Array.Empty<GameObject>();
    public Label? Text;
    public int MCurrentActiveObject;

    public void NextCamera()
    {
        int next = MCurrentActiveObject + 1 >= Objects.Length ? 0 : MCurrentActiveObject + 1;
        for (int i = 0; i < Objects.Length; i++) Objects[i].SetActive(i == next);
        MCurrentActiveObject = next;
    }
}

/// <summary>Turns its object by 0.3° a frame about its own up axis (the garage turntable).</summary>
public sealed class GRCamRotate : Turntable
{
    public GRCamRotate() { DegreesPerSecond = 0f; DegreesPerFrame = 0.3f; }
}
