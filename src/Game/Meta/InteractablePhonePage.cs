using Merivane.Engine;

namespace Merivane.Game.Meta;

/// <summary>The base of every page the phone shows in its page container.</summary>
public class InteractablePhonePage : Behaviour
{
}

/// <summary>The challenges app (a title and the refresh countdown until the app itself is built).</summary>
public class ChallengesPage : InteractablePhonePage
{
}

/// <summary>The free-bake app (a title until the app itself is built).</summary>
public class FreeBakePage : InteractablePhonePage
{
}

/// <summary>The challenges tutorial's overlay; until it is built it is only shown or hidden.</summary>
public class ChallengePageUIController : Behaviour
{
}

/// <summary>The free-bake tutorial's overlay; until it is built it is only shown or hidden.</summary>
public class FreeBakePageUIController : Behaviour
{
}
