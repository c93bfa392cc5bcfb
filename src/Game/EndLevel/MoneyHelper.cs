using System.Globalization;

namespace Merivane.Game.EndLevel;

/// <summary>Money text: a dollar sign and the whole amount with group separators, the same on every device.</summary>
public static class MoneyHelper
{
    public const string FORMAT = "$#,##0";

    public static string Format(long amount) => amount.ToString(FORMAT, CultureInfo.InvariantCulture);

    public static string Format(int amount) => amount.ToString(FORMAT, CultureInfo.InvariantCulture);

    public static string Format(float amount) => amount.ToString(FORMAT, CultureInfo.InvariantCulture);

    public static string Format(double amount) => amount.ToString(FORMAT, CultureInfo.InvariantCulture);
}
