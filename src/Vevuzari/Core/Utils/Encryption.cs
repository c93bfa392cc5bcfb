using System.Security.Cryptography;
using System.Text;

namespace VTCore.Utils;

public static class Encryption
{
    /// <summary>
    /// MD5 of the input's ASCII bytes (every code unit above U+007F counts as "?") as 32 upper-case hex digits.
    /// Used for ids, not for secrecy.
    /// </summary>
    public static string CalculateMD5Hash(string input)
    {
        byte[] hash = MD5.HashData(Encoding.ASCII.GetBytes(input));
        return Convert.ToHexString(hash);
    }
}
