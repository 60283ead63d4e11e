using System.Security.Cryptography;
using System.Text;

namespace OskaLib;

/// <summary>The save files' cipher: AES-256-CBC with PKCS#7 padding. The key is the ASCII of the
/// lowercase hexadecimal MD5 of the text key; the IV is the first 16 characters of the Base64 MD5
/// of the file's IV seed.</summary>
public static class OskaCrypto
{
    public const int KeySize = 256;
    public const int BlockSize = 128;

    public static byte[] Encrypt(byte[] dataBytes, string key, string ivSeed)
    {
        using var aes = Aes.Create();
        var iv = SetUpAes(aes, key, ivSeed);
        return aes.EncryptCbc(dataBytes, iv, PaddingMode.PKCS7);
    }

    public static byte[] Decrypt(byte[] encryptedBytes, string key, string ivSeed)
    {
        using var aes = Aes.Create();
        var iv = SetUpAes(aes, key, ivSeed);
        return aes.DecryptCbc(encryptedBytes, iv, PaddingMode.PKCS7);
    }

    static byte[] SetUpAes(Aes aes, string key, string ivSeed)
    {
        aes.KeySize = KeySize;
        aes.BlockSize = BlockSize;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = Encoding.ASCII.GetBytes(DigestUtil.GetMD5(key));
        var iv = Encoding.ASCII.GetBytes(DigestUtil.GetMD5AsBase64(ivSeed)[..16]);
        aes.IV = iv;
        return iv;
    }
}

/// <summary>The text key of the save cipher comes from configuration, never from a constant in a
/// store; the fallback is what keeps files written with the historical key readable.</summary>
public static class CipherKeySetting
{
    /// <summary>Name of the environment variable the stores read their key from.</summary>
    public const string EnvironmentVariable = "MIRELO_SAVE_KEY";

    /// <summary>A key set by the host (a configuration file, a command-line option); wins over the environment.</summary>
    public static string? configured { get; set; }

    /// <summary>The configured key, else the environment variable's value, else <paramref name="fallback"/>.
    /// The key must never be written to a log.</summary>
    public static string Resolve(string fallback, string variable = EnvironmentVariable)
    {
        if (!string.IsNullOrEmpty(configured)) return configured;
        var env = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrEmpty(env) ? fallback : env;
    }
}
