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
    /// <summary>Fit inside the rectangle keeping the picture's aspect.</summary>
    PreserveAspect,
    /// <summary>Cover the rectangle keeping the aspect; the overflow is cropped.</summary>
    Cover,
}

/// <summary>A texture (or a plain colour when none is set) tinted with <see cref="Graphic.Color"/>, with an optional outline.</summary>
public class Image : Graphic
{
    public Texture2D? Texture { get; set; }
    /// <summary>Part of the texture to show, in texture pixels; null shows all of it.</summary>
    public Rect? SourceRect { get; set; }
    public ImageScaleMode ScaleMode { get; set; } = ImageScaleMode.Stretch;
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }

    protected internal override void Draw(UIDrawContext ctx, in UIFrame frame)
    {
        var rect = frame.WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var color = Effective(Color, ctx.Alpha);
        if (Texture == null)
        {
            if (color.A > 0) ctx.List.Add(new FillRect(rect, color));
        }
        else if (color.A > 0)
        {
            var src = SourceRect ?? new Rect(0, 0, Texture.Width, Texture.Height);
            switch (ScaleMode)
            {
                case ImageScaleMode.PreserveAspect:
                    rect = Fit(rect, src.Width / src.Height, cover: false);
                    break;
                case ImageScaleMode.Cover:
                    src = CropToAspect(src, rect.Width / rect.Height);
                    break;
            }
            ctx.List.Add(new DrawTexture(rect, Texture, color, src));
        }
        if (OutlineWidth > 0 && OutlineColor.A > 0)
            ctx.List.Add(new OutlineRect(frame.WorldRect, Effective(OutlineColor, ctx.Alpha), OutlineWidth * MathF.Abs(frame.Scale.Y)));
    }

    private static Rect Fit(Rect r, float aspect, bool cover)
    {
        var w = r.Width;
        var h = w / aspect;
        if (cover ? h < r.Height : h > r.Height) { h = r.Height; w = h * aspect; }
        return new Rect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    private static Rect CropToAspect(Rect src, float aspect)
    {
        var w = src.Width;
        var h = w / aspect;
        if (h > src.Height) { h = src.Height; w = h * aspect; }
        return new Rect(src.X + (src.Width - w) / 2, src.Y + (src.Height - h) / 2, w, h);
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
