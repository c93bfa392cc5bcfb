namespace VTCore.UseStats;

public enum TimeEventType
{
    INTERSTITIAL = 0,
    REWARD = 1,
    PAUSE = 2,
}

/// <summary>One ad or pause of the session, in epoch milliseconds.</summary>
public sealed class TimeEvent
{
    public long startTime;
    public long finishTime;
    public TimeEventType type;

    public TimeEvent(long startTime, long finishTime, TimeEventType type)
    {
        this.startTime = startTime;
        this.finishTime = finishTime;
        this.type = type;
    }
}
