namespace StoryShell.Engine;

/// <summary>What a graphic needs while it writes its draw commands.</summary>
public sealed class UIDrawContext
{
    internal UIDrawContext(DrawList list, IFontMetrics metrics)
    {
        List = list;
        Metrics = metrics;
    }

    public DrawList List { get; }
    public IFontMetrics Metrics { get; }
    /// <summary>Product of the canvas-group alphas above the node being drawn.</summary>
    public float Alpha { get; internal set; } = 1f;
}

/// <summary>
/// A visible element of a UI node. Graphics with <see cref="RaycastTarget"/> set are what the pointer hits;
/// the hit object is the graphic's node, and events go to the nearest handler above it.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Tint set by a selectable's transition, multiplied with <see cref="Color"/>.</summary>
    public Color TransitionTint { get; set; } = Color.White;

    /// <summary>Colour with the transition tint and the canvas-group alpha applied.</summary>
    protected Color Effective(Color c, float alpha) =>
        new(c.R * TransitionTint.R, c.G * TransitionTint.G, c.B * TransitionTint.B, c.A * TransitionTint.A * alpha);

    /// <summary>Writes this graphic's commands for the node's frame.</summary>
    protected internal abstract void Draw(UIDrawContext ctx, in UIFrame frame);

    /// <summary>Whether a screen point hits this graphic (its rectangle by default).</summary>
    protected internal virtual bool Hit(in UIFrame frame, System.Numerics.Vector2 screenPoint) => frame.WorldRect.Contains(screenPoint);
}

public enum ImageScaleMode
{
    /// <summary>Stretch over the whole rectangle.</summary>
    Stretch,
    /// <summary>Fit inside the rectangle keeping the picture's aspect (contain).</summary>
    PreserveAspect,
    /// <summary>Cover the rectangle keeping the aspect; the overflow is cropped.</summary>
    Cover,
}

public enum ImageType
{
    /// <summary>The picture as a whole, placed by <see cref="Image.ScaleMode"/>.</summary>
    Simple,
    /// <summary>Nine-slice: the sprite's border keeps its size, edges and centre stretch.</summary>
    Sliced,
}

/// <summary>
/// A sprite or texture (or a plain colour when neither is set) tinted with <see cref="Graphic.Color"/>, with an optional
/// outline. A sprite wins over <see cref="Texture"/>; with <see cref="ImageType.Sliced"/> and a sprite border it is drawn nine-sliced.
/// </summary>
public class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public Texture2D? Texture { get; set; }
    /// <summary>Part of the texture to show, in texture pixels; null shows all of it (or the sprite's region).</summary>
    public Rect? SourceRect { get; set; }
    public ImageScaleMode ScaleMode { get; set; } = ImageScaleMode.Stretch;
    /// <summary>Simple or sliced. Not called "type": templates use that member for the component's kind; they write "imageType".</summary>
    public ImageType ImageType { get; set; } = ImageType.Simple;
    /// <summary>Whether a sliced image draws its centre (false leaves a frame only).</summary>
    public bool FillCenter { get; set; } = true;
    /// <summary>Scales a sliced sprite's border on screen (canvas units per texture pixel).</summary>
    public float BorderScale { get; set; } = 1f;
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }

    /// <summary>The texture drawn: the sprite's, else <see cref="Texture"/>.</summary>
    public Texture2D? MainTexture => Sprite?.Texture ?? Texture;

    /// <summary>Sizes the node to the sprite's (or texture's) pixels at the canvas's unit, and puts the pivot at the sprite's.</summary>
    public void SetNativeSize()
    {
        if (RectTransform is not { } rt) return;
        if (Sprite is { } s)
        {
            var k = 100f / s.PixelsPerUnit;
            rt.SizeDelta = new System.Numerics.Vector2(s.Rect.Width * k, s.Rect.Height * k);
            rt.Pivot = s.Pivot;
        }
        else if (Texture is { } t) rt.SizeDelta = new System.Numerics.Vector2(SourceRect?.Width ?? t.Width, SourceRect?.Height ?? t.Height);
    }

    protected internal override void Draw(UIDrawContext ctx, in UIFrame frame)
    {
        var rect = frame.WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var color = Effective(Color, ctx.Alpha);
        var texture = MainTexture;
        if (texture == null)
        {
            if (color.A > 0) ctx.List.Add(new FillRect(rect, color));
        }
        else if (color.A > 0)
        {
            var src = Sprite?.Rect ?? SourceRect ?? new Rect(0, 0, texture.Width, texture.Height);
            if (ImageType == ImageType.Sliced && Sprite is { Border.IsNone: false } sprite)
            {
                var scale = MathF.Abs(frame.Scale.Y) * BorderScale * 100f / sprite.PixelsPerUnit;
                foreach (var piece in ImageGeometry.NineSlice(rect, src, sprite.Border, scale, FillCenter))
                    ctx.List.Add(new DrawTexture(piece.Dest, texture, color, piece.Source));
            }
            else
            {
                var piece = ImageGeometry.Fit(rect, src, ScaleMode);
                ctx.List.Add(new DrawTexture(piece.Dest, texture, color, piece.Source));
            }
        }
        if (OutlineWidth > 0 && OutlineColor.A > 0)
            ctx.List.Add(new OutlineRect(frame.WorldRect, Effective(OutlineColor, ctx.Alpha), OutlineWidth * MathF.Abs(frame.Scale.Y)));
    }
}

/// <summary>Text with rich-text markup (&lt;color=…&gt;, &lt;b&gt;, &lt;i&gt;, &lt;size=…&gt;, nested) laid out in the node's rectangle.</summary>
public class Text : Graphic
{
    private string _text = "";

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public int FontSize { get; set; } = 28;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool SupportRichText { get; set; } = true;
    public bool WordWrap { get; set; } = true;

    /// <summary>Height the text needs at a given width in canvas units (estimated with the font metrics).</summary>
    public float PreferredHeight(float width, IFontMetrics? metrics = null)
    {
        metrics ??= EngineRuntime.Current?.Gui.Metrics ?? new ApproximateFontMetrics();
        var plain = SupportRichText ? RichText.Strip(_text) : _text;
        var lines = 0;
        foreach (var paragraph in plain.Split('\n'))
        {
            var w = metrics.MeasureWidth(paragraph, FontSize);
            lines += WordWrap && width > 0 ? Math.Max(1, (int)MathF.Ceiling(w / width)) : 1;
        }
        return lines * metrics.LineHeight(FontSize);
    }

    protected internal override void Draw(UIDrawContext ctx, in UIFrame frame)
    {
        if (_text.Length == 0) return;
        var scale = MathF.Abs(frame.Scale.Y);
        var baseColor = Effective(Color, ctx.Alpha);
        if (baseColor.A <= 0) return;
        var runs = RichText.Parse(_text, baseColor, SupportRichText);
        var scaled = new List<TextRun>(runs.Count);
        foreach (var r in runs)
        {
            var c = r.Color == baseColor ? baseColor : Effective(r.Color, ctx.Alpha) with { A = r.Color.A * baseColor.A };
            scaled.Add(r with { Color = c, Size = r.Size is { } s ? Math.Max(1, (int)MathF.Round(s * scale)) : null });
        }
        var size = Math.Max(1, (int)MathF.Round(FontSize * scale));
        ctx.List.Add(new DrawText(frame.WorldRect, scaled, size, Alignment, WordWrap));
    }
}

/// <summary>Sizes the node's height to its text's preferred height every frame (for scrolling documents).</summary>
public class ContentSizeFitter : UIBehaviour
{
    public bool FitHeight { get; set; } = true;

    protected internal override void LateUpdate() => Fit();

    public void Fit()
    {
        if (!FitHeight || RectTransform is not { } rt || GetComponent<Text>() is not { } text) return;
        var width = rt.Rect.Width;
        var h = text.PreferredHeight(width);
        rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, h - (rt.Rect.Height - rt.SizeDelta.Y));
    }
}
