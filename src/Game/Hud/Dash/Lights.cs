using VexGT.Game.Account;
using VexGT.Game.Audio;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Hud.Dash;

/// <summary>
/// The car's lamps, switched through material emission each frame from the drivetrain: the engine-on light, the
/// brake light (also lit while accelerating in reverse), a blinking fog light and the front lights; then the exhaust
/// backfires, which fire from falls of the engine's friction torque (lifting off at high revs) with their bang.
/// </summary>
public sealed class Lights : Component, IPresentation
{
    public bool BackFireEnabled;
    private float backfireTracker;
    private float lastEngFricTorq;
    /// <summary>The exhaust flames.</summary>
    public ParticleSystem[] BackFire = Array.Empty<ParticleSystem>();
    public int BackfireAmountEmit = 50;
    /// <summary>Divides the backfire threshold; 0 means no backfires.</summary>
    public int BackfireChance = 1;

    public MeshRenderer? EngineOnLightMat;
    public int EnginematerialID;

    /// <summary>Show the brake-light object only while the brake light is on.</summary>
    public bool HideBrakeLights;
    public MeshRenderer BrakeLightMat = null!;
    public int BrakematerialID;

    public MeshRenderer? FogLightMat;
    public int FogmaterialID;
    public bool UseFogLights;
    public float FogLightSpeed = 30f;
    private float fogLightTimer;
    private bool fogLightStatus;

    public bool UseFrontLights;
    /// <summary>The headlamps' light sources.</summary>
    public GameObject? FrontLights;
    public MeshRenderer? FrontLightMat;
    public int FrontmaterialID;

    private Drivetrain? drivetrain;
    private AudioController? audio;

    /// <summary>Flame particles emitted per exhaust at a backfire (the flash itself).</summary>
    internal const int FlameBurst = 8;

    public bool BrakeLightOn { get; private set; }
    public bool FogLightOn => fogLightStatus;
    /// <summary>Backfires fired so far.</summary>
    public int Backfires { get; private set; }

    private static readonly Color red = new(1f, 0f, 0f, 0f);

    public override void Start()
    {
        drivetrain = GetComponent<Drivetrain>();
        audio = GetComponent<AudioController>();
        if (drivetrain != null) lastEngFricTorq = drivetrain.EngineFrictionTorque;
    }

    // Renderers carry one material here, so the material index picks nothing further.
    private static void On(MeshRenderer r, Color c)
    {
        r.Material.EnableKeyword(Material.EmissionKeyword);
        r.Material.SetColor(Material.EmissionColorProperty, c);
    }

    private static void Off(MeshRenderer r) => r.Material.SetColor(Material.EmissionColorProperty, Color.Black);

    public override void Update()
    {
        var d = drivetrain;
        if (d == null) return;
        if (d.EngineOn)
        {
            if (EngineOnLightMat != null) On(EngineOnLightMat, red);
            bool brake = (d.BrakeInput > 0f && d.Gear > 0) || (d.Throttle > 0f && d.Gear == 0);
            BrakeLightOn = brake;
            if (BrakeLightMat != null)
            {
                if (brake) On(BrakeLightMat, red); else Off(BrakeLightMat);
                if (HideBrakeLights && BrakeLightMat.GameObject.ActiveSelf != brake) BrakeLightMat.GameObject.SetActive(brake);
            }
        }
        else if (EngineOnLightMat != null) Off(EngineOnLightMat);

        if (FogLightMat != null)
        {
            if (UseFogLights)
            {
                if (fogLightTimer > 0f) fogLightTimer -= FogLightSpeed * Time.FixedDeltaTime;
                else
                {
                    fogLightTimer = 50f;
                    fogLightStatus = !fogLightStatus;
                    if (fogLightStatus) On(FogLightMat, red); else Off(FogLightMat);
                }
            }
            else { fogLightStatus = false; Off(FogLightMat); }
        }

        if (FrontLightMat != null)
        {
            if (UseFrontLights)
            {
                if (FrontLights != null && !FrontLights.ActiveSelf) FrontLights.SetActive(true);
                FrontLightMat.Material.SetColor(Material.EmissionColorProperty, Color.White);
            }
            else
            {
                if (FrontLights != null && FrontLights.ActiveSelf) FrontLights.SetActive(false);
                On(FrontLightMat, new Color(0.5f, 0.5f, 0.5f, 0.5f));
            }
        }

        if (BackFireEnabled) Backfire(d.EngineFrictionTorque);
    }

    private void Backfire(float t)
    {
        float delta = MathF.Abs(t - lastEngFricTorq);
        if (t > lastEngFricTorq) backfireTracker = MathF.Max(backfireTracker - delta, 0f);
        else if (t < lastEngFricTorq) backfireTracker += delta;
        // A chance of 0 makes the threshold infinite.
        if (BackfireChance != 0 && backfireTracker > 80f / BackfireChance)
        {
            if (Engine.Current.EffectsRandom.Range(0, 25) == 1)
            {
                foreach (var ps in BackFire)
                {
                    ps.Play();
                    ps.Emit(FlameBurst);
                    audio?.PlayBackFire();
                }
                Backfires++;
                backfireTracker = 0f;
            }
        }
        lastEngFricTorq = t;
    }
}
