using System.Text;

namespace Engine;

/// <summary>Content files are UTF-8 text. The JSON reader takes bad bytes inside a string and only fails when
/// the string is read (and not with a <see cref="System.Text.Json.JsonException"/>), so files are checked first.</summary>
public static class ContentText
{
    static readonly UTF8Encoding s_strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The 1-based line of the first byte sequence that is not UTF-8, or 0 when the text is UTF-8.</summary>
    public static int FirstBadLine(ReadOnlySpan<byte> bytes)
    {
        if (Valid(bytes)) return 0;
        int line = 1, lineStart = 0;
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] != (byte)'\n') continue;
            if (!Valid(bytes[lineStart..i])) return line;
            line++;
            lineStart = i + 1;
        }
        return line;
    }

    static bool Valid(ReadOnlySpan<byte> bytes)
    {
        try { s_strict.GetCharCount(bytes); return true; }
        catch (DecoderFallbackException) { return false; }
    }

    /// <summary>The message for a file that is not UTF-8 at <paramref name="line"/>.</summary>
    public static string NotUtf8(int line) => $"line {line}: the text is not UTF-8";
}
