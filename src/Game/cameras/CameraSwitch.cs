using VexGT.Platform;

namespace VexGT.Game;

/// <summary>Shows one object of a list at a time; <see cref="NextCamera"/> steps to the next.</summary>
public sealed class CameraSwitch : Component
{
    public GameObject[] objects = Array.Empty<GameObject>();
    public Text? text;
    public int m_CurrentActiveObject;

    public void NextCamera()
    {
        int next = m_CurrentActiveObject + 1 >= objects.Length ? 0 : m_CurrentActiveObject + 1;
        for (int i = 0; i < objects.Length; i++) objects[i].SetActive(i == next);
        m_CurrentActiveObject = next;
    }
}

/// <summary>Turns its object by 0.3° a frame about its own up axis (the garage turntable).</summary>
public sealed class GRCamRotate : Turntable
{
    public GRCamRotate() { degreesPerSecond = 0f; degreesPerFrame = 0.3f; }
}
