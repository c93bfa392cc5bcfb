using Merivane.Engine;
using Merivane.TestSupport;
using VTCore;
using VTCore.Device;
using VTCore.Events;
using VTCore.SaveData;
using VTCore.UI;

namespace VevuzariTests.Core.Gates;

public class VTIDFAManagerTests
{
    [Fact]
    public void WithoutATrackingPromptTheStepEndsAtOnceAndNothingCountsAsAnswered()
    {
        using var world = new World();
        SaveFixture.StartManager();
        var queue = new EventsQueue(EventsQueueClients.OrderByPriority());
        int completed = 0;
        CoreEvents.OnIDFACompleted += () => completed++;
        var device = DeviceSettingsManager.Create();
        var manager = new VTIDFAManager();

        manager.Initialise(device, queue);
        Vevuzari.InitialiseCoreConsentVevuzari(manager, new VTTermsOfUsePopupManager());

        Assert.Equal(1, completed);
        Assert.Equal(0, queue.WaitingCount);
        // A stored hard answer means nothing while the soft prompt is not available on this platform.
        BucketCore.IdfaHardAnswered = true;
        BucketCore.IdfaHardAccepted = false;
        Assert.False(Vevuzari.Core!.IsIDFAAnswered());
        Assert.False(Vevuzari.Core.IsIDFARejected());
        Assert.False(Vevuzari.Core.AreTermsOfUseAccepted());
        BucketCore.TermsOfUseAccepted = true;
        Assert.True(Vevuzari.Core.AreTermsOfUseAccepted());
        StaticReset.ResetAll();
    }
}
