using System.Reflection;
using Merivane.Engine;
using Merivane.Engine.UI;

namespace Merivane.Game.UI;

/// <summary>
/// Binds the button on its object to a method of a component, by name, with an optional integer argument. Made in
/// Awake, so every copy of a template is wired to its own copy of the target.
/// </summary>
public class ButtonHandler : Behaviour
{
    [SerializeField] Behaviour? m_target;
    [SerializeField] string m_method = "";
    [SerializeField] int m_argument = -1;

    Button? m_button;

    public Behaviour? Target { get => m_target; set => m_target = value; }
    public string Method { get => m_method; set => m_method = value ?? ""; }
    /// <summary>Passed to a one-integer method; -1 calls a method without parameters.</summary>
    public int Argument { get => m_argument; set => m_argument = value; }

    public static ButtonHandler Bind(Button button, Behaviour target, string method, int argument = -1)
    {
        var handler = button.GameObject.AddComponent<ButtonHandler>();
        handler.m_target = target;
        handler.m_method = method;
        handler.m_argument = argument;
        return handler;
    }

    protected override void Awake()
    {
        m_button = GetComponent<Button>();
        m_button?.OnClick.AddListener(Invoke);
    }

    protected override void OnDestroy() => m_button?.OnClick.RemoveListener(Invoke);

    public void Invoke()
    {
        if (m_target == null || !m_target || m_method.Length == 0) return;
        var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var type = m_target.GetType();
        if (m_argument >= 0)
        {
            var withArg = type.GetMethod(m_method, flags, null, new[] { typeof(int) }, null);
            if (withArg != null)
            {
                withArg.Invoke(m_target, new object[] { m_argument });
                return;
            }
        }
        var plain = type.GetMethod(m_method, flags, null, Type.EmptyTypes, null);
        var result = plain?.Invoke(m_target, null);
        // A handler that returns a task reports its failure in the console rather than losing it.
        if (result is Task task) task.ContinueWith(t => Log.Exception(t.Exception!.GetBaseException(), "button " + m_method),
            TaskContinuationOptions.OnlyOnFaulted);
    }
}
