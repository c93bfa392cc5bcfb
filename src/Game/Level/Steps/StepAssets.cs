namespace Merivane.Game.Level.Steps;

/// <summary>Starts the loads of a step's asset references that have a key and are not loaded yet.</summary>
internal static class StepAssets
{
    public static Task PreloadAll(params AssetReference[] references)
    {
        var loads = new List<Task>();
        foreach (var reference in references)
            if (reference.RuntimeKeyIsValid() && reference.Asset == null) loads.Add(reference.LoadAssetAsync());
        return loads.Count == 0 ? Task.CompletedTask : Task.WhenAll(loads);
    }
}
