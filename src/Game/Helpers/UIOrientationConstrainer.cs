/*
 * Sets the anchors of its RectTransform to the screen's safe area, once in Awake, if the screen is
 * then wider than it is high.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using EngineScreen = Merivane.Engine.Screen;

namespace Merivane.Game.Helpers;

/// <summary>Fits its rect to the screen's safe area, on landscape screens only.</summary>
public class UIOrientationConstrainer : Behaviour
{
    RectTransform? m_rectTransform;
    bool m_landscape;

    protected override void Awake()
    {
        m_rectTransform = Transform as RectTransform;
        m_landscape = EngineScreen.Width > EngineScreen.Height;
        if (m_landscape) FitToSafeArea();
    }

    void FitToSafeArea()
    {
        float width = EngineScreen.Width, height = EngineScreen.Height;
        if (m_rectTransform == null || Mathf.Approximately(width, 0f) || Mathf.Approximately(height, 0f)) return;
        var safe = EngineScreen.SafeArea;
        // Anchors are fractions, so pixels are divided by the screen size: a safe area starting at
        // x 100 and 1800 wide on a 2000 wide screen gives 0.05 to 0.95.
        m_rectTransform.AnchorMin = new Vector2(safe.X / width, safe.Y / height);
        m_rectTransform.AnchorMax = new Vector2((safe.X + safe.Width) / width, (safe.Y + safe.Height) / height);
    }
}
