using VexGT.Game.Account;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Hud.Dash;

/// <summary>
/// The car's dash: writes engine speed, gear, speed and the fuel reading into its 3D labels each frame and tells
/// every shift light whether to glow or blink from the engine speed.
/// </summary>
public class Dashboard : Component, IPresentation
{
    /// <summary>One shift light of the dash and the engine speeds at which it glows and blinks.</summary>
    [Serializable]
    public sealed class DLClass
    {
        public DashLightObject? DashLightScript;
        /// <summary>The light glows above this engine speed (strictly above).</summary>
        public float EnableRpm = 6000f;
        /// <summary>The light blinks above this engine speed (strictly above), if it may blink at all.</summary>
        public float FlickerRpm = 7000f;
        public bool IsFlickering, IsActive;
    }

    public DashText? GearText;
    private int dGear;
    public DashText? RpmText, SpeedText, FuelText;
    /// <summary>The shift lights; starts with 16 empty entries for the car set-up to fill.</summary>
    public DLClass[] DLObject = NewEntries(16);

    private Drivetrain? drivetrain;

    private static DLClass[] NewEntries(int n)
    {
        var a = new DLClass[n];
        for (int i = 0; i < n; i++) a[i] = new DLClass();
        return a;
    }

    public override void Start() => drivetrain = GetComponent<Drivetrain>();

    public override void Update()
    {
        var d = drivetrain;
        if (d == null) return;
        float rpm = d.Rpm;
        foreach (var e in DLObject)
        {
            var light = e.DashLightScript;
            if (light == null) continue;
            light.EnableMat = e.EnableRpm < rpm;
            light.ShiftRpmFlickering = e.FlickerRpm < rpm && light.Flicker;
        }
        UpdateReadouts(d);
    }

    private void UpdateReadouts(Drivetrain d)
    {
        RpmText?.SetNumber((int)d.Rpm);
        FuelText?.SetNumber(100, '%');
        if (GearText != null)
        {
            if (d.Gear == 1) GearText.SetText("N");
            else if (d.Gear == 0) GearText.SetText("R");
            else { dGear = d.Gear - 1; GearText.SetNumber(dGear); }
        }
        SpeedText?.SetNumber(d.CurrentSpeed);
    }
}

/// <summary>The dashboard under its second name; it behaves the same.</summary>
public sealed class VehicleLights : Dashboard
{
}
