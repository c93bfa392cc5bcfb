using Merivane.Engine;
using Merivane.Engine.UI;

namespace VTGameplay;

/// <summary>One item of a cosmetic collection: its id, the key of its display name, its object and its picture.</summary>
public class CosmeticData : DataAsset
{
    public string clientID = "";
    public string localKey = "";
    public GameObject? gameObject;
    public Sprite? displayImage;
}
