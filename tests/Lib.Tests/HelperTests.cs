/*
 * Checks the library's small static helpers for digests, ids, enumerations, numbers, random
 * ranges, colours and strings. Most tests are tables of inputs and expected results, and each
 * calls its helper directly, without a host or scene. Random draws are checked by seeding and
 * counting, and fresh ids by their form.
 */
using System.Text;
using Engine;
using OskaLib;

namespace Lib.Tests;

public class HelperTests
{
    /// <summary>
    /// The gap between 1 and 5 matters: 3 is a valid number for the type but not a member, which
    /// tells a member check apart from plain parsing.
    /// </summary>
    public enum Kind { None = 0, Coin = 1, Gem = 5 }

    [Theory]
    [InlineData("GameSettingsData", "3f8ff8d46a1c16861db2276179f351b6")]
    [InlineData("PlayerResourceData", "6559a48f67a92466538884960d60d8c9")]
    [InlineData("PlayerStatusData", "13e581833105058e3edc103cc7055cde")]
    [InlineData("GameFlagData", "6c72ebb63e4f06e086b74a9a835d0282")]
    [InlineData("GlobalFlagData", "8c3513a704683530df34a84ab1478ad5")]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("日本", "4dbed2e657457884e67137d3514119b3")]
    public void MD5_gives_lowercase_hex_of_the_utf8_bytes(string source, string expected)
    {
        Assert.Equal(expected, DigestUtil.GetMD5(source));
        Assert.Equal(expected, DigestUtil.GetMD5(new MemoryStream(Encoding.UTF8.GetBytes(source))));
        // The Base64 form encodes the sixteen digest bytes, not their hex text, so the expected
        // hex is turned back into bytes first.
        Assert.Equal(Convert.ToBase64String(Convert.FromHexString(expected)), DigestUtil.GetMD5AsBase64(source));
    }

    [Fact]
    public void Stream_digest_starts_at_the_current_position()
    {
        var s = new MemoryStream(Encoding.UTF8.GetBytes("xxGameFlagData"));
        // Starting at 2 skips the "xx", so the digest equals that of "GameFlagData" alone in the
        // table above.
        s.Position = 2;
        Assert.Equal("6c72ebb63e4f06e086b74a9a835d0282", DigestUtil.GetMD5(s));
    }

    [Fact]
    public void Guid_texts_have_their_fixed_forms()
    {
        for (int i = 0; i < 200; i++)
        {
            // A GUID has 128 bits and a Base64 character carries 6, so 22 characters are enough;
            // the pattern allows no "=" padding.
            Assert.Matches("^[A-Za-z0-9+/]{22}$", IdUtil.GetGuidAs22Chars());
            Assert.Matches("^[0-9a-f]{32}$", IdUtil.GetGuidAs32Digits());
        }
        Assert.NotEqual(IdUtil.GetGuidAs22Chars(), IdUtil.GetGuidAs22Chars());
    }

    /// <summary>
    /// A number that is no member fails but still comes back in the result, as with "3". Names are
    /// case-sensitive, so "gem" fails and gives None.
    /// </summary>
    [Theory]
    [InlineData("Gem", true, Kind.Gem)]
    [InlineData("5", true, Kind.Gem)]
    [InlineData("3", false, (Kind)3)]
    [InlineData("gem", false, Kind.None)]
    [InlineData("", false, Kind.None)]
    [InlineData("Stone", false, Kind.None)]
    public void TryParse_accepts_member_names_and_numbers_of_members(string text, bool ok, Kind expected)
    {
        Assert.Equal(ok, EnumUtil.TryParse<Kind>(text, out var result));
        Assert.Equal(expected, result);
    }

    /// <summary>
    /// Surrounding spaces and a sign are accepted, and 7 or -1 pass through although no member has
    /// those values.
    /// </summary>
    [Theory]
    [InlineData("", Kind.None)]
    [InlineData("1", Kind.Coin)]
    [InlineData(" 5 ", Kind.Gem)]
    [InlineData("+7", (Kind)7)]
    [InlineData("-1", (Kind)(-1))]
    public void FromNumericString_reads_numbers_without_a_member_check(string text, Kind expected)
    {
        Assert.Equal(expected, EnumUtil.FromNumericString<Kind>(text));
        Assert.Equal((Kind)9, EnumUtil.FromInt<Kind>(9));
    }

    /// <summary>
    /// Unlike TryParse, this method reads only whole numbers, so even the member name "Gem" throws.
    /// </summary>
    [Theory]
    [InlineData("Gem")]
    [InlineData("1.5")]
    public void FromNumericString_lets_bad_numbers_fail(string text)
    {
        Assert.Throws<FormatException>(() => EnumUtil.FromNumericString<Kind>(text));
    }

    /// <summary>
    /// In the last row min is 10 and max is 0; the value 5 becomes 0, so max has the final say.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 10, 5)]
    [InlineData(-1, 0, 10, 0)]
    [InlineData(11, 0, 10, 10)]
    [InlineData(5, 10, 0, 0)]
    public void Clamp_limits_to_the_range_and_favours_max_when_reversed(int value, int min, int max, int expected)
    {
        Assert.Equal(expected, MathUtil.Clamp(value, min, max));
    }

    /// <summary>
    /// The ratio is (value - min) / (max - min), so 15 in 0 to 10 gives 1.5 and -5 gives -0.5.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 0.5f)]
    [InlineData(15f, 0f, 10f, 1.5f)]
    [InlineData(-5f, 0f, 10f, -0.5f)]
    public void GetRatio_is_not_clamped(float value, float min, float max, float expected)
    {
        Assert.Equal(expected, MathUtil.GetRatio(value, min, max), 5);
    }

    [Fact]
    public void Range_includes_both_ends_evenly()
    {
        // The fixed seed makes the counts repeatable. Each of the three values is expected about
        // 10000 times in 30000 draws, and a drawn 4 would fall outside the array and throw.
        Rand.InitState(7);
        var counts = new int[4];
        for (int i = 0; i < 30000; i++) counts[RandUtil.Range(1, 3)]++;
        Assert.Equal(0, counts[0]);
        for (int v = 1; v <= 3; v++) Assert.InRange(counts[v], 9400, 10600);

        var top = new HashSet<int>();
        // The upper end is included even at int.MaxValue, where adding 1 to it would overflow.
        // With two possible values, 200 draws are practically certain to show both.
        for (int i = 0; i < 200; i++) top.Add(RandUtil.Range(int.MaxValue - 1, int.MaxValue));
        Assert.Equal([int.MaxValue - 1, int.MaxValue], top.Order());
        Assert.Equal(4, RandUtil.Range(4, 4));
    }

    /// <summary>
    /// The bytes are read from the highest down as red, green, blue and alpha, each divided by 255,
    /// so a final 80 gives an alpha of 128 / 255 ≈ 0.502.
    /// </summary>
    [Theory]
    [InlineData(0xFF000080u, 1f, 0f, 0f, 128f / 255f)]
    [InlineData(0x00FF00FFu, 0f, 1f, 0f, 1f)]
    [InlineData(0x336699CCu, 0x33 / 255f, 0x66 / 255f, 0x99 / 255f, 0xCC / 255f)]
    public void ColorByHex_reads_rrggbbaa(uint hex, float r, float g, float b, float a)
    {
        Assert.Equal(new Color(r, g, b, a), ColorUtil.ColorByHex(hex));
    }

    /// <summary>
    /// A count of zero or below gives an empty result instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("ab", 3, "ababab")]
    [InlineData("ab", 0, "")]
    [InlineData("ab", -2, "")]
    [InlineData("", 5, "")]
    public void Repeat_concatenates(string s, int times, string expected)
    {
        Assert.Equal(expected, StringUtil.Repeat(s, times));
    }
}
