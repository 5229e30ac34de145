using System.Numerics;
using VexGT.Game.Prefs;
using VexGT.Game.UiKit;
using VexGT.Platform;

namespace VexGT.Game.Menus;

/// <summary>
/// Keeps the game smooth on the machine it runs on, across scenes. At the first start it tries the quality levels
/// from the top down for a few frames each and keeps the first that holds <see cref="ProbeFps"/>. Afterwards,
/// whenever the median frame rate of the last <see cref="WatchSeconds"/> stays under <see cref="MinimumFps"/>, it
/// steps the level down one and says so, with an Undo button; a level the player undoes to is left alone.
/// Works on the wall-clock frame time, so a stalled frame counts for what it really took.
/// </summary>
public sealed class QualityGuard : Component
{
    /// <summary>The frame rate a level must hold, or it is stepped down.</summary>
    public const float MinimumFps = 30f;
    /// <summary>Seconds of frames the decision looks at.</summary>
    public const float WatchSeconds = 3f;
    /// <summary>Seconds left out after a scene load or a change of level (meshes reach the driver, code warms up).</summary>
    public const float SettleSeconds = 2f;
    /// <summary>Frame rate the first-start trial wants of a level: the rate the game aims at.</summary>
    public const float ProbeFps = 60f;
    /// <summary>Seconds the notice stays up.</summary>
    public const float NoticeSeconds = 8f;

    private const int ProbeSkipFrames = 4, ProbeFrames = 12;

    /// <summary>Whether the first-start trial of the levels is still to run or running.</summary>
    public bool Probing;

    private readonly List<float> frames = new(2048);
    private float watched, settle = SettleSeconds, noticeLeft, sinceCheck;
    private Scene? scene;
    private int probeLevel = -1, probeCount;
    private int undoLevel = -1;
    private bool kept;
    private GameObject? notice;
    private Label? noticeText;

    /// <summary>The level the last step-down left, or -1: what Undo goes back to.</summary>
    public int UndoLevel => undoLevel;
    /// <summary>Whether the notice is showing.</summary>
    public bool NoticeShown => notice != null && notice.ActiveSelf;
    public string NoticeText => noticeText?.Text ?? "";

    /// <summary>Starts the guard for this run, surviving scene loads; <paramref name="firstStart"/> runs the trial of the levels.</summary>
    public static QualityGuard Begin(bool firstStart)
    {
        var go = new GameObject("QualityGuard");
        GameObject.DontDestroyOnLoad(go);
        var guard = go.AddComponent<QualityGuard>(g => g.Probing = firstStart);
        guard.BuildNotice();
        return guard;
    }

    /// <summary>Whether nothing has chosen a quality level yet: the very first start.</summary>
    public static bool NothingChosen() =>
        !PlayerPrefs.HasKey(MenuKeys.QualityLevelSave) && !PlayerPrefs.HasKey(GraphicsKeys.SelectedGraphics);

    public override void Update()
    {
        float real = Time.RealFrameTime;
        if (noticeLeft > 0f && (noticeLeft -= real) <= 0f) notice?.SetActive(false);
        if (!ReferenceEquals(scene, SceneManager.GetActiveScene()))
        {
            scene = SceneManager.GetActiveScene();
            Restart();
        }
        if (settle > 0f) { settle -= real; return; }
        if (Probing) { Probe(real); return; }
        if (kept || QualitySettings.GetQualityLevel() == 0) return;

        frames.Add(real);
        watched += real;
        while (frames.Count > 1 && watched - frames[0] >= WatchSeconds) { watched -= frames[0]; frames.RemoveAt(0); }
        // Once a second is often enough to decide, and spares sorting the window every frame.
        if ((sinceCheck += real) < 1f || watched < WatchSeconds * 0.95f) return;
        sinceCheck = 0f;
        if (MedianFps() < MinimumFps) StepDown();
    }

    private void Probe(float real)
    {
        if (probeLevel < 0) { SetLevel(GraphicsState.Levels.Count - 1); probeCount = 0; frames.Clear(); return; }
        if (++probeCount <= ProbeSkipFrames) return;
        frames.Add(real);
        if (frames.Count < ProbeFrames) return;
        float fps = MedianFps();
        Log.Debug($"Quality trial: {GraphicsState.Levels[probeLevel].Name} runs at {fps:0} fps");
        if (fps >= ProbeFps || probeLevel == 0)
        {
            Probing = false;
            Store();
            Log.Debug($"First start: {GraphicsState.Levels[probeLevel].Name} quality holds the frame rate");
            Restart();
            return;
        }
        SetLevel(probeLevel - 1);
        probeCount = 0;
        frames.Clear();
    }

    private void SetLevel(int level)
    {
        probeLevel = level;
        QualitySettings.SetQualityLevel(level);
    }

    private void StepDown()
    {
        int from = QualitySettings.GetQualityLevel();
        undoLevel = from;
        QualitySettings.SetQualityLevel(from - 1);
        Store();
        string to = GraphicsState.Levels[from - 1].Name;
        Log.Debug($"{GraphicsState.Levels[from].Name} quality ran at {MedianFps():0} fps: stepped down to {to}");
        ShowNotice($"Quality lowered to {to} to keep the game smooth.");
        Restart();
    }

    /// <summary>Puts back the level the last step-down left, and leaves it alone from then on (the Undo button).</summary>
    public void Undo()
    {
        if (undoLevel < 0) return;
        QualitySettings.SetQualityLevel(undoLevel);
        Store();
        undoLevel = -1;
        kept = true;
        notice?.SetActive(false);
        noticeLeft = 0f;
    }

    /// <summary>The level now applied becomes the stored choice, as a quality button would store it.</summary>
    private static void Store()
    {
        int level = QualitySettings.GetQualityLevel();
        PlayerPrefs.SetFloat(MenuKeys.QualityLevelSave, level);
        SettingsPanel.StoreApplied();
        foreach (var p in GameObject.FindObjectsOfType<SettingsPanel>(true)) p.Reload();
    }

    private void Restart()
    {
        frames.Clear();
        watched = 0f;
        sinceCheck = 0f;
        settle = SettleSeconds;
    }

    private float MedianFps()
    {
        if (frames.Count == 0) return float.PositiveInfinity;
        var sorted = frames.ToArray();
        Array.Sort(sorted);
        float m = sorted[sorted.Length / 2];
        return m > 0f ? 1f / m : float.PositiveInfinity;
    }

    private void ShowNotice(string text)
    {
        if (noticeText != null) noticeText.Text = text;
        notice?.SetActive(true);
        noticeLeft = NoticeSeconds;
    }

    private void BuildNotice()
    {
        // Above every other interface, at the top of the screen where no driving control sits.
        var canvas = GameObject.AddComponent<UiCanvas>(c => c.SortOrder = 900);
        var panel = Widgets.Panel(canvas, "QualityNotice", Ui.Top, new Vector2(0, -130), new Vector2(640, 56), Theme.PanelDark, 12f);
        noticeText = Widgets.Text(panel, "Text", "", Ui.Left, new Vector2(20, 0), new Vector2(470, 44), 18f, TextAnchor.MiddleLeft);
        noticeText.Pivot = new Vector2(0f, 0.5f);
        var undo = Widgets.Button(panel, "Undo", "Undo", Ui.Right, new Vector2(-12, 0), new Vector2(120, 40), Undo, 18f);
        undo.Pivot = new Vector2(1f, 0.5f);
        notice = panel.GameObject;
        notice.SetActive(false);
    }
}
