namespace VTGameCore.Bank;

/// <summary>The bank of the game's currencies. Only the type is needed so far (the facade hands the bank out).</summary>
public abstract class BaseBank
{
}
