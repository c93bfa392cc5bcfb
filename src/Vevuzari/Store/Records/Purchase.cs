/*
 * Ties each field of a purchase to its backend key through AddMapping, after the base class has
 * registered its own; nameof keeps the pairing intact when a field is renamed.
 */
namespace VTServer.Requests;

/// <summary>A purchase as the backend records it.</summary>
[Serializable]
public class Purchase : ServerObjectDocument
{
    public string? productCode;
    public bool isRestore;
    public float priceChargedUsd;
    public bool sandbox;

    public override void AddMappings()
    {
        base.AddMappings();
        AddMapping("product_code", nameof(productCode));
        AddMapping("is_restore", nameof(isRestore));
        AddMapping("price_charged_usd", nameof(priceChargedUsd));
        AddMapping("sandbox", nameof(sandbox));
    }
}
