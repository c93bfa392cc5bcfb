using VTServer.Requests;

namespace VTVexa;

/// <summary>Steering of the nozzle.</summary>
[Serializable]
public class NozzleSettings : ServerObjectBase
{
    public float nozzleSpeed;
    public float nozzleAcceleration;
    public float nozzleSensitivity;

    public override void AddMappings() => AddFieldMappings(nameof(nozzleSpeed), nameof(nozzleAcceleration), nameof(nozzleSensitivity));
}

[Serializable]
public class IcingSettings : ServerObjectBase
{
    public bool useIcingSizes = true;
    public bool[]? colourStartsLockedColours;
    public bool[]? colourStartsLockedPatterns;
    public bool playersKeepUnlockedColours;
    public float colliderOffset;
    /// <summary>Start radius of the piped icing, by icing size index.</summary>
    public float[]? icingSize;

    public override void AddMappings() => AddFieldMappings(
        nameof(useIcingSizes), nameof(colourStartsLockedColours), nameof(colourStartsLockedPatterns),
        nameof(playersKeepUnlockedColours), nameof(colliderOffset), nameof(icingSize));
}

[Serializable]
public class SlicingSettings : ServerObjectBase
{
    /// <summary>Seconds after which the soap-cutting mode finishes by itself.</summary>
    public float slicingTimeout = 10f;
    public float bakeHeightMultiplier;
    public float knifeHeight;
    public float knifeSensitivity = 50f;

    public override void AddMappings() => AddFieldMappings(
        nameof(slicingTimeout), nameof(bakeHeightMultiplier), nameof(knifeHeight), nameof(knifeSensitivity));
}

[Serializable]
public class CameraSettings : ServerObjectBase
{
    public float cameraMoveSpeed;
    public float cameraMaxMovementX;
    public float cameraMaxMovementZ;
    public bool cameraMovementEnabled;

    public override void AddMappings() => AddFieldMappings(
        nameof(cameraMoveSpeed), nameof(cameraMaxMovementX), nameof(cameraMaxMovementZ), nameof(cameraMovementEnabled));
}

[Serializable]
public class InteractiveBakeSettings : ServerObjectBase
{
    /// <summary>The tap-and-hold bake meter is used instead of the automatic bake.</summary>
    public bool enabled;
    public float bakeSpeed;
    public float bakeInertiaInfluencer;

    public override void AddMappings() => AddFieldMappings(nameof(enabled), nameof(bakeSpeed), nameof(bakeInertiaInfluencer));
}

[Serializable]
public class BillionaireSettings : ServerObjectBase
{
    public bool enabled;
    public int everyX = 5;
    /// <summary>Milliseconds before the start screen shows the decline button of a billionaire level.</summary>
    public long noThanksDelay;
    public bool useKnife;

    public override void AddMappings() => AddFieldMappings(nameof(enabled), nameof(everyX), nameof(noThanksDelay), nameof(useKnife));
}

[Serializable]
public class UnlockableTraySettings : ServerObjectBase
{
    /// <summary>Custom trays are offered in the bake step.</summary>
    public bool enabled;
    public string[]? trays;
    public int startingTrays = 3;
    /// <summary>A tap outside closes the tray picker.</summary>
    public bool dismissTrayOnTap;
    public VIPTrays? vipTrays;

    public override void AddMappings() => AddFieldMappings(
        nameof(enabled), nameof(trays), nameof(startingTrays), nameof(dismissTrayOnTap), nameof(vipTrays));
}

[Serializable]
public class VIPTrays : ServerObjectBase
{
    /// <summary>The trays reserved for the VIP subscription.</summary>
    public string[]? clientIDS;

    public override void AddMappings() => AddFieldMappings(nameof(clientIDS));
}
