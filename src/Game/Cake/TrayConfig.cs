using Merivane.Engine;

namespace Merivane.Game.Cake;

/// <summary>A baking tray: its template object and, for a terrain tray, the dough template it bakes into.</summary>
public class TrayConfig : DecorationConfig
{
    public GameObject? m_tray;
    public TerrainTemplateConfig? m_templateConfig;

    public GameObject? Tray => m_tray;
    public TerrainTemplateConfig? TemplateConfig => m_templateConfig;

    public override bool IsUsedInJudging => false;

    public override DecorationType DecorationConfigType => DecorationType.TRAY;
}
