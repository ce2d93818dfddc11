/*
 * Pins down the parsers for plain digits and for sizes with tables of accepted and refused texts;
 * a refused text gives false, not an exception.
 */
using StoryShell.Engine;

namespace StoryShell.Tests.Engine.Runtime;

public class CultureFreeTests
{
    /// <summary>
    /// 2147483647 is the largest value taken; one more must be refused, not wrap round to a
    /// negative number. Signs, spaces and separators are refused too.
    /// </summary>
    [Theory]
    [InlineData("0", true, 0)]
    [InlineData("30", true, 30)]
    [InlineData("2147483647", true, int.MaxValue)]
    [InlineData("2147483648", false, 0)]
    [InlineData("99999999999999999999", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("+5", false, 0)]
    [InlineData("-5", false, 0)]
    [InlineData(" 5", false, 0)]
    [InlineData("5 ", false, 0)]
    [InlineData("1,000", false, 0)]
    [InlineData("٣", false, 0)] // digits of other scripts are not read as numbers
    public void Digits_are_read_as_NumberStyles_None_reads_them(string text, bool ok, int expected)
    {
        Assert.Equal(ok, CultureFree.TryParseDigits(text, out var value));
        // Compared after a refusal as well, so the output must then be 0.
        Assert.Equal(expected, value);
    }

    [Theory]
    [InlineData("1280x720", true, 1280, 720)]
    [InlineData("2400x1080", true, 2400, 1080)]
    [InlineData("1280x", false, 0, 0)]
    [InlineData("x720", false, 0, 0)]
    [InlineData("12x34x5", false, 0, 0)]
    [InlineData("1280X720", false, 0, 0)]
    [InlineData("1280 x 720", false, 0, 0)]
    public void A_size_is_width_x_height_in_digits(string text, bool ok, int width, int height)
    {
        Assert.Equal(ok, CultureFree.TryParseSize(text, out var w, out var h));
        // The zeros in the refused rows are not compared.
        if (ok) Assert.Equal((width, height), (w, h));
    }
}
