using System.Runtime.InteropServices;
using Merivane.Engine;
using Raylib_cs;

namespace Merivane.Desktop.Rendering;

/// <summary>
/// The OpenGL calls Raylib does not offer: a depth-and-stencil buffer for a render texture, the stencil test and the
/// depth comparison. They are looked up once through the GL library's own loader; where that fails, the outline
/// passes do without the stencil (<see cref="Available"/> is false).
/// </summary>
static unsafe class GlStencil
{
    public const uint GlStencilTest = 0x0B90;
    public const uint GlNever = 0x0200, GlLess = 0x0201, GlEqual = 0x0202, GlLequal = 0x0203, GlGreater = 0x0204;
    public const uint GlNotEqual = 0x0205, GlGequal = 0x0206, GlAlways = 0x0207;
    public const uint GlKeep = 0x1E00, GlReplace = 0x1E01;
    public const uint GlStencilBufferBit = 0x00000400;
    const uint GlFramebuffer = 0x8D40, GlRenderbuffer = 0x8D41, GlDepth24Stencil8 = 0x88F0;
    const uint GlDepthAttachment = 0x8D00, GlDepthStencilAttachment = 0x821A, GlFramebufferComplete = 0x8CD5;

    static bool s_tried;
    static bool s_available;

    static delegate* unmanaged[Cdecl]<uint, void> s_enable;
    static delegate* unmanaged[Cdecl]<uint, void> s_disable;
    static delegate* unmanaged[Cdecl]<uint, int, uint, void> s_stencilFunc;
    static delegate* unmanaged[Cdecl]<uint, uint, uint, void> s_stencilOp;
    static delegate* unmanaged[Cdecl]<uint, void> s_stencilMask;
    static delegate* unmanaged[Cdecl]<int, void> s_clearStencil;
    static delegate* unmanaged[Cdecl]<uint, void> s_clear;
    static delegate* unmanaged[Cdecl]<uint, void> s_depthFunc;
    static delegate* unmanaged[Cdecl]<byte, byte, byte, byte, void> s_colorMask;
    static delegate* unmanaged[Cdecl]<int, uint*, void> s_genRenderbuffers;
    static delegate* unmanaged[Cdecl]<int, uint*, void> s_deleteRenderbuffers;
    static delegate* unmanaged[Cdecl]<uint, uint, void> s_bindRenderbuffer;
    static delegate* unmanaged[Cdecl]<uint, uint, int, int, void> s_renderbufferStorage;
    static delegate* unmanaged[Cdecl]<uint, uint, void> s_bindFramebuffer;
    static delegate* unmanaged[Cdecl]<uint, uint, uint, uint, void> s_framebufferRenderbuffer;
    static delegate* unmanaged[Cdecl]<uint, uint> s_checkFramebufferStatus;

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    static extern IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    /// <summary>Whether the calls were found (looked up on first use, with a current GL context).</summary>
    public static bool Available
    {
        get
        {
            if (!s_tried) Load();
            return s_available;
        }
    }

    static void Load()
    {
        s_tried = true;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            s_enable = (delegate* unmanaged[Cdecl]<uint, void>)Proc("glEnable");
            s_disable = (delegate* unmanaged[Cdecl]<uint, void>)Proc("glDisable");
            s_stencilFunc = (delegate* unmanaged[Cdecl]<uint, int, uint, void>)Proc("glStencilFunc");
            s_stencilOp = (delegate* unmanaged[Cdecl]<uint, uint, uint, void>)Proc("glStencilOp");
            s_stencilMask = (delegate* unmanaged[Cdecl]<uint, void>)Proc("glStencilMask");
            s_clearStencil = (delegate* unmanaged[Cdecl]<int, void>)Proc("glClearStencil");
            s_clear = (delegate* unmanaged[Cdecl]<uint, void>)Proc("glClear");
            s_depthFunc = (delegate* unmanaged[Cdecl]<uint, void>)Proc("glDepthFunc");
            s_colorMask = (delegate* unmanaged[Cdecl]<byte, byte, byte, byte, void>)Proc("glColorMask");
            s_genRenderbuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)Proc("glGenRenderbuffers");
            s_deleteRenderbuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)Proc("glDeleteRenderbuffers");
            s_bindRenderbuffer = (delegate* unmanaged[Cdecl]<uint, uint, void>)Proc("glBindRenderbuffer");
            s_renderbufferStorage = (delegate* unmanaged[Cdecl]<uint, uint, int, int, void>)Proc("glRenderbufferStorage");
            s_bindFramebuffer = (delegate* unmanaged[Cdecl]<uint, uint, void>)Proc("glBindFramebuffer");
            s_framebufferRenderbuffer = (delegate* unmanaged[Cdecl]<uint, uint, uint, uint, void>)Proc("glFramebufferRenderbuffer");
            s_checkFramebufferStatus = (delegate* unmanaged[Cdecl]<uint, uint>)Proc("glCheckFramebufferStatus");
            s_available = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Warning("Rendering: the stencil calls are not available (" + e.Message + "); outlines are drawn by depth alone");
        }
    }

    static IntPtr Proc(string name)
    {
        var p = GetProcAddress(name);
        return p != IntPtr.Zero ? p : throw new InvalidOperationException(name + " was not found");
    }

    /// <summary>
    /// Replaces the render texture's depth buffer with a depth-and-stencil one of the same size; false (the texture
    /// left as it was) when the calls are missing or the result is not a complete framebuffer.
    /// </summary>
    public static bool AttachDepthStencil(RenderTexture2D target)
    {
        if (!Available || target.Id == 0) return false;
        Rlgl.DrawRenderBatchActive();
        uint buffer;
        s_genRenderbuffers(1, &buffer);
        s_bindRenderbuffer(GlRenderbuffer, buffer);
        s_renderbufferStorage(GlRenderbuffer, GlDepth24Stencil8, target.Texture.Width, target.Texture.Height);
        s_bindRenderbuffer(GlRenderbuffer, 0);
        s_bindFramebuffer(GlFramebuffer, target.Id);
        s_framebufferRenderbuffer(GlFramebuffer, GlDepthStencilAttachment, GlRenderbuffer, buffer);
        bool complete = s_checkFramebufferStatus(GlFramebuffer) == GlFramebufferComplete;
        uint old = target.Depth.Id;
        if (complete)
        {
            // The framebuffer's unload deletes the buffer attached to it; the one it had before goes now.
            if (old != 0) s_deleteRenderbuffers(1, &old);
        }
        else
        {
            s_framebufferRenderbuffer(GlFramebuffer, GlDepthAttachment, GlRenderbuffer, old);
            s_deleteRenderbuffers(1, &buffer);
            Log.Warning("Rendering: a depth-and-stencil buffer could not be attached; outlines are drawn by depth alone");
        }
        s_bindFramebuffer(GlFramebuffer, 0);
        return complete;
    }

    public static void ClearStencil()
    {
        s_stencilMask(0xFF);
        s_clearStencil(0);
        s_clear(GlStencilBufferBit);
    }

    /// <summary>Marks every fragment drawn with 1 (whatever is there).</summary>
    public static void BeginMark()
    {
        s_enable(GlStencilTest);
        s_stencilMask(0xFF);
        s_stencilFunc(GlAlways, 1, 0xFF);
        s_stencilOp(GlKeep, GlKeep, GlReplace);
    }

    /// <summary>Draws only where nothing was marked.</summary>
    public static void BeginOutsideMark()
    {
        s_enable(GlStencilTest);
        s_stencilMask(0x00);
        s_stencilFunc(GlNotEqual, 1, 0xFF);
        s_stencilOp(GlKeep, GlKeep, GlKeep);
    }

    public static void EndStencil()
    {
        s_stencilMask(0xFF);
        s_disable(GlStencilTest);
    }

    public static void DepthFunc(uint func)
    {
        if (Available) s_depthFunc(func);
    }

    /// <summary>Whether colour is written (the mask pass writes only its stencil mark).</summary>
    public static void ColorWrites(bool on)
    {
        byte b = on ? (byte)1 : (byte)0;
        if (Available) s_colorMask(b, b, b, b);
    }

    /// <summary>The GL comparison of a depth-comparison code (4 less or equal, 5 greater, 8 always; others less or equal).</summary>
    public static uint DepthFuncOf(float zTest) => (int)MathF.Round(zTest) switch
    {
        1 => GlNever,
        2 => GlLess,
        3 => GlEqual,
        5 => GlGreater,
        6 => GlNotEqual,
        7 => GlGequal,
        8 => GlAlways,
        _ => GlLequal,
    };
}
