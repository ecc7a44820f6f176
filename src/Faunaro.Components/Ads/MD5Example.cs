using System.Security.Cryptography;
using System.Text;

namespace Faunaro.Ads;

/// <summary>The unlock keys of rewarded controls: MD5 of a text's UTF-8 bytes as 32 lowercase hexadecimal digits.</summary>
public static class MD5Example
{
    public static string GetMD5Hash(string input) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));
}
