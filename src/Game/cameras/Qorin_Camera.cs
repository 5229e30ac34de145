using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>The menu and garage camera: orbits the car shown by pointer drag, pitch held within <see cref="xminmax"/>.</summary>
public sealed class Qorin_Camera : Component
{
    public float x, y;
    public float sensivity = 1f;
    public float distance = 8f, height = 0.6f;
    public Vector2 xminmax = new(-10f, 40f);
    public Transform? Tank;
    public bool MobileCam;
    /// <summary>The simple main menu's switcher when the camera belongs to it; its <c>isInMain</c> gates turning.</summary>
    public Vex_Menu_Main? vex_main;
    public bool MenuCam;
    /// <summary>Whether the menu shows a screen the camera may turn on, where no <see cref="vex_main"/> is attached (the menu manager's scene sets it).</summary>
    public Func<bool> isInMain = () => true;

    public override void Update()
    {
        if (!MobileCam || (Input.GetButton("Fire1") && (!MenuCam || (vex_main != null ? vex_main.isInMain : isInMain()))))
        {
            x -= Input.GetAxis("Mouse Y") * sensivity;
            y += Input.GetAxis("Mouse X") * sensivity;
        }
        x = Math.Clamp(x, xminmax.X, xminmax.Y);
        transform.eulerAngles = new Vector3(x + 25f, y, 0f);
        if (Tank != null) transform.position = Tank.position - transform.forward * distance + transform.up * height;
    }
}
