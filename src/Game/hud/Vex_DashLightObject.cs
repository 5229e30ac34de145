using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// One shift light: glows steadily, blinks or stays dark as its dashboard tells it, through the material's
/// emission. The blink runs on a countdown in physics steps, so it keeps its pace at any frame rate.
/// </summary>
public sealed class Vex_DashLightObject : Component
{
    public Color EnabledColor = new(0.1f, 1f, 0.2f), DisabledColor = new(0.06f, 0.06f, 0.07f);
    public bool NewFlickeringColor;
    public Color FlickeringColor = new(0.2f, 0.4f, 1f);
    /// <summary>Blinking wanted now; written every frame by the dashboard.</summary>
    public bool shiftRpmFlickering = true;
    /// <summary>Countdown units per second of the blink timer (a phase is 50 units).</summary>
    public float shiftRpmFlickeringSpeed = 1000f;
    public float EmmissionIntensity = 1f;
    private float Timer;
    private bool Status;
    /// <summary>This light may blink at all; taken from <see cref="shiftRpmFlickering"/> at start.</summary>
    public bool Flicker;
    /// <summary>Steady glow wanted now; written every frame by the dashboard.</summary>
    public bool EnableMat;
    private MeshRenderer? DashOnLightMat;

    /// <summary>The blink phase: lit or dark.</summary>
    public bool Lit => Status;

    public override void Start()
    {
        DashOnLightMat = GetComponent<MeshRenderer>();
        DashOnLightMat?.material.SetColor(Material.ColorProperty, DisabledColor);
        Flicker = shiftRpmFlickering;
    }

    public override void FixedUpdate()
    {
        var r = DashOnLightMat;
        if (r == null) return;
        var m = r.material;
        Color c;
        if (shiftRpmFlickering)
        {
            if (Timer > 0f)
            {
                Timer -= shiftRpmFlickeringSpeed * Time.fixedDeltaTime;
                return;
            }
            Timer = 50f;
            if (Status)
            {
                Status = false;
                m.SetColor(Material.EmissionColorProperty, Color.black);
                c = DisabledColor;
            }
            else
            {
                Status = true;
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
            m.SetColor(Material.EmissionColorProperty, Color.black);
            c = DisabledColor;
        }
        m.SetColor(Material.ColorProperty, c);
    }
}
