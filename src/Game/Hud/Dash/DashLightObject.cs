using VexGT.Game.Account;
using VexGT.Platform;

namespace VexGT.Game.Hud.Dash;

/// <summary>
/// One shift light: glows steadily, blinks or stays dark as its dashboard tells it, through the material's
/// emission. The blink runs on a countdown in physics steps, so it keeps its pace at any frame rate.
/// </summary>
public sealed class DashLightObject : Component, IPresentation
{
    public Color EnabledColor = new(0.1f, 1f, 0.2f), DisabledColor = new(0.06f, 0.06f, 0.07f);
    public bool NewFlickeringColor;
    public Color FlickeringColor = new(0.2f, 0.4f, 1f);
    /// <summary>Blinking wanted now; written every frame by the dashboard.</summary>
    public bool ShiftRpmFlickering = true;
    /// <summary>Countdown units per second of the blink timer (a phase is 50 units).</summary>
    public float ShiftRpmFlickeringSpeed = 1000f;
    public float EmmissionIntensity = 1f;
    private float timer;
    private bool status;
    /// <summary>This light may blink at all; taken from <see cref="ShiftRpmFlickering"/> at start.</summary>
    public bool Flicker;
    /// <summary>Steady glow wanted now; written every frame by the dashboard.</summary>
    public bool EnableMat;
    private MeshRenderer? dashOnLightMat;

    /// <summary>The blink phase: lit or dark.</summary>
    public bool Lit => status;

    public override void Start()
    {
        dashOnLightMat = GetComponent<MeshRenderer>();
        dashOnLightMat?.Material.SetColor(Material.ColorProperty, DisabledColor);
        Flicker = ShiftRpmFlickering;
    }

    public override void FixedUpdate()
    {
        var r = dashOnLightMat;
        if (r == null) return;
        var m = r.Material;
        Color c;
        if (ShiftRpmFlickering)
        {
            if (timer > 0f)
            {
                timer -= ShiftRpmFlickeringSpeed * Time.FixedDeltaTime;
                return;
            }
            timer = 50f;
            if (status)
            {
                status = false;
                m.SetColor(Material.EmissionColorProperty, Color.Black);
                c = DisabledColor;
            }
            else
            {
                status = true;
                m.EnableKeyword(Material.EmissionKeyword);
                m.SetColor(Material.EmissionColorProperty, FlickeringColor * EmmissionIntensity);
                c = FlickeringColor;
            }
        }
        else if (EnableMat)
        {
            m.EnableKeyword(Material.EmissionKeyword);
            m.SetColor(Material.EmissionColorProperty, EnabledColor * EmmissionIntensity);
            c = EnabledColor;
        }
        else
        {
            m.SetColor(Material.EmissionColorProperty, Color.Black);
            c = DisabledColor;
        }
        m.SetColor(Material.ColorProperty, c);
    }
}
