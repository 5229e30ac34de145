using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// The car's lamps, switched through material emission each frame from the drivetrain: the engine-on light, the
/// brake light (also lit while accelerating in reverse), a blinking fog light and the front lights; then the exhaust
/// backfires, which fire from falls of the engine's friction torque (lifting off at high revs) with their bang.
/// </summary>
public sealed class Vex_Lights : Component
{
    public bool backFireEnabled;
    private float backfireTracker;
    private float lastEngFricTorq;
    /// <summary>The exhaust flames.</summary>
    public ParticleSystem[] backFire = Array.Empty<ParticleSystem>();
    public int BackfireAmountEmit = 50;
    /// <summary>Divides the backfire threshold; 0 means no backfires.</summary>
    public int backfireChance = 1;

    public MeshRenderer? EngineOnLightMat;
    public int EnginematerialID;

    /// <summary>Show the brake-light object only while the brake light is on.</summary>
    public bool HideBrakeLights;
    public MeshRenderer brakeLightMat = null!;
    public int BrakematerialID;

    public MeshRenderer? fogLightMat;
    public int fogmaterialID;
    public bool usefoglights;
    public float fogLightSpeed = 30f;
    private float fogLightTimer;
    private bool FogLightStatus;

    public bool usefrontlights;
    /// <summary>The headlamps' light sources.</summary>
    public GameObject? frontlights;
    public MeshRenderer? frontLightMat;
    public int frontmaterialID;

    private Vex_Drivetrain? drivetrain;
    private Vex_AudioController? audio;

    /// <summary>Flame particles emitted per exhaust at a backfire (the flash itself).</summary>
    internal const int FlameBurst = 8;

    public bool BrakeLightOn { get; private set; }
    public bool FogLightOn => FogLightStatus;
    /// <summary>Backfires fired so far.</summary>
    public int Backfires { get; private set; }

    private static readonly Color Red = new(1f, 0f, 0f, 0f);

    public override void Start()
    {
        drivetrain = GetComponent<Vex_Drivetrain>();
        audio = GetComponent<Vex_AudioController>();
        if (drivetrain != null) lastEngFricTorq = drivetrain.engineFrictionTorque;
    }

    // Renderers carry one material here, so the material index picks nothing further.
    private static void On(MeshRenderer r, Color c)
    {
        r.material.EnableKeyword(Material.EmissionKeyword);
        r.material.SetColor(Material.EmissionColorProperty, c);
    }

    private static void Off(MeshRenderer r) => r.material.SetColor(Material.EmissionColorProperty, Color.black);

    public override void Update()
    {
        var d = drivetrain;
        if (d == null) return;
        if (d.EngineOn)
        {
            if (EngineOnLightMat != null) On(EngineOnLightMat, Red);
            bool brake = (d.brakeInput > 0f && d.gear > 0) || (d.throttle > 0f && d.gear == 0);
            BrakeLightOn = brake;
            if (brakeLightMat != null)
            {
                if (brake) On(brakeLightMat, Red); else Off(brakeLightMat);
                if (HideBrakeLights && brakeLightMat.gameObject.activeSelf != brake) brakeLightMat.gameObject.SetActive(brake);
            }
        }
        else if (EngineOnLightMat != null) Off(EngineOnLightMat);

        if (fogLightMat != null)
        {
            if (usefoglights)
            {
                if (fogLightTimer > 0f) fogLightTimer -= fogLightSpeed * Time.fixedDeltaTime;
                else
                {
                    fogLightTimer = 50f;
                    FogLightStatus = !FogLightStatus;
                    if (FogLightStatus) On(fogLightMat, Red); else Off(fogLightMat);
                }
            }
            else { FogLightStatus = false; Off(fogLightMat); }
        }

        if (frontLightMat != null)
        {
            if (usefrontlights)
            {
                if (frontlights != null && !frontlights.activeSelf) frontlights.SetActive(true);
                frontLightMat.material.SetColor(Material.EmissionColorProperty, Color.white);
            }
            else
            {
                if (frontlights != null && frontlights.activeSelf) frontlights.SetActive(false);
                On(frontLightMat, new Color(0.5f, 0.5f, 0.5f, 0.5f));
            }
        }

        if (backFireEnabled) Backfire(d.engineFrictionTorque);
    }

    private void Backfire(float t)
    {
        float delta = MathF.Abs(t - lastEngFricTorq);
        if (t > lastEngFricTorq) backfireTracker = MathF.Max(backfireTracker - delta, 0f);
        else if (t < lastEngFricTorq) backfireTracker += delta;
        // A chance of 0 makes the threshold infinite.
        if (backfireChance != 0 && backfireTracker > 80f / backfireChance)
        {
            if (Engine.Current.EffectsRandom.Range(0, 25) == 1)
            {
                foreach (var ps in backFire)
                {
                    ps.Play();
                    ps.Emit(FlameBurst);
                    audio?.playBackFire();
                }
                Backfires++;
                backfireTracker = 0f;
            }
        }
        lastEngFricTorq = t;
    }
}
