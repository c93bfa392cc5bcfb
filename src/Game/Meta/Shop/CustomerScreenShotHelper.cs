using System.Collections;
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.Meta.Customers;
using VTCore;

namespace Merivane.Game.Meta.Shop;

/// <summary>
/// Keeps its camera at a fixed pose to the level's dough and, when the end sequence starts, photographs the
/// finished cake for the customer (the picture the customer takes away). The gameplay canvas is faded out for the
/// photo and back in after it.
/// </summary>
public class CustomerScreenShotHelper : Behaviour
{
    [SerializeField] Vector2 m_textureResolution = new(512f, 512f);
    [SerializeField] float distance = 5f;
    [SerializeField] float y;
    [SerializeField] Vector3 m_screenShotOffset;

    Camera? m_screenShotCamera;
    RenderTexture? m_renderTexture;
    bool m_tryTakeCustomerScreenShot;
    Texture2D? m_picture;
    GameplayEvents.BasicDelegate? m_onEndSequence;

    public Vector2 TextureResolution { get => m_textureResolution; set => m_textureResolution = value; }
    public float Distance { get => distance; set => distance = value; }
    public float Pitch { get => y; set => y = value; }
    public Vector3 ScreenShotOffset { get => m_screenShotOffset; set => m_screenShotOffset = value; }

    /// <summary>The last picture taken, or none.</summary>
    public Texture2D? Picture => m_picture;

    int PixelWidth => Math.Max(1, (int)m_textureResolution.X);
    int PixelHeight => Math.Max(1, (int)m_textureResolution.Y);

    protected override void Awake()
    {
        m_onEndSequence = () =>
        {
            try { OnStartEndSequence(); }
            catch (Exception e) { Log.Exception(e, "customer photo"); }
        };
        GameplayEvents.StartEndSequence += m_onEndSequence;
        m_screenShotCamera = GetComponent<Camera>();
        m_renderTexture = new RenderTexture(PixelWidth, PixelHeight, 32) { Name = "Customer Photo" };
        if (m_screenShotCamera != null) m_screenShotCamera.TargetTexture = m_renderTexture;
    }

    protected override void OnDestroy()
    {
        if (m_onEndSequence != null) GameplayEvents.StartEndSequence -= m_onEndSequence;
        m_onEndSequence = null;
        if (m_screenShotCamera != null && m_screenShotCamera.IsAlive) m_screenShotCamera.TargetTexture = null;
        if (m_renderTexture != null)
        {
            m_renderTexture.Release();
            Destroy(m_renderTexture);
        }
        m_renderTexture = null;
        // The customer manager keeps the picture it was given; only one that nobody holds is dropped.
        if (m_picture != null && !ReferenceEquals(CustomerManager.Exist ? CustomerManager.Instance?.GetPlayerCakeImage() : null, m_picture)) Destroy(m_picture);
    }

    protected override void LateUpdate()
    {
        var dough = LevelManager.Exist ? LevelManager.Instance?.LevelInstance?.TerrainDough : null;
        var mesh = dough != null && dough.IsAlive ? dough.MeshObject() : null;
        if (mesh == null) return;
        var rotation = Quat.Euler(y, 0f, 0f);
        Transform.Rotation = rotation;
        Transform.Position = mesh.Transform.Position + m_screenShotOffset + Vector3.Transform(new Vector3(0f, 0f, -distance), rotation);
    }

    void OnStartEndSequence()
    {
        m_tryTakeCustomerScreenShot = true;
        if (m_screenShotCamera != null) m_screenShotCamera.Enabled = true;
        ToggleGameplayCanvas();
        StartCoroutine(TakeAfterRender());
    }

    // The camera draws in the frame's render step; the picture is read back one frame after that.
    IEnumerator TakeAfterRender()
    {
        yield return new WaitForEndOfFrame();
        if (!m_tryTakeCustomerScreenShot) yield break;
        m_tryTakeCustomerScreenShot = false;
        yield return null;
        try
        {
            var picture = ReadPicture();
            CustomerManager.Instance?.SetPlayerCakeImage(picture);
            if (m_picture != null) Destroy(m_picture);
            m_picture = picture;
        }
        finally
        {
            if (m_screenShotCamera != null && m_screenShotCamera.IsAlive) m_screenShotCamera.Enabled = false;
            ToggleGameplayCanvas();
        }
    }

    Texture2D ReadPicture()
    {
        var picture = new Texture2D(PixelWidth, PixelHeight, TextureFormat.RGBA32, false) { Name = "Customer Cake" };
        if (m_screenShotCamera == null || m_renderTexture == null) return picture;
        var previous = RenderTexture.Active;
        try
        {
            m_screenShotCamera.Render();
            RenderTexture.Active = m_renderTexture;
            picture.ReadPixels(new Rect(0, 0, PixelWidth, PixelHeight), 0, 0);
            picture.Apply();
        }
        finally
        {
            RenderTexture.Active = previous;
        }
        return picture;
    }

    /// <summary>Fades the gameplay canvas out when it shows, in when it does not; nothing without one.</summary>
    static void ToggleGameplayCanvas()
    {
        var canvas = Vevuzari.Core?.GetGameplayCanvas();
        if (canvas == null || !canvas.IsAlive) return;
        var group = canvas.GameObject.GetComponent<CanvasGroup>() ?? canvas.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = group.Alpha == 1f ? 0f : 1f;
    }
}
