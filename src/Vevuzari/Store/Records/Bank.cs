namespace VTServer.Requests;

/// <summary>The player's currency balances as the backend kept them (object type "bank" in the older cache).</summary>
[Serializable]
public class Bank : ServerObjectDocument
{
    /// <summary>Currency code to amount held.</summary>
    public Dictionary<string, int>? balances;

    public override void AddMappings()
    {
        base.AddMappings();
        AddMapping("balances", nameof(balances));
    }
}
