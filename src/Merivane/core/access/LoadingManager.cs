namespace VTCore.Loading;

/// <summary>The loading gate. Only the type is needed so far (the facade holds the running gate).</summary>
public class LoadingManager
{
}
