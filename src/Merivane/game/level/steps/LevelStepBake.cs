/*
 * Describes the baking step of a level: its dough and tray, its pop-up and its use of the nozzle.
 * Both configs load on first read, are kept while the step runs and are dropped when it ends.
 */
using Merivane.Game.Cake;

namespace Merivane.Game.Level;

/// <summary>Pipe or pour the dough onto the tray and bake it.</summary>
public class LevelStepBake : LevelStep, IDecorationProvider, INozzleStep, IPickerStep
{
    AssetReferenceT<DoughConfig> m_doughConfig = new();
    AssetReferenceT<TrayConfig> m_trayConfig = new();

    DoughConfig? m_cachedDough;
    TrayConfig? m_cachedTray;

    public override string Name => "Bake";
    public override int OrderID => 0;
    public override StageType StepType => StageType.DOUGH;
    public override string PopUpScreenPath => "Prefabs/Popups/StagePopups/PopUpBaking";
    public override string TitleLocaleStringID => "LevelStep.Baking";
    public override bool IsNozzleUsed => true;
    public override bool OutroNozzleAtEnd => false;

    public DecorationConfig? DecorationConfig => DoughConfig;
    /// <summary>
    /// A null load result is not kept, so the next read tries again.
    /// </summary>
    public DoughConfig? DoughConfig => m_cachedDough ??= m_doughConfig.LoadTyped();
    public TrayConfig? TrayConfig => m_cachedTray ??= m_trayConfig.LoadTyped();

    public override Task PreloadAssetsAsync() => StepAssets.PreloadAll(m_doughConfig, m_trayConfig);

    public override float GetProgress() => 0f;

    public override async Task OnStepEnd()
    {
        // The base ending runs first, while the cached configs are still held; reading either
        // property afterwards loads it again.
        await base.OnStepEnd();
        m_cachedDough = null;
        m_cachedTray = null;
    }
}
