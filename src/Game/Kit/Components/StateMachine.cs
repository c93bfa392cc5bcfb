using Merivane.Engine;

namespace VTGameplay;

/// <summary>
/// A table of states, each with optional enter, update and exit callbacks. A new state is only noted when set and
/// takes effect at the owner's next <see cref="Update"/>: the old state exits, then the new one enters.
/// </summary>
public class StateMachine
{
    public delegate void Function();

    int m_currentState = -1;
    int m_NextState = -1;
    int m_lastState = -1;
    readonly bool m_debug;
    readonly Function?[] m_onEnterFunc;
    readonly Function?[] m_onUpdateFunc;
    readonly Function?[] m_onExitFunc;
    float m_time;

    /// <summary>A machine for the states of an enumeration, given by its count value.</summary>
    public StateMachine(Enum nStates) : this(Convert.ToInt32(nStates), false) { }

    public StateMachine(int nStates, bool debug)
    {
        int n = Math.Max(0, nStates);
        m_debug = debug;
        m_onEnterFunc = new Function?[n];
        m_onUpdateFunc = new Function?[n];
        m_onExitFunc = new Function?[n];
    }

    public void RegisterState(Enum state, Function? onEnter, Function? onUpdate, Function? onExit)
    {
        int s = Convert.ToInt32(state);
        m_onEnterFunc[s] = onEnter;
        m_onUpdateFunc[s] = onUpdate;
        m_onExitFunc[s] = onExit;
    }

    public void SetState(Enum state)
    {
        m_NextState = Convert.ToInt32(state);
        if (m_debug) Log.Info("SET From " + m_currentState + " to " + m_NextState);
    }

    public bool IsState(Enum state) => m_currentState == Convert.ToInt32(state);

    public int GetState() => m_currentState;

    public int GetLastState() => m_lastState;

    public float GetStateTime() => m_time;

    public void Update()
    {
        m_time += Time.DeltaTime;
        if (m_NextState != m_currentState)
        {
            if (m_currentState >= 0) Execute(m_onExitFunc[m_currentState]);
            if (m_debug) Log.Info("From " + m_currentState + " to " + m_NextState);
            m_lastState = m_currentState;
            m_currentState = m_NextState;
            Execute(m_onEnterFunc[m_currentState]);
            m_time = 0f;
        }
        if (m_currentState >= 0) Execute(m_onUpdateFunc[m_currentState]);
    }

    public void Execute(Function? f) => f?.Invoke();
}
