/*
 * Shows the current level's request and shrinks it away again. ConfigImage chooses between one
 * cake picture and a grid of copies of the request image, gives the optional mesh renderer a
 * texture and plays the matching animator state. AnimateOut scales the transform to zero, so
 * RememberScale must have stored the normal size for ConfigImage to restore it. CustomerHolder may
 * call ConfigImage several times in one level, so both picture paths clear the earlier copies
 * first.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Rendering;
using Merivane.Engine.Tweening;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using VTCore;

namespace Merivane.Game.Meta.Customers;

/// <summary>
/// The customer's request: the level's reference picture of the cake, or the pictures of its ingredients in a grid.
/// Hidden on free-bake levels, which have no customer.
/// </summary>
public class SpeechBubble : Behaviour
{
    public const string ANIM_SINGLE = "Anim-CakeSingle01";
    public const string ANIM_MULTI = "Anim-CakeIngredients01";
    public const float ANIMATE_OUT_TIME = 0.5f;

    [SerializeField] Animator? m_animator;
    [SerializeField] GridLayoutGroup? m_gridLayoutGroup;
    [SerializeField] Image? m_requestImage;
    [SerializeField] MeshRenderer? m_requestRenderer;

    readonly List<Image> m_ingredientImages = new();
    Vector3 m_originalScale;
    bool m_scaleRemembered;

    public Animator? Animator { get => m_animator; set => m_animator = value; }
    public GridLayoutGroup? GridLayoutGroup { get => m_gridLayoutGroup; set => m_gridLayoutGroup = value; }

    /// <summary>The request picture, also the template of the ingredient pictures.</summary>
    public Image? Image { get => m_requestImage; set => m_requestImage = value; }

    /// <summary>The picture of a bubble standing in the shop rather than on the interface; it shows the level's texture.</summary>
    public MeshRenderer? RequestRenderer { get => m_requestRenderer; set => m_requestRenderer = value; }

    public IReadOnlyList<Image> IngredientImages => m_ingredientImages;

    protected override void Awake() => RememberScale();

    protected override void Start() => RememberScale();

    void RememberScale()
    {
        // The first non-zero scale wins. A zero scale is not stored, since restoring it would
        // leave the bubble invisible; Start tries again if Awake met one.
        if (m_scaleRemembered || Transform.LocalScale == Vector3.Zero) return;
        m_originalScale = Transform.LocalScale;
        m_scaleRemembered = true;
    }

    public void ConfigImage()
    {
        // Undoes an earlier AnimateOut, which leaves the scale at zero.
        if (Transform.LocalScale == Vector3.Zero && m_scaleRemembered) Transform.LocalScale = m_originalScale;
        var level = LevelManager.Exist ? LevelManager.Instance?.CurrentLevel : null;
        if (level == null || level.IsFreeBake())
        {
            GameObject.SetActive(false);
            Log.Error("[RefPic] No level data found or shop level, disabling speech bubble");
            return;
        }
        GameObject.SetActive(true);
        if (level.LevelImageType == Level.Level.IMAGE_TYPE_CAKE)
        {
            Log.Error("[RefPic] Configuring speech bubble for cake");
            ClearIngredients();
            if (m_requestImage != null)
            {
                m_requestImage.GameObject.SetActive(true);
                m_requestImage.Sprite = level.Sprite;
            }
            ShowOnRenderer(level.Texture);
            Play(ANIM_SINGLE);
            return;
        }
        // Every image type other than the cake type ends up here.
        Log.Error("[RefPic] Configuring speech bubble for ingredients");
        FillIngredients(level);
        // The renderer has room for one picture, so it takes the first ingredient that has a
        // texture: for none, A, B it shows A. If no ingredient has one, the level's own texture is
        // used.
        ShowOnRenderer(level.GetConfigs().Select(c => c.m_displayImage?.Texture as Texture).FirstOrDefault(t => t != null) ?? level.Texture);
        Play(ANIM_MULTI);
    }

    void ShowOnRenderer(Texture? texture)
    {
        if (m_requestRenderer == null || !m_requestRenderer.IsAlive) return;
        var material = m_requestRenderer.Material;
        if (material != null) material.MainTexture = texture;
        // Without a texture the mesh is switched off rather than drawn with an empty material.
        m_requestRenderer.Enabled = texture != null;
    }

    void Play(string state)
    {
        // A controller lacking the state is left as it is, so the pictures still appear, only
        // without their animation.
        if (m_animator != null && m_animator.HasController && m_animator.HasState(0, Animator.StringToHash(state))) m_animator.Play(state);
    }

    void ClearIngredients()
    {
        // A copy may already have been destroyed along with its grid, so each is checked first.
        foreach (var image in m_ingredientImages)
            if (image != null && image.IsAlive) Destroy(image.GameObject);
        m_ingredientImages.Clear();
    }

    void FillIngredients(Level.Level level)
    {
        ClearIngredients();
        var grid = m_gridLayoutGroup != null ? m_gridLayoutGroup.Transform : null;
        // Also removes children that were not made here and so are not in m_ingredientImages.
        // Counting down keeps the remaining indexes valid whenever a child is detached.
        if (grid != null)
            for (int i = grid.ChildCount - 1; i >= 0; i--) Destroy(grid.GetChild(i).GameObject);
        var sprites = level.GetConfigs().Select(c => c.m_displayImage).Where(s => s != null).ToList();
        Log.Error("[RefPic] " + sprites.Count + " sprites found");
        if (m_requestImage == null || grid == null) return;
        foreach (var sprite in sprites)
        {
            var copy = Instantiate(m_requestImage.GameObject, grid).GetComponent<Image>()!;
            copy.Sprite = sprite;
            // The template is hidden after an earlier ingredient request, and a copy of it starts
            // out inactive too.
            copy.GameObject.SetActive(true);
            m_ingredientImages.Add(copy);
        }
        // Hidden only after the copies are made; the cake path switches it on again.
        m_requestImage.GameObject.SetActive(false);
    }

    public void AnimateOut()
    {
        // An inactive bubble keeps its scale, as there is nothing visible to shrink.
        if (!GameObject.ActiveInHierarchy) return;
        Transform.DoScale(Vector3.Zero, ANIMATE_OUT_TIME);
    }
}
