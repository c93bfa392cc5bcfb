using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using VTCore.Debugging;
using VTCore.Utils;

namespace VTCore.UI;

/// <summary>
/// The stack of full-screen views under one root canvas. A new screen is pushed over the current one, replaces it,
/// replaces everything down to a stack level, or is revealed by popping the top. Push and replace refuse a template
/// whose screen is already on the stack. A swap loads the new screen before the leaving screens play their outro;
/// each leaving screen destroys itself once its outro is over.
/// </summary>
public class ScreenManager : MonoSingleton<ScreenManager>
{
    [SerializeField] Canvas? m_canvas;

    CanvasScaler? m_canvasScaler;
    readonly Stack<Screen> m_screenStack = new();
    readonly List<Screen> m_screensToDestory = new();

    protected override void Init() { }

    public void SetRootCanvas(Canvas? canvas)
    {
        m_canvas = canvas;
        m_canvasScaler = canvas == null ? null : canvas.GetComponent<CanvasScaler>();
    }

    public Canvas? GetCanvas() => m_canvas;

    /// <summary>The reference resolution of the root canvas's scaler; zero without a scaler.</summary>
    public Vector2 GetCanvasRefResolution()
    {
        if (m_canvasScaler == null)
        {
            Debugger.Error("ScreenManager - the root canvas has no canvas scaler");
            return Vector2.Zero;
        }
        return m_canvasScaler.ReferenceResolution;
    }

    public Vector2 GetCanvasResolution() => m_canvas == null ? Vector2.Zero : m_canvas.RectTransform.Rect.Size;

    public Stack<Screen> GetScreenStack() => m_screenStack;

    public int GetScreenStackCount() => m_screenStack.Count;

    /// <summary>The top screen, or null when the stack is empty.</summary>
    public Screen? GetCurrentScreen() => m_screenStack.Count > 0 ? m_screenStack.Peek() : null;

    /// <summary>The <see cref="Screen"/> of the template at a resource path; null, logged, when there is none.</summary>
    public Screen? GetScreenModel(string path)
    {
        var template = Resources.Load<GameObject>(path);
        var screen = template == null ? null : template.GetComponent<Screen>();
        if (screen == null) Debugger.Error("ScreenManager - no screen template at " + path);
        return screen;
    }

    // ---- push ----

    public Screen? PushScreen(string path, bool pushBehind = false, bool disablePreviousScreen = false)
    {
        var model = GetScreenModel(path);
        return model == null ? null : PushScreen(model, pushBehind, disablePreviousScreen);
    }

    public Screen? PushScreen(Screen template, bool pushBehind = false, bool disablePreviousScreen = false)
    {
        if (IsOnStack(template)) return null;
        var screen = Create(template);
        if (screen == null) return null;
        var previous = GetCurrentScreen();
        m_screenStack.Push(screen);
        if (pushBehind && previous != null) screen.Transform.SetSiblingIndex(previous.Transform.GetSiblingIndex());
        DoScreenSwap(previous, screen, disablePreviousScreen);
        return screen;
    }

    // ---- replace ----

    public Screen? ReplaceScreen(string path, bool pushBehind = false)
    {
        var model = GetScreenModel(path);
        return model == null ? null : ReplaceScreen(model, pushBehind);
    }

    public Screen? ReplaceScreen(Screen template, bool pushBehind = false)
    {
        if (IsOnStack(template)) return null;
        var screen = Create(template);
        if (screen == null) return null;
        Screen? old = null;
        if (m_screenStack.Count > 0)
        {
            old = m_screenStack.Pop();
            if (pushBehind) screen.Transform.SetSiblingIndex(old.Transform.GetSiblingIndex());
            m_screensToDestory.Add(old);
        }
        m_screenStack.Push(screen);
        DoScreenSwap(old, screen, false);
        return screen;
    }

    public Screen? ReplaceAllScreens(string path)
    {
        var model = GetScreenModel(path);
        return model == null ? null : ReplaceAllScreens(model);
    }

    public Screen? ReplaceAllScreens(Screen template) => ReplaceScreenAtStackLevel(template, 0);

    /// <summary>The path form answers nothing, as callers only need the stack to change.</summary>
    public void ReplaceScreenAtStackLevel(string path, int stackLevel)
    {
        var model = GetScreenModel(path);
        if (model != null) ReplaceScreenAtStackLevel(model, stackLevel);
    }

    /// <summary>Takes screens off until <paramref name="stackLevel"/> remain, then pushes the new one; the refusal rule does not apply.</summary>
    public Screen? ReplaceScreenAtStackLevel(Screen template, int stackLevel)
    {
        var screen = Create(template);
        if (screen == null) return null;
        var old = GetCurrentScreen();
        while (m_screenStack.Count > Math.Max(0, stackLevel)) m_screensToDestory.Add(m_screenStack.Pop());
        m_screenStack.Push(screen);
        DoScreenSwap(old, screen, false);
        return screen;
    }

    // ---- pop ----

    /// <summary>Takes the top screen off; answers the new top, or null when the stack is now empty (or was).</summary>
    public Screen? PopScreen()
    {
        if (m_screenStack.Count == 0)
        {
            Debugger.Error("ScreenManager - there is no screen to pop");
            return null;
        }
        var popped = m_screenStack.Pop();
        m_screensToDestory.Add(popped);
        var top = GetCurrentScreen();
        DoScreenSwap(popped, top, false);
        return top;
    }

    /// <summary>Loads the new screen, keeps or hides the previous one, then unloads every screen taken off the stack.</summary>
    public void DoScreenSwap(Screen? prevScreen, Screen? newScreen, bool disablePreviousScreen)
    {
        if (newScreen != null)
        {
            newScreen.PreLoad();
            newScreen.GameObject.SetActive(true);
            newScreen.Load(prevScreen, null);
        }
        if (prevScreen != null) prevScreen.GameObject.SetActive(!disablePreviousScreen);

        var leaving = m_screensToDestory.ToArray();
        m_screensToDestory.Clear();
        foreach (var screen in leaving)
        {
            if (screen == null) continue;
            screen.Unload(newScreen, s =>
            {
                Debugger.Log("destroy " + s.Name, (int)SharedSystems.Systems.GAME_CORE, Debugger.Colour.WHITE);
                Destroy(s.GameObject);
            });
        }
    }

    /// <summary>Whether a screen on the stack is a copy of <paramref name="template"/> (names compared without "(Clone)").</summary>
    bool IsOnStack(Screen template)
    {
        string name = template.Name;
        foreach (var screen in m_screenStack)
            if (screen != null && Screen.StripClone(screen.Name) == name) return true;
        return false;
    }

    Screen? Create(Screen template)
    {
        if (template == null)
        {
            Debugger.Error("ScreenManager - the screen template is missing");
            return null;
        }
        if (m_canvas == null)
        {
            Debugger.Error("ScreenManager - the root canvas is not set");
            return null;
        }
        var screen = Instantiate(template, m_canvas.Transform, false);
        // A pop-up already open on the canvas (an offer made as loading ends) stays above the screens that follow it.
        for (int i = 0; i < m_canvas.Transform.ChildCount; i++)
        {
            var child = m_canvas.Transform.GetChild(i);
            if (child == screen.Transform || child.GameObject.GetComponent<PopUpBase>() == null) continue;
            screen.Transform.SetSiblingIndex(i);
            break;
        }
        screen.GameObject.SetActive(false);
        return screen;
    }
}
