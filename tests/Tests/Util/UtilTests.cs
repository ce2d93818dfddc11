/*
 * Pins down the contract of the general helpers: parameter access, string parsing, platform names,
 * guarded calls, resource loading and reparenting. The pure helpers are called directly with
 * literal inputs. Those that depend on platform, log or resources run inside a GameLogCapture,
 * which has to exist before the helper is called and whose captured lines are part of what is
 * checked. Many cases fix the difference between a null or default result and an exception, which
 * callers rely on.
 */
using System.Net;
using System.Numerics;
using UtilHelpers = StoryShell.Util.Util;

namespace StoryShell.Tests.Util;

public class UtilTests
{
    [Fact]
    public void Parameter_access()
    {
        object?[] two = ["text", 5L];
        Assert.Equal(2, UtilHelpers.GetParamsLength(two));
        Assert.Equal(0, UtilHelpers.GetParamsLength(null));
        // For a reference type, an index past either end gives null instead of throwing.
        Assert.Null(UtilHelpers.GetParam<string>(3, two));
        Assert.Null(UtilHelpers.GetParam<string>(-1, two));
        Assert.Equal("text", UtilHelpers.GetParam<string>(0, two));
        Assert.Equal(5L, UtilHelpers.GetParam<long>(1, two));
        // Values are cast, not converted: the boxed long 5 comes out neither as a string nor as a
        // float.
        Assert.Throws<InvalidCastException>(() => UtilHelpers.GetParam<string>(1, two));
        Assert.Throws<InvalidCastException>(() => UtilHelpers.GetParam<float>(1, two));
        // Index 2 is one past the end. A long cannot express "missing" as null, so this throws
        // where the string form returned null.
        Assert.Throws<InvalidOperationException>(() => UtilHelpers.GetParam<long>(2, two));
    }

    [Fact]
    public void Splitting_keeps_empty_pieces()
    {
        Assert.Equal(["1", "", "2"], UtilHelpers.ParseString("1,,2", ",")!);
        // Each character of the separator text splits on its own, so ",;" cuts at a comma or at a
        // semicolon, not at the pair.
        Assert.Equal(["a", "b", "c"], UtilHelpers.ParseString("a,b;c", ",;")!);
        // Empty or null text, or an empty separator, gives null and not an empty array, so callers
        // must check before they index.
        Assert.Null(UtilHelpers.ParseString("", ","));
        Assert.Null(UtilHelpers.ParseString(null, ","));
        Assert.Null(UtilHelpers.ParseString("a", ""));

        UtilHelpers.ParseString<int>("1,,2", ",", out var ints);
        // An empty piece keeps its place and becomes the default of the type: 0 for int here, null
        // for string below.
        Assert.Equal([1, 0, 2], ints!);
        UtilHelpers.ParseString<float>("1.5|-2", "|", out var floats);
        Assert.Equal([1.5f, -2f], floats!);
        UtilHelpers.ParseString<string>("a,,b", ",", out var texts);
        Assert.Equal(new[] { "a", null, "b" }, texts!);
        UtilHelpers.ParseString<int>("", ",", out var none);
        Assert.Null(none);
    }

    [Fact]
    public void Parsing_single_values()
    {
        // Empty or null text yields the type's default, while text that is present but malformed
        // throws FormatException further down.
        Assert.Equal(0, UtilHelpers.ParseString<int>(""));
        Assert.Equal(0f, UtilHelpers.ParseString<float>(null));
        Assert.Null(UtilHelpers.ParseString<string>(""));
        Assert.Equal(-42, UtilHelpers.ParseString<int>("-42"));
        Assert.Equal(0.25f, UtilHelpers.ParseString<float>("0.25"));
        Assert.Equal("x", UtilHelpers.ParseString<string>("x"));
        Assert.Throws<FormatException>(() => UtilHelpers.ParseString<int>("1.5"));
        Assert.Throws<FormatException>(() => UtilHelpers.ParseString<float>("abc"));
        // The text "1" would be a valid long, so this exception is about the requested type and
        // not the input.
        Assert.Throws<InvalidCastException>(() => UtilHelpers.ParseString<long>("1"));
        Assert.Equal(7, UtilHelpers.ObjectToInt(7));
        // Unboxing needs the exact type, so a boxed long 7 is refused even though its value fits
        // an int.
        Assert.Throws<InvalidCastException>(() => UtilHelpers.ObjectToInt(7L));
        Assert.Equal("7", UtilHelpers.ObjectToString(7));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, false, "Android", "Android2")]
    [InlineData(RuntimePlatform.Android, true, "Android", "Android3")]
    [InlineData(RuntimePlatform.IPhone, true, "IOS", "IOS2")]
    [InlineData(RuntimePlatform.LinuxDesktop, true, "PC", "PC")]
    [InlineData(RuntimePlatform.WindowsDesktop, false, "PC", "PC")]
    public void Platform_identity(RuntimePlatform platform, bool isTestGame, string os, string hotFixOs)
    {
        // The two getters take no arguments and read the platform and test flag set up here. The
        // flag changes only the hot-fix name: on Android, false gives "Android2" and true gives
        // "Android3", while both desktop rows stay "PC".
        using var env = new GameLogCapture(isTestGame, platform);
        Assert.Equal(os, UtilHelpers.GetOS());
        Assert.Equal(hotFixOs, UtilHelpers.GetHotFixOS());
    }

    [Fact]
    public void GetIP_gives_a_dotted_ipv4_address_or_nothing()
    {
        // The address depends on the machine running the test, so an empty result is accepted and
        // only the form of a non-empty one is checked.
        var ip = UtilHelpers.GetIP();
        if (ip.Length > 0)
        {
            Assert.True(IPAddress.TryParse(ip, out var parsed));
            Assert.Equal(System.Net.Sockets.AddressFamily.InterNetwork, parsed!.AddressFamily);
            // TryParse also accepts short forms such as "127.1", so the four parts are counted
            // separately.
            Assert.Equal(4, ip.Split('.').Length);
        }
    }

    [Fact]
    public void Guarded_call_hands_failures_to_the_error_function()
    {
        object?[]? seen = null;
        Exception? error = null;
        UtilHelpers.TryFunctionCatch(p => seen = p, e => error = e, [1, "a"]);
        Assert.Equal([1, "a"], seen);
        Assert.Null(error);
        // The exception must not escape the call; it arrives at the error function instead.
        UtilHelpers.TryFunctionCatch(_ => throw new InvalidOperationException("boom"), e => error = e, null);
        Assert.Equal("boom", error!.Message);
        // The action here would succeed, so a null error function is rejected up front and not
        // only when a failure needs it.
        Assert.Throws<ArgumentNullException>(() => UtilHelpers.TryFunctionCatch(_ => { }, null!, null));
        Assert.Throws<ArgumentNullException>(() => UtilHelpers.TryFunctionCatch(null!, _ => { }, null));
    }

    [Fact]
    public void Resource_loading_from_the_built_in_store()
    {
        using var env = new GameLogCapture();
        var template = new GameObject("Panel_Test");
        Resources.Register("UI/Panel_Test", template);
        Resources.Register("Lua/Main", new TextAsset("  return 1 \n"));
        var tex = new Texture2D(2, 2);
        Resources.Register("Tex/t", tex);

        Assert.Same(template, UtilHelpers.ResourceLoad("UI/Panel_Test"));
        // Only the two ends of the line are compared, which leaves the wording between the colour
        // tag and the path free to change.
        Assert.Contains(env.Lines, l => l.StartsWith("[Debug]:<color=red>", StringComparison.Ordinal) && l.EndsWith("UI/Panel_Test", StringComparison.Ordinal));
        Assert.Same(tex, UtilHelpers.ResourceLoadTexture("Tex/t"));
        Assert.Null(UtilHelpers.ResourceLoadTexture("UI/Panel_Test")); // wrong kind
        Assert.Equal("  return 1 \n", UtilHelpers.ResourceLoadText("Lua/Main", "", false)!.Text);
        // The string form trims the surrounding white space that the asset form, one line above,
        // returns untouched.
        Assert.Equal("return 1", UtilHelpers.ResourceLoadTextString("Lua/Main"));

        // A missing text gives null plus a logged error, not an exception.
        Assert.Null(UtilHelpers.ResourceLoadTextString("Lua/Missing"));
        Assert.Contains("[Error]:FileTools GetResourcesFileToString: Failed = Lua/Missing", env.Lines);
    }

    [Fact]
    public void SetParent_resets_scale_and_position_but_keeps_rotation()
    {
        using var env = new GameLogCapture();
        var parent = new GameObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var panel = new GameObject("panel");
        panel.Transform.LocalPosition = new Vector3(5, 6, 7);
        panel.Transform.LocalScale = new Vector3(3, 3, 3);
        // Starting position, scale and rotation all differ from their defaults, so a reset and a
        // preserved value can be told apart.
        var rotation = Quaternion.CreateFromYawPitchRoll(0, 0, 0.5f);
        panel.Transform.LocalRotation = rotation;
        UtilHelpers.SetParent(panel, parent);
        Assert.Same(parent.Transform, panel.Transform.Parent);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
        Assert.Equal(rotation, panel.Transform.LocalRotation);
    }
}
