namespace VTServer.Requests;

/// <summary>A currency of the in-house store's catalogue. Only the type is needed so far.</summary>
public class Currency
{
}
