using Merivane.Game.Meta;

namespace DolcoraAnalytics;

/// <summary>Collects one bake's result; the bake gauge sends it once when baking ends.</summary>
public class BakingMeterAnalytics
{
    public const string EVENT_NAME = "baking_meter";

    BakeMeter.ZoneResultType m_resultType = BakeMeter.ZoneResultType.Underbaked;

    public BakeMeter.ZoneResultType ResultType => m_resultType;

    public void SetBakingResult(BakeMeter.ZoneResultType result) => m_resultType = result;

    public void SendEvent() => GameRecord.Send(EVENT_NAME, r => r.SetStringParam(0, m_resultType.ToString()));
}
