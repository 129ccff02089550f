using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tarn.Protocol;

/// <summary>The request "sign": MD5 of parameter text + sign key + decimal "t", as 32 lowercase hex digits.</summary>
public static class RequestSignature
{
    public static string Compute(string parameterText, string signKey, long t) =>
        Md5Hex(parameterText + signKey + t.ToString(CultureInfo.InvariantCulture));

    public static string Md5Hex(string input) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));

    /// <summary>Compares in constant time, so the check does not leak how much of a forged sign was right.</summary>
    public static bool Matches(string sign, string parameterText, string signKey, long t)
    {
        var expected = Encoding.ASCII.GetBytes(Compute(parameterText, signKey, t));
        var given = Encoding.ASCII.GetBytes(sign);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
