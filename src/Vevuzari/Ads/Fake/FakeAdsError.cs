/// <summary>The error a simulated ad reports with a failed load or show.</summary>
public class FakeAdsError
{
    public string description;
    public int code;

    public FakeAdsError(int code, string description)
    {
        this.code = code;
        this.description = description;
    }

    public int GetErrorCode() => code;
    public int GetCode() => code;
    public string GetDescription() => description;

    public override string ToString() => code.ToString(System.Globalization.CultureInfo.InvariantCulture) + " : " + description;
}
