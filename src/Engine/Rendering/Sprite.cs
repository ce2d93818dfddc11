using System.Numerics;
using System.Text.Json;

namespace StoryShell.Engine;

/// <summary>Widths of a sprite's nine-slice border, in texture pixels: the corners keep their size, the edges stretch along one axis.</summary>
public readonly record struct SpriteBorder(float Left, float Top, float Right, float Bottom)
{
    public static readonly SpriteBorder None = default;

    public static SpriteBorder All(float width) => new(width, width, width, width);

    public bool IsNone => Left <= 0 && Top <= 0 && Right <= 0 && Bottom <= 0;
}

/// <summary>
/// A region of a texture drawn as a picture: the whole texture or a part of an atlas, with an optional nine-slice
/// border and a pivot (0..1 from the region's top-left corner). Pictures in bundles and in the built-in store load
/// as sprites; a sidecar "NAME.sprite.json" beside "NAME.png" sets the region, border and pivot (<see cref="ReadSidecar"/>).
/// </summary>
public sealed class Sprite : EngineObject
{
    /// <summary>File suffix of the sidecar that describes the sprite of the picture with the same base name.</summary>
    public const string SidecarSuffix = ".sprite.json";

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, SpriteBorder border, float pixelsPerUnit)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    public Texture2D Texture { get; }

    /// <summary>The region of <see cref="Texture"/>, in texture pixels (rows top to bottom).</summary>
    public Rect Rect { get; }

    /// <summary>The anchor point, 0..1 from the region's top-left corner; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; }

    public SpriteBorder Border { get; }

    /// <summary>Texture pixels per canvas unit at native size (1 pixel per unit is 100).</summary>
    public float PixelsPerUnit { get; }

    /// <summary>
    /// A sprite over <paramref name="rect"/> of <paramref name="texture"/> (all of it when null). Throws
    /// <see cref="ArgumentException"/> when the region leaves the texture or the border does not fit inside it.
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect? rect = null, Vector2? pivot = null, SpriteBorder border = default, float pixelsPerUnit = 100)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var r = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        if (r.Width <= 0 || r.Height <= 0 || r.X < 0 || r.Y < 0 || r.XMax > texture.Width || r.YMax > texture.Height)
            throw new ArgumentException($"sprite region {r.X},{r.Y} {r.Width}x{r.Height} is not inside the {texture.Width}x{texture.Height} texture");
        if (border.Left < 0 || border.Top < 0 || border.Right < 0 || border.Bottom < 0)
            throw new ArgumentException("sprite border widths must not be negative");
        if (border.Left + border.Right > r.Width || border.Top + border.Bottom > r.Height)
            throw new ArgumentException($"sprite border {border.Left},{border.Top},{border.Right},{border.Bottom} does not fit the {r.Width}x{r.Height} region");
        if (!(pixelsPerUnit > 0)) throw new ArgumentException("pixels per unit must be positive");
        var p = pivot ?? new Vector2(0.5f, 0.5f);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException("sprite pivot must be finite");
        return new Sprite(texture, r, p, border, pixelsPerUnit);
    }

    /// <summary>
    /// The sprite of a decoded picture described by a sidecar file:
    /// <code>{ "rect": [x, y, w, h], "border": [left, top, right, bottom] or 16, "pivot": [0.5, 0.5], "pixelsPerUnit": 100 }</code>
    /// every member optional. Null <paramref name="sidecar"/> gives the whole picture. Throws <see cref="InvalidDataException"/>
    /// naming the problem for a sidecar that is not such an object or does not fit the picture.
    /// </summary>
    public static Sprite ReadSidecar(Texture2D texture, byte[]? sidecar, string name = "")
    {
        if (sidecar == null)
        {
            var whole = Create(texture);
            whole.Name = name.Length > 0 ? name : texture.Name;
            return whole;
        }
        try
        {
            using var doc = JsonDocument.Parse(sidecar, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("expected a JSON object");
            Rect? rect = null;
            Vector2? pivot = null;
            var border = SpriteBorder.None;
            var ppu = 100f;
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "rect":
                        var r = Numbers(p.Value, 4, "rect");
                        rect = new Rect(r[0], r[1], r[2], r[3]);
                        break;
                    case "border":
                        if (p.Value.ValueKind == JsonValueKind.Number) border = SpriteBorder.All(p.Value.GetSingle());
                        else
                        {
                            var b = Numbers(p.Value, 4, "border");
                            border = new SpriteBorder(b[0], b[1], b[2], b[3]);
                        }
                        break;
                    case "pivot":
                        var v = Numbers(p.Value, 2, "pivot");
                        pivot = new Vector2(v[0], v[1]);
                        break;
                    case "pixelsPerUnit":
                        if (p.Value.ValueKind != JsonValueKind.Number) throw new InvalidDataException("pixelsPerUnit must be a number");
                        ppu = p.Value.GetSingle();
                        break;
                    default:
                        throw new InvalidDataException($"unknown member \"{p.Name}\" (rect, border, pivot, pixelsPerUnit)");
                }
            }
            var sprite = Create(texture, rect, pivot, border, ppu);
            sprite.Name = name.Length > 0 ? name : texture.Name;
            return sprite;
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            // InvalidOperationException: names or text that are not valid UTF-8.
            throw new InvalidDataException($"sprite {name}: {ex.Message}", ex);
        }
        catch (InvalidDataException ex) when (!ex.Message.StartsWith("sprite ", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"sprite {name}: {ex.Message}", ex);
        }
    }

    private static float[] Numbers(JsonElement e, int count, string member)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new InvalidDataException($"{member} must be an array of {count} numbers");
        return e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }
}
