using System.Numerics;
using Merivane.Engine;
using VTCore.Debugging;
using VTCore.Events;
using VTCore.UI;

namespace VTCore;

/// <summary>The input gate's settings, set in the scene on the start-up object.</summary>
public class CoreInputInterface : Behaviour
{
    [SerializeField] int m_maxFingerCount = 1;
    [SerializeField] bool m_stopInputDuringAds = true;
    [SerializeField] List<PopUpBase> m_popUpsToStopInput = new();

    public int MaxFingerCount { get => m_maxFingerCount; set => m_maxFingerCount = Math.Max(0, value); }
    public bool StopInputDuringAds { get => m_stopInputDuringAds; set => m_stopInputDuringAds = value; }
    public List<PopUpBase> PopUpsToStopInput { get => m_popUpsToStopInput; set => m_popUpsToStopInput = value ?? new(); }

    public int GetMaxFingerCount() => m_maxFingerCount;
    public bool GetStopInputDuringAds() => m_stopInputDuringAds;
    public List<PopUpBase> GetPopUpsToStopInput() => m_popUpsToStopInput;
}

/// <summary>
/// The input gate: turns each frame's touches into held, pressed-this-frame and released-this-frame flags under
/// stable finger indices, and refuses input while a full-screen ad shows or one of the blocking pop-ups is open.
/// The game's controls read touches only through it.
/// </summary>
public class VTInputController : Behaviour
{
    public const string OBJECT_NAME = "VTInputController";

    bool[] m_mouseDown = Array.Empty<bool>();
    bool[] m_mouseDownThisFrame = Array.Empty<bool>();
    bool[] m_mouseUpThisFrame = Array.Empty<bool>();
    bool m_interstitialShowing;
    readonly List<PopUpBase> m_showingPopUps = new();
    int m_maxFingerCount;
    bool m_stopInputDuringAds = true;
    readonly List<PopUpBase> m_popUpsToStopInput = new();
    readonly Dictionary<int, int> m_fingerIdToIndexMap = new();
    readonly Queue<int> m_indexPool = new();
    bool m_initialised;

    /// <summary>Makes the gate on its own persistent object.</summary>
    public static VTInputController Create(CoreInputInterface inputInterface)
    {
        var go = new GameObject(OBJECT_NAME);
        var controller = go.AddComponent<VTInputController>();
        controller.Initialise(inputInterface);
        DontDestroyOnLoad(go);
        return controller;
    }

    public void Initialise(CoreInputInterface inputInterface)
    {
        ArgumentNullException.ThrowIfNull(inputInterface);
        m_maxFingerCount = Math.Max(0, inputInterface.GetMaxFingerCount());
        m_stopInputDuringAds = inputInterface.GetStopInputDuringAds();
        m_popUpsToStopInput.Clear();
        foreach (var p in inputInterface.GetPopUpsToStopInput())
            if (p != null) m_popUpsToStopInput.Add(p);
        m_showingPopUps.Clear();
        m_mouseDown = new bool[m_maxFingerCount];
        m_mouseDownThisFrame = new bool[m_maxFingerCount];
        m_mouseUpThisFrame = new bool[m_maxFingerCount];
        m_fingerIdToIndexMap.Clear();
        m_indexPool.Clear();
        for (int i = 0; i < m_maxFingerCount; i++) m_indexPool.Enqueue(i);

        if (!m_initialised)
        {
            CoreEvents.PopupShown += OnPopupShown;
            CoreEvents.PopupClosed += OnPopupClosed;
            m_initialised = true;
        }
    }

    // Read right after the engine reads input, so every component sees this frame's flags in its Update.
    protected override void OnEnable() => EngineLoop.Register(FramePhase.Input, ReadTouches);

    protected override void OnDisable() => EngineLoop.Unregister(FramePhase.Input, ReadTouches);

    protected override void OnDestroy()
    {
        EngineLoop.Unregister(FramePhase.Input, ReadTouches);
        if (!m_initialised) return;
        CoreEvents.PopupShown -= OnPopupShown;
        CoreEvents.PopupClosed -= OnPopupClosed;
        m_initialised = false;
    }

    void ReadTouches()
    {
        if (!this) return;
        Array.Clear(m_mouseDown);
        Array.Clear(m_mouseDownThisFrame);
        Array.Clear(m_mouseUpThisFrame);
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    // Without a free index the touch is ignored for its whole life.
                    if (m_indexPool.Count == 0 || m_fingerIdToIndexMap.ContainsKey(touch.FingerId)) break;
                    int index = m_indexPool.Dequeue();
                    m_fingerIdToIndexMap[touch.FingerId] = index;
                    m_mouseDownThisFrame[index] = true;
                    m_mouseDown[index] = true;
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (m_fingerIdToIndexMap.TryGetValue(touch.FingerId, out int held)) m_mouseDown[held] = true;
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (m_fingerIdToIndexMap.Remove(touch.FingerId, out int lifted))
                    {
                        m_mouseUpThisFrame[lifted] = true;
                        m_indexPool.Enqueue(lifted);
                    }
                    break;
            }
        }
    }

    // ---- ad and pop-up gates ----

    /// <summary>A full-screen ad starts showing: input is refused from now on, when the scene asks for it.</summary>
    public void OnAdStartedShow()
    {
        if (m_stopInputDuringAds) m_interstitialShowing = true;
    }

    /// <summary>The ad has been shown: input comes back, with no press carried over from the ad.</summary>
    public void OnAdShown(string? location)
    {
        m_interstitialShowing = false;
        Array.Clear(m_mouseDown);
        Array.Clear(m_mouseDownThisFrame);
        Array.Clear(m_mouseUpThisFrame);
    }

    public void OnAdFailedShow() => m_interstitialShowing = false;

    public bool IsInterstitialShowing => m_interstitialShowing;

    void OnPopupShown(PopUpBase popUp)
    {
        if (popUp == null || m_showingPopUps.Contains(popUp)) return;
        var kind = popUp.GetType();
        foreach (var blocking in m_popUpsToStopInput)
        {
            if (blocking != null && blocking.GetType() == kind)
            {
                m_showingPopUps.Add(popUp);
                return;
            }
        }
    }

    void OnPopupClosed(PopUpBase popUp)
    {
        // Any pop-up closing brings input back after an ad that never reported its end.
        m_interstitialShowing = false;
        m_showingPopUps.RemoveAll(p => ReferenceEquals(p, popUp));
    }

    // ---- reading ----

    public bool GetMouseButtonDown(int fingerIndex) => Accept(m_mouseDownThisFrame, fingerIndex);
    public bool GetMouseButtonUp(int fingerIndex) => Accept(m_mouseUpThisFrame, fingerIndex);
    public bool GetMouseButton(int fingerIndex) => Accept(m_mouseDown, fingerIndex);

    public int GetAnyMouseButtonDown() => Any(m_mouseDownThisFrame);
    public int GetAnyMouseButtonUp() => Any(m_mouseUpThisFrame);
    public int GetAnyMouseButton() => Any(m_mouseDown);

    bool Accept(bool[] flags, int fingerIndex)
    {
        if (fingerIndex < 0 || fingerIndex >= flags.Length)
        {
            Debugger.Error("Finger Index is not valid: " + fingerIndex);
            return false;
        }
        // A rewarded request holds the game's input until its result.
        return flags[fingerIndex] && !m_interstitialShowing && m_showingPopUps.Count == 0
            && !VTAds.Ads.AdSystemRewardVideos.IsAnyRequestRunning;
    }

    int Any(bool[] flags)
    {
        for (int i = 0; i < flags.Length; i++)
            if (Accept(flags, i)) return i;
        return -1;
    }

    /// <summary>The screen position of the live touch on that finger index (z = 0); zero when none.</summary>
    public Vector3 GetMousePosition(int finger)
    {
        foreach (var (fingerId, index) in m_fingerIdToIndexMap)
        {
            if (index != finger) continue;
            foreach (var touch in Input.Touches)
                if (touch.FingerId == fingerId) return new Vector3(touch.Position, 0f);
            return Vector3.Zero;
        }
        return Vector3.Zero;
    }
}
