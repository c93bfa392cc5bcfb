namespace Merivane.Engine.Rendering;

/// <summary>The frame being drawn, handed to the render pipeline's listeners.</summary>
public readonly struct ScriptableRenderContext
{
    public ScriptableRenderContext(int frame) => Frame = frame;

    public int Frame { get; }
}

/// <summary>
/// The render pipeline's notifications: at the start of each frame's drawing (before any camera draws, so draws
/// queued then are drawn in this frame) and at its end, each with the frame's active cameras by depth. Raised
/// headless too, where nothing draws.
/// </summary>
public static class RenderPipelineManager
{
    static readonly List<Camera> s_gather = new();
    static Camera[] s_cameras = Array.Empty<Camera>();
    static readonly Action s_begin = RaiseBegin;
    static readonly Action s_end = RaiseEnd;

    static RenderPipelineManager()
    {
        StaticReset.Register(() =>
        {
            BeginFrameRendering = null;
            EndFrameRendering = null;
            s_cameras = Array.Empty<Camera>();
        });
        EngineLoop.Register(FramePhase.Render, s_begin, int.MinValue);
        // Before the frame's queued draws are dropped (the last step of the render phase).
        EngineLoop.Register(FramePhase.Render, s_end, int.MaxValue - 1);
    }

    public static event Action<ScriptableRenderContext, Camera[]>? BeginFrameRendering;

    public static event Action<ScriptableRenderContext, Camera[]>? EndFrameRendering;

    /// <summary>The cameras of the frame being drawn (the same array is reused while their number stays the same).</summary>
    public static Camera[] FrameCameras => s_cameras;

    static void RaiseBegin()
    {
        RenderWorld.GetCamerasByDepth(s_gather);
        if (s_cameras.Length != s_gather.Count) s_cameras = new Camera[s_gather.Count];
        s_gather.CopyTo(s_cameras);
        var handlers = BeginFrameRendering;
        if (handlers != null) Raise(handlers, "begin-frame");
    }

    static void RaiseEnd()
    {
        var handlers = EndFrameRendering;
        if (handlers != null) Raise(handlers, "end-frame");
    }

    static void Raise(Action<ScriptableRenderContext, Camera[]> handlers, string what)
    {
        var context = new ScriptableRenderContext(Time.FrameCount);
        try { handlers(context, s_cameras); }
        catch (Exception e) { Log.Exception(e, "render pipeline " + what); }
    }
}
