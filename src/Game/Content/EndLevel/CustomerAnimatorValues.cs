namespace Merivane.Game.Content.EndLevel;

/// <summary>Every number and state name of the customer figures' animator.</summary>
public static class CustomerAnimatorValues
{
    /// <summary>Model states of walking in, drawn at random.</summary>
    public static readonly string[] InAnimations = { "Anim_In_01", "Anim_In_02" };

    /// <summary>Model reaction states by stars - 1.</summary>
    public static readonly string[] ReactAnimations = { "Anim_React_One_Star", "Anim_React_Two_Star", "Anim_React_Three_Star" };

    public const string IDLE_STATE = "Idle_";
    public const float WALK_IN_TIME = 1.4f;
    public const float REACT_TIME = 1.6f;
    public const float OUT_TIME = 1.5f;
    public const float BlendTime = 0.25f;

    // ---- idles: (length, amplitude) ----
    public const float BreatheLength = 2f, BreatheAmount = 0.02f;
    public const float NodLength = 2.4f, NodAngle = 9f;
    public const float LookLength = 3f, LookAngle = 14f;

    // ---- walking in ----
    public const int WalkHops = 4;
    public const float WalkHopHeight = 0.05f, WaveWalkHopHeight = 0.04f, WalkWaveAngle = 40f, ArmRest = 12f;

    // ---- reactions ----
    public const float OneStarShake = 22f, OneStarSlump = 8f;
    public const float TwoStarNod = 14f;
    public const float ThreeStarJump = 0.22f, ThreeStarWave = 50f, ThreeStarArmsUp = 60f;

    // ---- leaving ----
    public const float LeaveTurnTime = 0.3f, LeaveTurn = 90f, LeaveStart = 0.2f, LeaveDistance = 3f;
    public const int LeaveHops = 5;
}
