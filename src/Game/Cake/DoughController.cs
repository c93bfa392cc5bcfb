using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Engine.Slicing;
using Merivane.Game.Cake.Dough;
using Merivane.Game.Level;
using VTCore.UI;

namespace Merivane.Game.Cake;

/// <summary>
/// The dough of one level: where the nozzle tip is, the dough's material and its cross-fade, the turntable, and
/// the piped ropes with their baking (in the other half of this class).
/// </summary>
public partial class DoughController : Behaviour
{
    public const float DOUGH_RADIUS_MULTIPLIER = 4f;
    public const float RATE_OF_DOUGH_SHRINKAGE_ON_BAKE = 10f;
    public const float NORMAL_LERP_RANGE = 60f;
    public const string ANIM_BAKE = "Bake";
    public const string ANIM_JUMPOUTOFTRAY = "JumpOutOfTray";
    public const string ANIM_NULL = "Null";
    public const string CROSS_FADE_PROPERTY = "_CrossFade";

    // Editor references.
    public Transform? m_staticDoughSectionsParent;
    public Transform? m_dynamicDoughSectionsParent;
    public GameObject? m_dynamicDoughSectionTemplate;
    public AnimatorHelper? m_animator;
    public LazySusan? m_lazySusanTemplate;

    // Values.
    public Vector3 m_nozzlePos = new(0f, 50f, 0f);
    public float m_shaderFader;
    public float m_extrusionScale = 1f;
    public Vector3 m_collidersOffset;
    [NonSerialized] public float m_previousExtrusionScale;
    public float m_doughRadius = 1f;
    [NonSerialized] public int m_numBakedSections;
    public Material? m_doughMaterial;
    public float m_bakeIncrease;
    public float m_bakeAmount;
    [NonSerialized] protected LazySusan? m_lazySusanInstance;

    public Vector3 NozzlePos => m_nozzlePos;
    public Material? DoughMaterial => m_doughMaterial;
    public Transform? StaticDoughSectionsParent => m_staticDoughSectionsParent;
    public LazySusan? LazySusan => m_lazySusanInstance != null && m_lazySusanInstance.IsAlive ? m_lazySusanInstance : null;
    public float ShaderFader => m_shaderFader;
    public float DoughRadius => m_doughRadius;
    public float BakeIncrease => m_bakeIncrease;
    public float BakeAmount => m_bakeAmount;
    public float ExtrusionScale => m_extrusionScale;
    public Vector3 CollidersOffset => m_collidersOffset;
    public int NumBakedSections => m_numBakedSections;

    public void SetNozzlePos(Vector3 position) => m_nozzlePos = position;
    public void SetDoughRadius(float radius) => m_doughRadius = radius;
    public void SetBakeIncrease(float increase) => m_bakeIncrease = increase;
    public void SetBakeAmount(float amount) => m_bakeAmount = amount;
    public void SetCollidersOffset(float offset) => m_collidersOffset = new Vector3(0f, offset, 0f);

    /// <summary>1 for a negative value (no bake yet), else 1 plus the bake fill capped at 1.</summary>
    public void SetExtrusionScale(float value) => m_extrusionScale = value < 0f ? 1f : 1f + MathF.Min(value, 1f);

    /// <summary>Cross-fade of the dough shader between raw and baked; applied to the material at once.</summary>
    public void SetShaderFader(float fader)
    {
        m_shaderFader = fader;
        ApplyShaderFader();
    }

    /// <summary>Writes the fader into the dough material; a missing material is left alone.</summary>
    public void ApplyShaderFader()
    {
        if (m_doughMaterial == null) return;
        m_doughMaterial.SetFloat(CROSS_FADE_PROPERTY, m_shaderFader);
        // The renderer's cross-fade shader takes its blend from the engine's blend property.
        if (m_doughMaterial.ShaderName == Material.CrossFadeShader) m_doughMaterial.SetFloat(Material.BlendProperty, Math.Clamp(m_shaderFader, 0f, 1f));
    }

    protected override void Start()
    {
        ApplyShaderFader();
        StartRopes();
    }

    /// <summary>Makes the turntable from its template under this controller when there is none yet.</summary>
    public LazySusan? SpawnLazySusan(Transform? parent = null)
    {
        if (LazySusan != null) return m_lazySusanInstance;
        if (m_lazySusanTemplate == null) return null;
        m_lazySusanInstance = Instantiate(m_lazySusanTemplate, parent ?? Transform);
        return m_lazySusanInstance;
    }

    /// <summary>
    /// Clears the level's dough. With <paramref name="resetAll"/> the earlier stages' ropes go too, and the
    /// material fader, animator and bake amount start over.
    /// </summary>
    public void Reset(bool resetAll)
    {
        if (resetAll)
        {
            ResetEarlierStageRopes();
            m_shaderFader = 0f;
            ApplyShaderFader();
            if (m_animator != null)
            {
                m_animator.Enabled = true;
                m_animator.Play(ANIM_NULL);
            }
            m_bakeAmount = 0f;
        }
        if (m_lazySusanInstance != null && m_lazySusanInstance.IsAlive) Destroy(m_lazySusanInstance.GameObject);
        m_lazySusanInstance = null;
        ResetThisStageRopes();
        m_numBakedSections = 0;
    }

    protected override void OnDestroy()
    {
        Reset(true);
        StopRopes();
    }

    // The rope half of the controller fills these in.
    partial void StartRopes();
    partial void StopRopes();
    partial void ResetEarlierStageRopes();
    partial void ResetThisStageRopes();
}
