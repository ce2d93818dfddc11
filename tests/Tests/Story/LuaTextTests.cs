/*
 * Pins how LuaText turns single C# values into Lua source: floats, vectors, strings and lists of
 * integers. Each test compares the exact text, because the node formats are built from such pieces
 * and a changed blank or digit would show up in exported plots.
 */
using System.Globalization;
using System.Numerics;
using StoryShell.Story;

namespace StoryShell.Tests.Story;

public class LuaTextTests
{
    /// <summary>
    /// Seven significant digits are kept, so 12345678 is rounded to 1.234568E+07 while 1234567
    /// stays whole. Small values switch to an exponent below 0.0001.
    /// </summary>
    [Theory]
    [InlineData(1.0f, "1")]
    [InlineData(-1.0f, "-1")]
    [InlineData(0.1f, "0.1")]
    [InlineData(2.75f, "2.75")]
    [InlineData(1.5f, "1.5")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(1234567f, "1234567")]
    [InlineData(0f, "0")]
    public void Floats_use_the_general_format_with_seven_digits_in_any_culture(float value, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so formatting by the current culture would give
            // "0,1", which Lua reads as two values.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(expected, LuaText.Float(value));
            Assert.Equal("Vector3.New(" + expected + ", 0, -1)", LuaText.Vector(new Vector3(value, 0, -1)));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void Non_finite_floats_are_written_as_Lua_expressions_not_undefined_names()
    {
        // A bare NaN in Lua would be an unknown global and read as nil; 0/0 yields a real NaN.
        Assert.Equal("(0/0)", LuaText.Float(float.NaN));
        Assert.Equal("math.huge", LuaText.Float(float.PositiveInfinity));
        Assert.Equal("-math.huge", LuaText.Float(float.NegativeInfinity));
    }

    [Theory]
    [InlineData("", "\"\"")]
    [InlineData("plain name_01", "\"plain name_01\"")]
    [InlineData("楚 ]] [[ ' x", "\"楚 ]] [[ ' x\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData("a\\b", "\"a\\\\b\"")]
    [InlineData("l1\nl2\r\tx", "\"l1\\nl2\\r\\tx\"")]
    [InlineData("\u00011", "\"\\0011\"")]
    [InlineData("\"} os.exit() --", "\"\\\"} os.exit() --\"")]
    public void Strings_are_Lua_literals_and_plain_text_is_unchanged(string value, string expected) =>
        Assert.Equal(expected, LuaText.Str(value));

    /// <summary>
    /// The separator is ", " unless given, and null gives the same empty text as an empty list.
    /// </summary>
    [Fact]
    public void Int_lists_join_with_the_given_separator_and_absent_lists_write_nothing()
    {
        Assert.Equal("7, 8, -1", LuaText.Join([7, 8, -1]));
        Assert.Equal("1,2", LuaText.Join([1, 2], ","));
        Assert.Equal("", LuaText.Join([]));
        Assert.Equal("", LuaText.Join(null));
    }
}
