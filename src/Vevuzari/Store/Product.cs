namespace VTServer.Requests;

/// <summary>A product of the in-house store's catalogue. Only the type is needed so far.</summary>
public class Product
{
}
