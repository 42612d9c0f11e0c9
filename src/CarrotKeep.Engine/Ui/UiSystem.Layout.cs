/*
 * Turns the canvas hierarchy into rectangles, pointer targets and draw commands. LayoutNow picks
 * and sorts the root canvases, then Lay walks each tree depth first, stamping every rectangle it
 * reaches with its place, clip, group state and the pass number. The same walk fills the draw
 * order, which CollectDrawCommands later turns into commands through Emit. A rectangle whose pass
 * number is not the latest is stale and is not drawn. The scratch lists are shared by the whole
 * instance, so one layout must finish before another starts.
 */
using System.Buffers;
using System.Numerics;

namespace CarrotKeep.Engine;

public sealed partial class UiSystem
{
    private readonly List<Canvas> _roots = new();
    /// <summary>
    /// Parents come before their children, so reading it forwards draws back to front.
    /// </summary>
    private readonly List<Graphic> _drawOrder = new();
    private readonly List<Graphic> _hitTargets = new();
    /// <summary>
    /// Scratch for the group being arranged in Lay, used up before Lay descends, because the
    /// children's own groups overwrite it.
    /// </summary>
    private readonly List<Vector2> _sizes = new();
    private readonly List<RectF> _placed = new();

    /// <summary>Counts layout passes; a rectangle laid out in the latest one is current.</summary>
    public int LayoutPass { get; private set; }

    /// <summary>Lays out every canvas now, from the current hierarchy and window size.</summary>
    public void LayoutNow()
    {
        // Raised before the walk, so whatever the walk does not reach keeps an older number and
        // counts as stale.
        LayoutPass++;
        _roots.Clear();
        _drawOrder.Clear();
        _hitTargets.Clear();
        foreach (var c in _canvases)
            if (!c.IsDestroyed && c.IsActiveAndEnabled && !IsNested(c)) _roots.Add(c);
        // World canvases come first and ignore SortOrder; screen canvases go by SortOrder.
        // List.Sort is not stable, so Order settles ties that could otherwise change places
        // between frames.
        _roots.Sort(static (a, b) =>
            a.IsScreen != b.IsScreen ? (a.IsScreen ? 1 : -1)
            : a.IsScreen && a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder)
            : a.Order.CompareTo(b.Order));

        var screen = _world.Screen;
        foreach (var c in _roots)
        {
            var rt = c.Rect;
            RectF root;
            if (c.IsScreen)
            {
                float scale = c.ComputeScale(screen.Width, screen.Height);
                c.ScaleFactor = scale;
                // The root is in canvas units: a 1920 × 1080 window at scale 1.5 gives 1280 × 720.
                root = new RectF(0, 0, MathF.Max(0, screen.Width) / scale, MathF.Max(0, screen.Height) / scale);
            }
            else
            {
                var size = Vector2.Max(rt.SizeDelta, Vector2.Zero);
                // Puts the pivot at the canvas origin: size 200 × 100 with pivot (0.5, 0.5) starts
                // at (-100, -50).
                root = new RectF(-rt.Pivot.X * size.X, -rt.Pivot.Y * size.Y, size.X, size.Y);
            }
            Lay(c.GameObject, rt, root, c, 1f, true, true, null, isRoot: true);
        }
    }

    /// <summary>
    /// A canvas under another enabled canvas is laid out as part of that one's tree. Making it a
    /// root too would draw its graphics twice.
    /// </summary>
    private static bool IsNested(Canvas c)
    {
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { Enabled: true }) return true;
        return false;
    }

    /// <summary>
    /// Lays out one object and then its children. The alpha, flags and clip passed in are those
    /// gathered from the ancestors; this object's own are merged in on the way down.
    /// </summary>
    private void Lay(GameObject go, RectTransform rt, RectF rect, Canvas canvas, float alpha, bool interactable,
        bool blocks, RectF? clip, bool isRoot = false)
    {
        var group = Enabled<LayoutGroup>(go);
        // A fitting group takes its content's size before anything below reads the rectangle. A
        // root is left out, since its size comes from the window or the canvas.
        if (group is not null && !isRoot && (group.FitWidthToContent || group.FitHeightToContent))
        {
            var sizes = ChildSizes(go, rect.Width);
            var pref = group.PreferredSize(sizes, rect.Width);
            _spareSizes.Push(sizes);
            float w = group.FitWidthToContent ? pref.X : rect.Width;
            float h = group.FitHeightToContent ? pref.Y : rect.Height;
            // Resizes about the pivot: height 100 shrunk to 40 with pivot Y 0.5 moves the top down
            // by 30, with pivot Y 0 not at all.
            rect = new RectF(rect.X + (rect.Width - w) * rt.Pivot.X, rect.Y + (rect.Height - h) * rt.Pivot.Y, w, h);
        }

        rt.Rect = rect;
        rt.Canvas = canvas;
        rt.LayoutPass = LayoutPass;
        // The ancestors' clip only; ClipChildren on this object affects its children, not its own
        // graphics.
        rt.Clip = clip;

        if (Enabled<CanvasGroup>(go) is { } cg)
        {
            if (cg.IgnoreParentGroups)
            {
                alpha = cg.Alpha;
                interactable = cg.Interactable;
                blocks = cg.BlocksPointer;
            }
            else
            {
                // Groups combine downwards: alpha 0.5 inside 0.5 gives 0.25, and a flag once false
                // stays false until a group ignores its parents.
                alpha *= cg.Alpha;
                interactable &= cg.Interactable;
                blocks &= cg.BlocksPointer;
            }
        }
        rt.GroupAlpha = alpha;
        rt.GroupInteractable = interactable;
        rt.GroupBlocks = blocks;

        var components = go.ComponentList;
        // Selectables run after the group state is stored, because their tint depends on it, and
        // before the children are placed, because a slider sets the anchors of its fill and handle
        // here.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Selectable { Enabled: true, IsDestroyed: false } s) s.BeforeLayout(LayoutPass);
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { Enabled: true, IsDestroyed: false } g) continue;
            if (g is Label label) label.BreakLines(TextMeasurer, rect.Width);
            _drawOrder.Add(g);
            // Added whatever its colour, so a fully transparent image still catches the pointer
            // although Emit skips it.
            if (canvas.IsScreen && blocks) _hitTargets.Add(g);
        }

        var childClip = rt.ClipChildren ? clip?.Intersect(rect) ?? rect : clip;
        var children = go.Transform.ChildList;
        if (children.Count == 0) return;

        // Work out where the children go before descending: a group or scroll area places them.
        // The scratch arrays are pooled: the layout runs every frame.
        int n = children.Count;
        var rects = ArrayPool<RectF>.Shared.Rent(n);
        var done = ArrayPool<bool>.Shared.Rent(n);
        // Rented arrays can hold old data. Only the flags need clearing, as a rectangle is read
        // only where its flag is set.
        Array.Clear(done, 0, n);
        if (group is not null)
        {
            _sizes.Clear();
            var members = ArrayPool<int>.Shared.Rent(n);
            int count = 0;
            for (int i = 0; i < n; i++)
            {
                var child = children[i].GameObject;
                if (!child.ActiveSelf || Enabled<LayoutElement>(child) is { IgnoreLayout: true }) continue;
                // Maps the group's compact list back to child indices: with child 1 of three
                // inactive, members is 0, 2 and the second placed rectangle goes to child 2.
                members[count++] = i;
                _sizes.Add(SizeOf(child, rect.Width));
            }
            _placed.Clear();
            // Must add one rectangle per size, in the same order, since the results are matched by
            // position.
            group.Arrange(rect, _sizes, _placed);
            for (int m = 0; m < count; m++)
            {
                rects[members[m]] = _placed[m];
                done[members[m]] = true;
            }
            ArrayPool<int>.Shared.Return(members);
        }
        else if (Enabled<ScrollArea>(go) is { } scroll && scroll.ContentOrFirst() is { } content)
        {
            int i = children.IndexOf(content.Transform);
            // Content that is not a direct child is not found here and is placed by its own
            // anchors when the walk reaches it.
            if (i >= 0)
            {
                rects[i] = scroll.PlaceContent(rect, SizeOf(content.GameObject, rect.Width));
                done[i] = true;
            }
        }

        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var crt = RectTransform.Of(child);
            // Children no group or scroll area placed, including those that ignore layout, follow
            // their own anchors.
            var r = done[i] ? rects[i] : crt.ComputeIn(rect);
            Lay(child, crt, r, canvas, alpha, interactable, blocks, childClip);
        }
        ArrayPool<RectF>.Shared.Return(rects);
        ArrayPool<bool>.Shared.Return(done);
    }

    /// <summary>
    /// ChildSizes and SizeOf call each other down nested groups, so each level needs its own list;
    /// pushing them back saves allocating every frame.
    /// </summary>
    private readonly Stack<List<Vector2>> _spareSizes = new();

    /// <summary>The sizes the children ask for, in a list to be pushed back onto <see cref="_spareSizes"/>.</summary>
    private List<Vector2> ChildSizes(GameObject go, float width)
    {
        var list = _spareSizes.Count > 0 ? _spareSizes.Pop() : new List<Vector2>();
        list.Clear();
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // The same test as in Lay, so a group is measured with the same children it arranges.
            if (!child.ActiveSelf || Enabled<LayoutElement>(child) is { IgnoreLayout: true }) continue;
            list.Add(SizeOf(child, width));
        }
        return list;
    }

    /// <summary>The size a child asks of a group: its own, or its group's content, or its layout element's.</summary>
    private Vector2 SizeOf(GameObject go, float availableWidth)
    {
        var rt = RectTransform.Of(go);
        var size = Vector2.Max(rt.SizeDelta, Vector2.Zero);
        if (Enabled<LayoutGroup>(go) is { } g && (g.FitWidthToContent || g.FitHeightToContent))
        {
            // The width the content is measured at: a group that keeps its own width of 200 is
            // measured at 200, one that fits its width at what the parent offers.
            float across = g.FitWidthToContent ? availableWidth : size.X;
            var sizes = ChildSizes(go, across);
            var pref = g.PreferredSize(sizes, across);
            _spareSizes.Push(sizes);
            if (g.FitWidthToContent) size.X = pref.X;
            if (g.FitHeightToContent) size.Y = pref.Y;
        }
        if (Enabled<LayoutElement>(go) is { } le)
        {
            // Applied last, so it overrides the content's size. A negative value means unset; zero
            // is a real size.
            if (le.PreferredWidth >= 0) size.X = le.PreferredWidth;
            if (le.PreferredHeight >= 0) size.Y = le.PreferredHeight;
        }
        return size;
    }

    /// <summary>
    /// Looks at the component's own flag, not at whether the object is active, so callers check
    /// ActiveSelf themselves.
    /// </summary>
    private static T? Enabled<T>(GameObject go) where T : Component
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T { Enabled: true, IsDestroyed: false } c) return c;
        return null;
    }

    // ---- drawing ----

    /// <summary>
    /// Lays out afresh and appends everything to draw, back to front: world canvases first
    /// (canvas units, for the 3D pass), then screen canvases by sort order (window pixels).
    /// </summary>
    public void CollectDrawCommands(List<UiDrawCommand> into)
    {
        LayoutNow();
        foreach (var g in _drawOrder) Emit(g, into);
    }

    /// <summary>Appends the draw commands of one root canvas, back to front.</summary>
    public void CollectDrawCommands(Canvas canvas, List<UiDrawCommand> into)
    {
        // Lays out only if the canvas missed the latest pass, so several canvases can be collected
        // from one layout.
        if (canvas.Rect.LayoutPass != LayoutPass) LayoutNow();
        foreach (var g in _drawOrder)
            if (ReferenceEquals(g.Rect.Canvas, canvas)) Emit(g, into);
    }

    private void Emit(Graphic g, List<UiDrawCommand> into)
    {
        // Checked again because a graphic may have been disabled or destroyed since the layout
        // that listed it.
        if (g.IsDestroyed || !g.IsActiveAndEnabled) return;
        var rt = g.Rect;
        var canvas = rt.Canvas;
        if (canvas is null || rt.LayoutPass != LayoutPass) return;
        var color = g.DrawColor;
        if (color.A <= 0f) return;
        // Screen canvases are scaled to window pixels; world canvases stay in canvas units.
        float scale = canvas.IsScreen ? canvas.ScaleFactor : 1f;
        RectF? clip = rt.Clip is { } c ? c.Scaled(scale) : null;
        switch (g)
        {
            case Image img:
                into.Add(new UiDrawCommand(UiDrawKind.Image, canvas, img.DrawRect, color, clip, g) { Picture = img.Picture });
                break;
            case Label label:
                EmitLabel(label, rt, canvas, scale, color, clip, into);
                break;
        }
    }

    private void EmitLabel(Label label, RectTransform rt, Canvas canvas, float scale, Color color, RectF? clip,
        List<UiDrawCommand> into)
    {
        var r = rt.ScreenRect;
        float lineHeight = TextMeasurer.LineHeight(label.FontSize) * scale;
        var a = label.Alignment.Fraction();
        // Aligns the block of lines as a whole: two lines of 30 in a height of 100, centred, start
        // 20 down. Text taller than the box gives a negative offset and spills out.
        float y = r.Y + (r.Height - label.LineCount * lineHeight) * a.Y;
        float top = y;
        if (label.IsOneLine)
        {
            // The label's own characters, so a text set from characters makes no string to be drawn.
            var chars = label.CharacterMemory;
            if (chars.Length > 0) into.Add(TextCommand(label, canvas, new RectF(r.X, y, r.Width, lineHeight), color, clip, scale, chars));
        }
        else
        {
            var lines = label.Lines;
            // By index: a foreach over the read-only list would box its enumerator every label, every frame.
            for (int i = 0; i < lines.Count; i++)
            {
                var line = lines[i];
                // An empty line makes no command but still takes its height.
                if (line.Length > 0) into.Add(TextCommand(label, canvas, new RectF(r.X, y, r.Width, lineHeight), color, clip, scale, line.AsMemory()));
                y += lineHeight;
            }
        }

        if (FocusedField is { } field && ReferenceEquals(field.TextLabel, label) && field.CaretVisible)
        {
            var text = label.Text;
            float lineWidth = TextMeasurer.MeasureWidth(text, label.FontSize) * scale;
            // CaretPosition must lie within 0 and the text's length, or the slice throws.
            float before = TextMeasurer.MeasureWidth(text[..field.CaretPosition], label.FontSize) * scale;
            float x = r.X + (r.Width - lineWidth) * a.X + before;
            // Grows with the font but never below 1: size 24 at scale 1 gives 1.92, size 10 gives
            // 1.
            float width = MathF.Max(1f, label.FontSize * scale * 0.08f);
            into.Add(new UiDrawCommand(UiDrawKind.Caret, canvas, new RectF(x, top, width, lineHeight), color, clip, label));
        }
    }

    /// <summary>
    /// The command refers to the characters without copying them, and the font size is scaled to
    /// match the line's rectangle.
    /// </summary>
    private static UiDrawCommand TextCommand(Label label, Canvas canvas, RectF line, Color color, RectF? clip, float scale, ReadOnlyMemory<char> chars) =>
        new(UiDrawKind.Text, canvas, line, color, clip, label)
        {
            Characters = chars,
            FontSize = label.FontSize * scale,
            Alignment = label.Alignment,
        };
}
