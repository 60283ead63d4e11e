using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace OskaLib;

public static class DigestUtil
{
    /// <summary>MD5 of the UTF-8 bytes of <paramref name="source"/> as 32 lowercase hexadecimal digits.</summary>
    public static string GetMD5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    /// <summary>MD5 of the stream's bytes from its current position to its end.</summary>
    public static string GetMD5(Stream inputStream) => Convert.ToHexStringLower(MD5.HashData(inputStream));

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="source"/> in standard Base64 (24 characters, "=" padded).</summary>
    public static string GetMD5AsBase64(string source) => Convert.ToBase64String(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    internal static string GetMD5(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}

public static class IdUtil
{
    public static string GetGuidAs32Digits() => Guid.NewGuid().ToString("N");

    /// <summary>The 16 bytes of a new random UUID in Base64 without its "==" tail: 22 characters.</summary>
    public static string GetGuidAs22Chars()
    {
        Span<byte> bytes = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(bytes);
        return Convert.ToBase64String(bytes)[..22];
    }
}

public static class EnumUtil
{
    /// <summary>The value of <typeparamref name="T"/> with that number; not checked for membership.</summary>
    public static T FromInt<T>(int value) where T : struct, Enum => (T)Enum.ToObject(typeof(T), value);

    /// <summary>"" gives the value 0; otherwise a decimal integer (white space and sign allowed).
    /// A text that is no number throws <see cref="FormatException"/>.</summary>
    public static T FromNumericString<T>(string str) where T : struct, Enum =>
        str.Length == 0 ? FromInt<T>(0) : FromInt<T>(int.Parse(str, NumberStyles.Integer, CultureInfo.InvariantCulture));

    /// <summary>Parses a member name (exact case) or a decimal number. True only when the result is a
    /// member; a number that is no member is still stored in <paramref name="result"/>.</summary>
    public static bool TryParse<T>(string str, out T result) where T : struct, Enum
    {
        if (!Enum.TryParse(str, false, out result)) { result = default; return false; }
        return Enum.IsDefined(result);
    }
}

public static class MathUtil
{
    /// <summary>min(max(value, min), max): when min &gt; max the result is max.</summary>
    public static int Clamp(int value, int min, int max) => Math.Min(Math.Max(value, min), max);

    /// <summary>Where <paramref name="value"/> lies between min (0) and max (1); not clamped.</summary>
    public static float GetRatio(float value, float min, float max) => (value - min) / (max - min);
}

public static class RandUtil
{
    /// <summary>A uniform integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static int Range(int min, int max)
    {
        if (max < int.MaxValue) return Rand.Range(min, max + 1);
        // max + 1 would overflow: draw from [min - 1, max) and shift up by one.
        return min > int.MinValue ? Rand.Range(min - 1, max) + 1 : (int)(Rand.value * 4294967296.0 + int.MinValue);
    }
}

public static class ColorUtil
{
    /// <summary>A colour from 0xRRGGBBAA.</summary>
    public static Color ColorByHex(uint rgba) =>
        new(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
}

public static class StringUtil
{
    public static string Repeat(string str, int times)
    {
        if (times <= 0 || str.Length == 0) return "";
        var sb = new StringBuilder(str.Length * times);
        for (int i = 0; i < times; i++) sb.Append(str);
        return sb.ToString();
    }
}
