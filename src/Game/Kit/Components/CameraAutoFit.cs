using Merivane.Engine;
using Merivane.Engine.Rendering;

namespace VTGameplay;

/// <summary>Letterboxes its camera to the aspect the game was laid out for, with bands above and below or at the sides.</summary>
public class CameraAutoFit : Behaviour
{
    public const float TARGET_ASPECT = 0.56097174f;

    protected override void Start()
    {
        var camera = GetComponent<Camera>();
        if (camera == null) return;
        camera.Rect = Viewport(Screen.Width, Screen.Height);
    }

    /// <summary>The viewport that fits the target aspect into a screen of the given size.</summary>
    public static Rect Viewport(float width, float height)
    {
        float r = width / height / TARGET_ASPECT;
        return r < 1f ? new Rect(0f, (1f - r) / 2f, 1f, r) : new Rect((1f - 1f / r) / 2f, 0f, 1f / r, 1f);
    }
}
