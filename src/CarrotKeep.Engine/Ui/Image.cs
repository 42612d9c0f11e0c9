namespace CarrotKeep.Engine;

/// <summary>A picture (or a plain rectangle when there is none) tinted with <see cref="Graphic.Color"/>.</summary>
public sealed class Image : Graphic
{
    public Picture? Picture { get; set; }

    /// <summary>Shrinks the drawn rectangle to the picture's proportions, centred.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The rectangle to draw in window pixels (canvas units on a world canvas).</summary>
    public RectF DrawRect
    {
        get
        {
            var r = Rect.ScreenRect;
            if (!PreserveAspect || Picture is not { Width: > 0, Height: > 0 } p || r.Width <= 0 || r.Height <= 0) return r;
            float aspect = (float)p.Width / p.Height;
            float w = r.Width, h = r.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            return new RectF(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        }
    }
}
