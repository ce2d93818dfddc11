/*
 * Turns text settings into typed values for the public instance fields of Game, plus a few
 * settings kept here as properties. LoadFile reads the JSON file and SetAssignment takes one
 * command-line override; both end in Set, which picks the target by name and throws
 * SettingsException on an unknown name or a bad value. Field values wait in _values until ApplyTo
 * writes them into a Game by reflection. Order matters: load, then override, then apply, because a
 * later Set replaces an earlier one.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace StoryShell.Desktop;

/// <summary>
/// The build settings of the boot object: field name → value, read from the settings file and then from
/// <c>--set FIELD=VALUE</c> overrides. Values are checked when read, so a bad one fails before anything starts.
/// </summary>
public sealed class GameSettings
{
    /// <summary>Settings that are not fields of the boot object.</summary>
    public const string GameLogIsDebugKey = "gameLogIsDebug";
    public const string ScramblingKeyKey = "bundleScramblingKey";
    public const string AgreementKey = "askAgreementOnFirstRun";
    public const string DevelopmentKey = "development";

    /// <summary>
    /// Holds only the fields that were set, boxed in the field's own type, so ApplyTo leaves the
    /// rest of Game at its defaults.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public bool GameLogIsDebug { get; private set; } = true;

    /// <summary>Show the privacy agreement before the start-up tip until the player has agreed once.</summary>
    public bool AskAgreementOnFirstRun { get; private set; }

    /// <summary>Development build: Lua errors open the error screen (see <see cref="Core.Development"/>); also --dev.</summary>
    public bool Development { get; set; }

    /// <summary>One-byte key of scrambled bundles; must match the build that scrambled them.</summary>
    public byte BundleScramblingKey { get; private set; } = Messaging.BundleScrambling.DefaultKey;

    public IReadOnlyDictionary<string, object> Values => _values;

    /// <summary>
    /// Reflection makes field names the setting names, so renaming a field of Game renames its
    /// setting too; isCanClose is held back and reported as unknown.
    /// </summary>
    public static IEnumerable<FieldInfo> SettingFields =>
        typeof(Game).GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => f.Name != "isCanClose");

    public static GameSettings LoadFile(string path)
    {
        var settings = new GameSettings();
        // A missing file is no error: the defaults stay in force.
        if (!File.Exists(path)) return settings;
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new SettingsException($"{path}: expected a JSON object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            // Strings lose their quotes and other values keep their raw JSON text, so 60 and "60"
            // both reach Set as 60.
            var text = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            settings.Set(p.Name, text, path);
        }
        return settings;
    }

    /// <summary>Parses "FIELD=VALUE".</summary>
    public void SetAssignment(string assignment)
    {
        var eq = assignment.IndexOf('=');
        // Rejects a missing '=' (-1) and an empty name (0). Only the first '=' splits, so A=b=c
        // sets A to b=c.
        if (eq <= 0) throw new SettingsException($"--set expects FIELD=VALUE, got '{assignment}'");
        Set(assignment[..eq].Trim(), assignment[(eq + 1)..].Trim(), "--set");
    }

    public void Set(string name, string text, string origin)
    {
        if (name == GameLogIsDebugKey)
        {
            GameLogIsDebug = ParseBool(name, text, origin);
            return;
        }
        if (name == DevelopmentKey)
        {
            Development = ParseBool(name, text, origin);
            return;
        }
        if (name == AgreementKey)
        {
            AskAgreementOnFirstRun = ParseBool(name, text, origin);
            return;
        }
        if (name == ScramblingKeyKey)
        {
            // The prefix must go because HexNumber does not accept it: 0x1F is parsed as 1F,
            // giving 31, while a plain 31 is read as decimal. TryParse refuses 256 or -1.
            var t = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? text[2..] : text;
            var style = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? NumberStyles.HexNumber : NumberStyles.Integer;
            if (!byte.TryParse(t, style, CultureInfo.InvariantCulture, out var key))
                throw new SettingsException($"{origin}: bad value for {name}: '{text}' (expected a byte, 0-255 or 0x00-0xFF)");
            BundleScramblingKey = key;
            return;
        }
        var field = SettingFields.FirstOrDefault(f => f.Name == name)
                    ?? throw new SettingsException($"{origin}: unknown setting '{name}' (known: {string.Join(", ", SettingFields.Select(f => f.Name))}, {GameLogIsDebugKey}, {ScramblingKeyKey}, {AgreementKey}, {DevelopmentKey})");
        // Parse runs before the store, so a bad value throws and leaves any earlier one in place.
        _values[name] = Parse(field, text, origin);
    }

    public void ApplyTo(Game game)
    {
        // GetField cannot return null here, since Set stores only names found in SettingFields.
        foreach (var (name, value) in _values)
            typeof(Game).GetField(name)!.SetValue(game, value);
    }

    /// <summary>
    /// The fallback comes from a new Game, so the default is not repeated here; the cast holds
    /// because Parse boxes an int.
    /// </summary>
    public int TargetFrameRate => _values.TryGetValue("targetFrameRate", out var v) ? (int)v : new Game().targetFrameRate;

    private static object Parse(FieldInfo field, string text, string origin)
    {
        var t = field.FieldType;
        if (t == typeof(bool)) return ParseBool(field.Name, text, origin);
        if (t == typeof(int))
        {
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
                throw new SettingsException($"{origin}: bad value for {field.Name}: '{text}' (expected an integer)");
            if (field.Name == "targetFrameRate" && i <= 0)
                throw new SettingsException($"{origin}: bad value for targetFrameRate: '{text}' (must be a positive integer)");
            if (field.Name == "reConnectLimit" && i < 0)
                throw new SettingsException($"{origin}: bad value for reConnectLimit: '{text}' (must not be negative)");
            return i;
        }
        if (t.IsEnum)
        {
            // TryParse also accepts any number as text, so IsDefined is needed to turn away one
            // that matches no member.
            if (Enum.TryParse(t, text, ignoreCase: true, out var e) && Enum.IsDefined(t, e!)) return e!;
            throw new SettingsException($"{origin}: bad value for {field.Name}: '{text}' (expected one of {string.Join(", ", Enum.GetNames(t))})");
        }
        throw new SettingsException($"{origin}: setting {field.Name} cannot be set");
    }

    /// <summary>
    /// Case is ignored but spaces are not: SetAssignment trims its value, while a JSON string "
    /// true" is refused.
    /// </summary>
    private static bool ParseBool(string name, string text, string origin) => text.ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" => false,
        _ => throw new SettingsException($"{origin}: bad value for {name}: '{text}' (expected true or false)"),
    };
}

public sealed class SettingsException(string message) : Exception(message);
