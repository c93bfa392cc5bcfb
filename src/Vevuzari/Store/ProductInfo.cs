namespace VTFirebase;

/// <summary>A product of the remote-configured store front. Only the type is needed so far.</summary>
public class ProductInfo
{
}
