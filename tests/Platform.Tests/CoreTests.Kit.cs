using VexGT.Platform;

namespace VexGT.Platform.Tests;

/// <summary>Records every entry point the engine calls, as "Id.Event" lines in a shared journal.</summary>
internal class Probe : Component
{
    public List<string> Journal = new();
    public string Id = "p";
    public int Updates, FixedUpdates, LateUpdates, Starts;
    public float LastDeltaTime, LastFixedDeltaTime;

    private void Note(string e) => Journal.Add($"{Id}.{e}");

    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() { Starts++; Note("Start"); }
    public override void FixedUpdate() { FixedUpdates++; LastFixedDeltaTime = Time.DeltaTime; Note("FixedUpdate"); }
    public override void Update() { Updates++; LastDeltaTime = Time.DeltaTime; Note("Update"); }
    public override void LateUpdate() { LateUpdates++; Note("LateUpdate"); }
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
}

/// <summary>A sibling that Awake-time lookups look for.</summary>
internal sealed class Marker : Component
{
    public int Value = 0;
}

/// <summary>Reports what it could see from Awake: its configured field, a sibling and a tagged object.</summary>
internal sealed class AwakeProbe : Component
{
    public int Configured;
    public int SeenConfigured = -1;
    public Marker? SeenSibling;
    public GameObject? SeenTagged;

    public override void Awake()
    {
        SeenConfigured = Configured;
        SeenSibling = GetComponent<Marker>();
        SeenTagged = GameObject.FindWithTag("Car");
    }
}
