using VTCore.Utils;

namespace VTCore.UI;

/// <summary>The base of every pop-up. Only the type is needed so far (the core event hub passes pop-ups).</summary>
public class PopUpBase : BaseBehaviour
{
}
