using System.Security.Cryptography;
using System.Text;

namespace VTCore.Utils;

public static class Crypto
{
    /// <summary>Base64 (44 characters) of HMAC-SHA256 keyed with the key's ASCII bytes over the data's ASCII bytes.</summary>
    public static string GetHMAC(string authCreationKey, string requestData)
    {
        byte[] mac = HMACSHA256.HashData(Encoding.ASCII.GetBytes(authCreationKey), Encoding.ASCII.GetBytes(requestData));
        return Convert.ToBase64String(mac);
    }
}
