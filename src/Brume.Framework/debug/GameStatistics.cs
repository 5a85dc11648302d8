/*
 * Finds the window's panels, texts and switches once at start, then measures frame rate and memory
 * while the frame panel is on. OnStart sets mInitFinished only after FindParts has succeeded, and
 * OnUpdate does nothing before that, so a missing part leaves the tool idle after one logged
 * failure. The switches call ShowFrame, ShowLog and ShowBattleVideo, whose flags decide what is
 * measured and whether replay text is accepted. The replay text and its flag are static, so
 * callers need no instance, but both can outlive the component.
 */
using System.Globalization;
using Brume.Platform.App;
using Brume.Platform.Input;
using Brume.Platform.Logging;
using Brume.Platform.Scene;
using Brume.Platform.UI;

/// <summary>
/// The testers' statistics window: frame rate, memory figures, a log panel and the raw text of a battle replay
/// frame, opened with a four-finger touch. Start-up decides whether it may work at all; the parts are found by
/// name below the component's object.
/// </summary>
public class GameStatistics : Component
{
    public static bool ShowStatistics = true;
    public static Text? battleVideoText;
    public static bool showBattleVideo;

    public bool mInitFinished;
    public Transform? mDebugWindow;
    public Transform? mParamsPanel;
    public Transform? mLogPanel;
    public Transform? mVideoPanel;
    public Text? m_frameRate;
    public Text? m_totalReservedMemory;
    public Text? m_totalAllocatedMemory;
    public Text? m_totalUnusedReservedMemory;
    public Text? m_managedHeapSize;
    public Text? m_managedUsedSize;
    /// <summary>
    /// Ready-made texts "1" to "99", filled when the frame panel is first shown; the text for n
    /// stands at index n - 1.
    /// </summary>
    public List<string> frameStr = new();
    public int MSize = 1048576;
    /// <summary>
    /// Seconds since the memory figures were last written; it grows only while the frame panel is
    /// on.
    /// </summary>
    public float m_refreshTimer;
    public Toggle? m_frameToggle;
    public Toggle? m_logToggle;
    public Toggle? m_battleVideoToggle;
    public bool m_showFrame;
    public bool m_showLog;
    public List<Text> m_logs = new();
    public float _UpdateInterval = 0.1f;

    // Real time in double: a float second count loses the tenth of a second it measures after a few hours.
    public double _LastInterval;
    public int _Frames;
    public int _FPS;
    public Button? m_closeBtn;

    /// <summary>Where the memory figures come from; the .NET garbage collector unless replaced.</summary>
    public Func<MemoryFigures> memorySource = MemoryFigures.Read;

    /// <summary>
    /// A frame that arrives while the replay switch is off is dropped, not kept for later. The
    /// destroyed check is needed because the static reference can outlast the text's scene.
    /// </summary>
    public static void ShowNewBattleVideoFrame(string jsonVideoContent)
    {
        if (showBattleVideo && battleVideoText != null && !battleVideoText.IsDestroyed) battleVideoText.Value = jsonVideoContent;
    }

    public static bool VideoPanelActive() => showBattleVideo && ShowStatistics;

    protected override void OnStart()
    {
        mInitFinished = false;
        mDebugWindow = Transform.Find("DebugWindow");
        // Leaving here keeps mInitFinished false, so turning ShowStatistics on later does not wake
        // this instance.
        if (!ShowStatistics)
        {
            mDebugWindow?.SceneObject.SetActive(false);
            return;
        }
        try
        {
            FindParts();
            mInitFinished = true;
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
            EngineLog.Error("初始化debugwindow失败");
        }
        // The first reading is measured from here; starting from zero would divide its few frames
        // by the whole running time.
        _LastInterval = SceneObject.Engine.Time.RealtimeSinceStartup;
        _Frames = 0;
    }

    protected override void OnUpdate()
    {
        if (!ShowStatistics || !mInitFinished) return;
        var engine = SceneObject.Engine;
        if (m_showFrame)
        {
            _Frames++;
            var now = engine.Time.RealtimeSinceStartup;
            if (now > _LastInterval + _UpdateInterval)
            {
                // Seven frames in 0.11 s give 63.6, floored to 63, and frameStr[62] is "63". The
                // clamp keeps the index inside the 99 texts: 0.5 shows as 1 and 144 as 99.
                _FPS = Math.Clamp((int)Math.Floor(_Frames / (now - _LastInterval)), 1, 99);
                _Frames = 0;
                _LastInterval = now;
                if (m_frameRate != null) m_frameRate.Value = frameStr[_FPS - 1];
            }
            // Memory is read about once a second, apart from the shorter frame-rate interval.
            m_refreshTimer += engine.Time.DeltaTime;
            if (m_refreshTimer >= 1.0f)
            {
                m_refreshTimer = 0f;
                ShowMemory(memorySource());
            }
        }
        // The window cannot be null here, since FindParts throws without it and mInitFinished
        // would still be false. Exactly four fingers open it; five do not.
        if (FingersDown(InputState.Of(engine)) == 4 && !mDebugWindow!.SceneObject.ActiveSelf) mDebugWindow.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Throws at the first missing part. All lookups come before the listeners are added, so a
    /// failed search leaves no switch connected.
    /// </summary>
    private void FindParts()
    {
        mParamsPanel = Part("FrameBg");
        mLogPanel = Part("Console");
        mVideoPanel = Part("VideoFrame");
        m_frameRate = Part<Text>(mParamsPanel, "Params/par1/FrameRate");
        m_totalReservedMemory = Part<Text>(mParamsPanel, "Params/par2/TotalReservedMemory");
        m_totalAllocatedMemory = Part<Text>(mParamsPanel, "Params/par3/TotalAllocatedMemory");
        m_totalUnusedReservedMemory = Part<Text>(mParamsPanel, "Params/par4/TotalUnusedReservedMemory");
        m_managedHeapSize = Part<Text>(mParamsPanel, "Params/par5/ManagedHeapSize");
        m_managedUsedSize = Part<Text>(mParamsPanel, "Params/par6/ManagedUsedSize");
        battleVideoText = Part<Text>(mVideoPanel, "Text");
        var window = mDebugWindow ?? throw new InvalidOperationException("the statistics window has no DebugWindow");
        m_frameToggle = Part<Toggle>(window, "Grid/FrameToggle");
        m_logToggle = Part<Toggle>(window, "Grid/LogToggle");
        m_battleVideoToggle = Part<Toggle>(window, "Grid/BattleVideoToggle");
        m_closeBtn = Part<Button>(window, "Close");

        m_closeBtn.OnClick.AddListener(() => window.SceneObject.SetActive(false));
        m_frameToggle.OnValueChanged.AddListener(ShowFrame);
        m_logToggle.OnValueChanged.AddListener(ShowLog);
        m_battleVideoToggle.OnValueChanged.AddListener(ShowBattleVideo);
        // The panels start as their switches stand in the template.
        ShowFrame(m_frameToggle.IsOn);
        ShowLog(m_logToggle.IsOn);
        ShowBattleVideo(m_battleVideoToggle.IsOn);
    }

    private void ShowFrame(bool on)
    {
        m_showFrame = on;
        mParamsPanel!.SceneObject.SetActive(on);
        // Filled once, so later frame-rate readings pick a string instead of making one.
        if (on && frameStr.Count == 0)
        {
            for (var i = 1; i <= 99; i++) frameStr.Add(i.ToString(CultureInfo.InvariantCulture));
        }
    }

    private void ShowLog(bool on)
    {
        m_showLog = on;
        mLogPanel!.SceneObject.SetActive(on);
    }

    private void ShowBattleVideo(bool on)
    {
        showBattleVideo = on;
        mVideoPanel!.SceneObject.SetActive(on);
    }

    private void ShowMemory(MemoryFigures figures)
    {
        Show(m_totalReservedMemory, figures.TotalReserved);
        Show(m_totalAllocatedMemory, figures.TotalAllocated);
        Show(m_totalUnusedReservedMemory, figures.TotalUnusedReserved);
        Show(m_managedHeapSize, figures.ManagedHeapSize);
        Show(m_managedUsedSize, figures.ManagedHeapUsed);
    }

    /// <summary>
    /// Divides by MSize and keeps two decimals: 1572864 bytes show as "1.50 M". The invariant
    /// culture keeps the decimal point the same on every device.
    /// </summary>
    private void Show(Text? text, long bytes)
    {
        if (text != null && !text.IsDestroyed) text.Value = string.Format(CultureInfo.InvariantCulture, "{0:F} M", (float)bytes / MSize);
    }

    private Transform Part(string path) => Transform.Find(path) ?? throw new InvalidOperationException("the statistics window has no " + path);

    /// <summary>
    /// Separate messages tell a missing object from an object that lacks the wanted component.
    /// </summary>
    private static T Part<T>(Transform under, string path) where T : class =>
        (under.Find(path) ?? throw new InvalidOperationException("the statistics window has no " + under.SceneObject.Name + "/" + path)).SceneObject.GetComponent<T>()
        ?? throw new InvalidOperationException(under.SceneObject.Name + "/" + path + " has no " + typeof(T).Name);

    /// <summary>
    /// Counts touches in any phase but Ended, so a finger resting still counts while one lifted
    /// this frame does not. ConsoleTransform uses the same count to choose its input state.
    /// </summary>
    internal static int FingersDown(InputState input)
    {
        var down = 0;
        foreach (var t in input.Touches)
        {
            if (t.Phase != TouchPhase.Ended) down++;
        }
        return down;
    }

    /// <summary>Back to the values at class initialisation (tests only).</summary>
    internal static void Reset()
    {
        ShowStatistics = true;
        battleVideoText = null;
        showBattleVideo = false;
    }
}
