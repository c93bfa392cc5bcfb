using Merivane.Engine;
using Merivane.Engine.UI;
using VTCore.Utils;
using Image = Merivane.Engine.UI.Image;

namespace VTCore.UI;

/// <summary>A spinner shown while requests are pending; hidden when created and again once the last request is done.</summary>
public class LoadingSpinnerWidget : BaseBehaviour
{
    [SerializeField] GameObject[] m_turnOnObjects = Array.Empty<GameObject>();

    int m_numPendingRequests;

    /// <summary>Objects shown and hidden together with the spinner.</summary>
    public GameObject[] TurnOnObjects { get => m_turnOnObjects; set => m_turnOnObjects = value ?? Array.Empty<GameObject>(); }

    public int PendingRequests => m_numPendingRequests;

    protected override void Awake() => ActivateSpinner(false);

    public void AddRequest()
    {
        m_numPendingRequests++;
        ActivateSpinner(true);
    }

    public void RemoveRequest()
    {
        m_numPendingRequests--;
        if (m_numPendingRequests > 0) return;
        m_numPendingRequests = 0;
        ActivateSpinner(false);
    }

    public void Clear()
    {
        m_numPendingRequests = 0;
        ActivateSpinner(false);
    }

    public void ActivateSpinner(bool activate)
    {
        ActivateTurnOnObjects(activate);
        GameObject.SetActive(activate);
    }

    public void ActivateTurnOnObjects(bool activate)
    {
        foreach (var go in m_turnOnObjects)
            if (go != null) go.SetActive(activate);
    }
}

/// <summary>Stops game time while it exists; several keep the game paused until the last one is gone.</summary>
public class PauseTimeScale : Behaviour
{
    static int m_pauseCount;

    static PauseTimeScale() => StaticReset.Register(() => m_pauseCount = 0);

    public static int PauseCount => m_pauseCount;

    protected override void Awake()
    {
        m_pauseCount++;
        Time.TimeScale = 0f;
    }

    protected override void OnDestroy()
    {
        m_pauseCount--;
        if (m_pauseCount <= 0)
        {
            m_pauseCount = 0;
            Time.TimeScale = 1f;
        }
    }
}

/// <summary>A touch blocker: catches touches over its rectangle and draws nothing (a fully transparent image).</summary>
public class NonDrawingGraphic : Behaviour
{
    protected override void Awake()
    {
        var image = GetComponent<Image>() ?? GameObject.AddComponent<Image>();
        image.Sprite = null;
        image.Color = new Color(1f, 1f, 1f, 0f);
        image.RaycastTarget = true;
    }
}
