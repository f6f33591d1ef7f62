/*
 * Checks that hex text parses into colours and back, that malformed text is refused, and how
 * interpolation treats factors beyond 1.
 */
namespace Engine.Tests.MathUtil;

public sealed class ColorTests
{
    /// <summary>
    /// Short forms double each digit: the alpha 8 in #0f08 reads as 88, which is 136 of 255.
    /// </summary>
    [Theory]
    [InlineData("#FF00FF", 1f, 0f, 1f, 1f)]
    [InlineData("00ffff80", 0f, 1f, 1f, 128 / 255f)]
    [InlineData("#f0f", 1f, 0f, 1f, 1f)]
    [InlineData("#0f08", 0f, 1f, 0f, 136 / 255f)]
    public void FromHex_reads_every_form(string hex, float r, float g, float b, float a)
    {
        var c = Color.FromHex(hex);
        Assert.Equal(new Color(r, g, b, a), c);
    }

    /// <summary>
    /// No digits, a wrong digit count, and letters beyond F.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GGHHII")]
    public void FromHex_rejects_malformed_text(string hex)
    {
        Assert.False(Color.TryFromHex(hex, out _));
        var e = Assert.Throws<FormatException>(() => Color.FromHex(hex));
        Assert.Contains($"'{hex}'", e.Message);
    }

    [Fact]
    public void Hex_and_bytes_round_trip_and_lerp_clamps()
    {
        var c = Color.FromBytes(12, 34, 56, 78);
        Assert.Equal("#0C22384E", c.ToHex());
        Assert.Equal(new Color32(12, 34, 56, 78), (Color32)Color.FromHex(c.ToHex()));
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 2f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        // Without the clamp, alpha runs from 0 past 1: 0 + 1.5 * (1 - 0) = 1.5.
        Assert.Equal(1.5f, Color.LerpUnclamped(Color.Clear, Color.White, 1.5f).A);
    }
}
