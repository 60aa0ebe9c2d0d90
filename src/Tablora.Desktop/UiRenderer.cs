/*
 * Turns the laid-out interface into draw calls once per frame. Install connects the interface
 * system to a scene and supplies text measuring; Draw then lays out the canvases, walks the flat
 * node list and sends each live component to the drawing method for its type. Layout works in
 * reference units, which are multiplied by a node's scale to become pixels, so it matters which
 * unit a rectangle is in when it is passed on. Static fields carry the measuring scale, the
 * current scissor box, the waiting scrollbars and the last mouse cursor between calls. Install has
 * to run before text measuring gives the real font's widths.
 */
namespace Tablora.Desktop;

using Raylib_cs;
using NVector2 = System.Numerics.Vector2;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;
using TColor = global::Tablora.Color;
using TRect = global::Tablora.Rect;
using UIImage = global::Tablora.Image;

/// <summary>Draws every active user-interface object of every canvas over the table, in the layout's draw
/// order (parents before children, siblings in order), in a flat dark style: rounded translucent panels with
/// soft shadows, buttons with clear hover and pressed states, white text.</summary>
internal static class UiRenderer
{
    /// <summary>
    /// Scale at which label text is measured. Draw sets it before layout runs; until the first Draw
    /// it is 1.
    /// </summary>
    private static float measureScale = 1;

    /// <summary>
    /// Mirrors whether a scissor is open. The box below means something only while this is true, so
    /// scissor changes in this class go through SetClip to keep the two in step.
    /// </summary>
    private static bool scissorOn;
    private static (int x, int y, int w, int h) scissor;
    /// <summary>
    /// Scrollbars waiting for their list's contents to be drawn, used as a stack. The end value is
    /// the index just past the list's last descendant in the node list.
    /// </summary>
    private static readonly List<(int end, ScrollList list, TRect rect, TRect clip, bool clipped, float opacity, float scale)> scrollbars = new();

    /// <summary>Hooks the interface into the scene and gives the layout the real font's text widths.</summary>
    public static void Install(Scene scene)
    {
        UISystem.Install(scene);
        Label.Measure = static (text, size, bold) =>
        {
            if (text.Length == 0) return 0;
            // Text is measured at its pixel size and the width divided back to reference units, so
            // layout agrees with what is drawn. At scale 1.5, size 20 is measured at 30 pixels,
            // and a result of 90 pixels is returned as 60.
            var k = measureScale;
            return Fonts.MeasureText(text, size * k, bold).X / k;
        };
    }

    public static void Draw(Scene scene, int screenWidth, int screenHeight)
    {
        var ui = UISystem.For(scene);
        if (ui.Canvases.Count == 0) return;
        // Set ahead of Layout so that text measured during layout uses this frame's scale. The
        // first canvas's scale serves for measuring on every canvas, while drawing uses each
        // node's own.
        measureScale = ui.Canvases[0].Scale;
        ui.Layout();
        var nodes = ui.Nodes;
        scrollbars.Clear();
        for (var i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            // Skips nodes that are nearly transparent or clipped to nothing. A skipped node still
            // reaches the scrollbar loop below, because it may be the last descendant of a list.
            if (n.Opacity > 0.001f && (!n.Clipped || n.Clip.Width > 0 && n.Clip.Height > 0))
            {
                SetClip(n.Clipped, n.Clip, n.Scale);
                foreach (var c in n.Object.Components)
                {
                    if (c.IsDestroyed || !c.Enabled) continue;
                    DrawComponent(c, n);
                }
                // Drawn after the node's components so it lies over them, but under the node's
                // clip, so a clipped node can lose part of its outline.
                if (ui.KeyFocus != null && n.Object == ui.KeyFocus.gameObject) DrawKeyFocus(n);
            }
            // Draws a bar once its list's last descendant is done, so the contents can't cover it.
            // A list at index 4 with an end of 9 owns nodes 4 to 8, and its bar is drawn after
            // node 8. Nested lists are added later and end no later than their parent, so taking
            // from the back is enough; the loop repeats because several lists can end at one node.
            while (scrollbars.Count > 0 && scrollbars[^1].end <= i + 1)
            {
                var s = scrollbars[^1];
                scrollbars.RemoveAt(scrollbars.Count - 1);
                // The descendants may have left a different clip in force, so the list's own clip
                // is put back first.
                SetClip(s.clipped, s.clip, s.scale);
                DrawScrollbar(s.list, s.rect, s.opacity, s.scale);
            }
        }
        // Closes any open scissor so that it doesn't cut off what is drawn after the interface.
        SetClip(false, default, 1);
        UpdateCursor(ui.HoveredControl);
    }

    /// <summary>The outline of the control the keyboard is on, just outside its edge.</summary>
    private static void DrawKeyFocus(UINode n)
    {
        var r = Px(n.Rect, n.Scale);
        // The pad equals the line thickness passed below, and RoundedLines draws inward from the
        // outline, so the band fills exactly the gap up to the control's edge. At scale 2 both are
        // 6 pixels; below scale 1 both stay at 3.
        var pad = 3 * MathF.Max(1, n.Scale);
        var outline = new RRect(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        // The same warm yellow as the table's focused pile: one colour means "the keyboard is here".
        RoundedLines(outline, 12 * n.Scale + pad, 3f * MathF.Max(1, n.Scale), Col(new TColor(1f, 0.84f, 0.35f, 1f), n.Opacity));
    }

    /// <summary>
    /// The last cursor requested, kept so that the window library is called only when the shape
    /// changes.
    /// </summary>
    private static MouseCursor cursor = MouseCursor.Default;

    /// <summary>A text beam over a field, a hand over the other controls.</summary>
    private static void UpdateCursor(UIControl? hovered)
    {
        var want = hovered switch
        {
            InputField => MouseCursor.IBeam,
            null => MouseCursor.Default,
            _ => MouseCursor.PointingHand,
        };
        if (want == cursor) return;
        cursor = want;
        Raylib.SetMouseCursor(want);
    }

    /// <summary>
    /// Chooses the drawing method by component type; other types draw nothing. Some methods take a
    /// pixel rectangle from Px, while images, labels, sliders and charts take reference units
    /// because they compute their geometry before scaling. The field takes the whole node because
    /// it also needs the clip.
    /// </summary>
    private static void DrawComponent(Component c, UINode n)
    {
        var s = n.Scale;
        var o = n.Opacity;
        switch (c)
        {
            case Panel p: DrawPanel(p, Px(n.Rect, s), o, s); break;
            case UIImage img: DrawImage(img, n.Rect, o, s); break;
            case Label l: DrawLabel(l, n.Rect, o, s); break;
            case Button b: DrawButton(b, Px(n.Rect, s), o, s); break;
            case Toggle t: DrawToggle(t, Px(n.Rect, s), o, s); break;
            case Slider sl: DrawSlider(sl, n.Rect, o, s); break;
            case InputField f: DrawField(f, n, o, s); break;
            case Chart chart: DrawChart(chart, n.Rect, o, s); break;
            case ScrollList list:
                // The bar is only queued here, since the list's children come later in the node
                // order. Requiring a positive MaxScroll also protects DrawScrollbar, which divides
                // by it.
                if (list.ShowScrollbar && list.MaxScroll > 0)
                    scrollbars.Add((n.End, list, n.Rect, n.Clip, n.Clipped, o, s));
                break;
        }
    }

    // ---- Controls ----

    private static void DrawPanel(Panel p, RRect r, float opacity, float s)
    {
        var radius = p.CornerRadius * s;
        // The shadow weakens with the panel's own alpha: 0.5 gives a strength of 0.7, and from
        // about 0.72 upwards it is full.
        if (p.Shadow) Shadow(r, radius, opacity * MathF.Min(1, p.Color.a * 1.4f), 10 * s, 4 * s);
        Rounded(r, radius, Col(p.Color, opacity));
        if (p.OutlineColor.a > 0) RoundedLines(r, radius, MathF.Max(1, s), Col(p.OutlineColor, opacity));
    }

    private static void DrawImage(UIImage img, TRect rect, float opacity, float s)
    {
        var dest = Px(img.Fit(rect), s);
        // An image without a sprite becomes a plain coloured rectangle, whereas a sprite whose
        // texture can't be supplied draws nothing.
        Texture2D? tex = img.Sprite != null ? TextureCache.Get(img.Sprite) : null;
        if (tex is { } t && t.Id != 0)
        {
            var src = new RRect(0, 0, t.Width, t.Height);
            Raylib.DrawTexturePro(t, src, dest, NVector2.Zero, 0, Col(img.Color, opacity));
        }
        else if (img.Sprite == null)
        {
            Raylib.DrawRectangleRec(dest, Col(img.Color, opacity));
        }
    }

    private static void DrawLabel(Label l, TRect rect, float opacity, float s)
    {
        if (l.Text.Length == 0) return;
        // Lines are broken at the width in reference units; from here on sizes and positions are
        // in pixels.
        var lines = l.GetLines(rect.Width);
        var size = l.FontSize * s;
        if (!l.Wrap && !l.Ellipsis)
        {
            // A one-line text longer than its place (a longer language's wording) is drawn a little smaller so it
            // stays inside, down to three quarters of its size.
            var widest = 0f;
            foreach (var line in lines) widest = MathF.Max(widest, Fonts.MeasureText(line, size, l.Bold).X);
            var room = rect.Width * s;
            // With room for 200 pixels, a 250-pixel line shrinks to 0.8 of its size. A 400-pixel
            // line would need 0.5 but stops at 0.75, so it still overflows.
            if (widest > room && widest > 0) size *= MathF.Max(0.75f, room / widest);
        }
        // Computed after the shrinking above, so that line spacing and vertical alignment follow
        // the final size.
        var pitch = Label.LineSpacing * size;
        var block = lines.Count * pitch;
        var r = Px(rect, s);
        var top = l.VerticalAlignment switch
        {
            VerticalAlign.Top => r.Y,
            VerticalAlign.Bottom => r.Y + r.Height - block,
            _ => r.Y + (r.Height - block) / 2,
        };
        var colour = Col(l.Color, opacity);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            // An empty line draws nothing but keeps its height, because y comes from the line
            // index.
            if (line.Length == 0) continue;
            var w = Fonts.MeasureText(line, size, l.Bold).X;
            var x = l.Alignment switch
            {
                TextAlign.Center => r.X + (r.Width - w) / 2,
                TextAlign.Right => r.X + r.Width - w,
                _ => r.X,
            };
            var y = top + i * pitch + (pitch - size) / 2;
            Fonts.DrawText(line, new NVector2(MathF.Round(x), MathF.Round(y)), size, colour, l.Bold);
        }
    }

    private static void DrawButton(Button b, RRect r, float opacity, float s)
    {
        var radius = b.CornerRadius * s;
        var enabled = b.Interactable;
        var body = b.CurrentColor;
        // Disabled or faint buttons cast no shadow. Pressing makes it smaller, weaker and closer,
        // so the button seems to sink.
        if (enabled && body.a > 0.3f) Shadow(r, radius, opacity * (b.Pressed ? 0.5f : 0.9f), (b.Pressed ? 2 : 5) * s, (b.Pressed ? 1 : 2.5f) * s);
        Rounded(r, radius, Col(body, opacity));
        // A faint light edge along the top gives the flat body a little depth.
        if (enabled && !b.Pressed)
            RoundedLines(r, radius, MathF.Max(1, s), Col(new TColor(1, 1, 1, b.Hovered ? 0.16f : 0.08f), opacity));
        if (b.Text.Length == 0) return;
        var size = b.FontSize * s;
        var text = Col(b.TextColor, opacity * (enabled ? 1 : 0.45f));
        var m = Fonts.MeasureText(b.ShownText, size, b.Bold);
        var x = r.X + (r.Width - m.X) / 2;
        // The label moves down by at least one pixel while pressed, matching the smaller shadow.
        var y = r.Y + (r.Height - m.Y) / 2 + (b.Pressed ? MathF.Max(1, s) : 0);
        Fonts.DrawText(b.ShownText, new NVector2(MathF.Round(x), MathF.Round(y)), size, text, b.Bold);
    }

    private static void DrawToggle(Toggle t, RRect r, float opacity, float s)
    {
        var side = MathF.Min(r.Height, 24 * s);
        var box = new RRect(MathF.Round(r.X), MathF.Round(r.Y + (r.Height - side) / 2), MathF.Round(side), MathF.Round(side));
        var fade = t.Interactable ? 1 : 0.45f;
        var radius = 5 * s;
        if (t.IsOn)
        {
            var fill = t.CheckColor;
            if (t.Hovered) fill = Lighten(fill, 0.12f);
            // Applied on top of the hover tint, so a toggle that is both hovered and pressed is
            // lightened first and then darkened.
            if (t.Pressed) fill = Lighten(fill, -0.1f);
            Rounded(box, radius, Col(fill, opacity * fade));
            // The tick is two strokes through three points given as fractions of the box, so it
            // scales with it. The circle at the middle point fills the notch where the strokes
            // meet.
            var a = new NVector2(box.X + side * 0.24f, box.Y + side * 0.52f);
            var m = new NVector2(box.X + side * 0.43f, box.Y + side * 0.70f);
            var e = new NVector2(box.X + side * 0.77f, box.Y + side * 0.32f);
            var thick = MathF.Max(2, side * 0.12f);
            var white = Col(TColor.White, opacity * fade);
            Raylib.DrawLineEx(a, m, thick, white);
            Raylib.DrawLineEx(m, e, thick, white);
            Raylib.DrawCircleV(m, thick / 2, white);
        }
        else
        {
            Rounded(box, radius, Col(new TColor(1, 1, 1, t.Pressed ? 0.16f : 0.08f), opacity * fade));
            RoundedLines(box, radius, MathF.Max(1.5f, 1.5f * s), Col(new TColor(1, 1, 1, t.Hovered ? 0.85f : 0.55f), opacity * fade));
        }
        if (t.Text.Length == 0) return;
        var size = t.FontSize * s;
        var mt = Fonts.MeasureText(t.ShownText, size);
        var pos = new NVector2(MathF.Round(box.X + side + 10 * s), MathF.Round(r.Y + (r.Height - mt.Y) / 2));
        Fonts.DrawText(t.ShownText, pos, size, Col(t.TextColor, opacity * fade));
    }

    private static void DrawSlider(Slider sl, TRect rect, float opacity, float s)
    {
        var (x0, x1, cy, knob) = Slider.Track(rect);
        x0 *= s; x1 *= s; cy *= s; knob *= s;
        var fade = sl.Interactable ? 1 : 0.45f;
        var th = MathF.Max(3, 6 * s);
        // The track reaches half its thickness past both ends, so its round caps are centred on
        // the end positions. With ends at 100 and 300 and a thickness of 6, it runs from 97 to
        // 303.
        var track = new RRect(x0 - th / 2, cy - th / 2, x1 - x0 + th, th);
        Rounded(track, th / 2, Col(sl.TrackColor, opacity * fade));
        // The clamp keeps the knob on the track even if the normalized value falls outside 0 to 1.
        var kx = x0 + (x1 - x0) * Math.Clamp(sl.NormalizedValue, 0, 1);
        Rounded(new RRect(track.X, track.Y, kx - track.X, th), th / 2, Col(sl.FillColor, opacity * fade));
        var radius = knob * (sl.Pressed ? 0.95f : sl.Hovered ? 1f : 0.9f);
        var centre = new NVector2(kx, cy);
        Raylib.DrawCircleV(centre + new NVector2(0, 1.5f * s), radius + 1, Col(new TColor(0, 0, 0, 0.35f), opacity * fade));
        Raylib.DrawCircleV(centre, radius, Col(sl.KnobColor, opacity * fade));
        if (sl.Hovered || sl.Pressed) Raylib.DrawCircleV(centre, radius * 0.4f, Col(sl.FillColor, opacity * fade));
    }

    private static void DrawField(InputField f, UINode n, float opacity, float s)
    {
        var r = Px(n.Rect, s);
        var radius = 8 * s;
        var fade = f.Interactable ? 1 : 0.5f;
        Rounded(r, radius, Col(f.FieldColor, opacity * fade));
        var edge = f.HasFocus ? UIStyle.Accent : new TColor(1, 1, 1, f.Hovered ? 0.4f : 0.2f);
        RoundedLines(r, radius, (f.HasFocus ? 2 : 1) * MathF.Max(1, s), Col(edge, opacity * fade));

        var pad = 12 * s;
        var size = f.FontSize * s;
        // The clip area goes back to reference units because SetClip multiplies by the scale
        // again. The width stops at zero for a field narrower than its two pads.
        var inner = new TRect((n.Rect.X * s + pad) / s, n.Rect.Y, MathF.Max(0, n.Rect.Width * s - 2 * pad) / s, n.Rect.Height);
        // Intersecting with the node's clip keeps text from showing outside a scrolling parent.
        var clip = n.Clipped ? n.Clip.Intersect(inner) : inner;
        var showText = f.Text.Length > 0;
        var text = showText ? f.Text : f.ShownPlaceholder;
        var caretX = showText ? Fonts.MeasureText(f.Text[..f.CaretPosition], size).X : 0;
        var innerW = r.Width - 2 * pad;
        // Moves the text left just far enough to keep the caret and 2 spare pixels inside. With
        // the caret at 250 and 200 pixels of room the shift is 52, which puts the caret at 198.
        var shift = MathF.Max(0, caretX + 2 - innerW);
        var y = MathF.Round(r.Y + (r.Height - size) / 2);
        // Clip only text that overflows the box (a scissor change costs a flush of the batch).
        var overflow = text.Length > 0 && Fonts.MeasureText(text, size).X > innerW;
        if (overflow) SetClip(true, clip, s);
        if (text.Length > 0)
        {
            var colour = showText ? f.TextColor : f.PlaceholderColor;
            Fonts.DrawText(text, new NVector2(MathF.Round(r.X + pad - shift), y), size, Col(colour, opacity * fade));
        }
        if (f.HasFocus && f.CaretVisible)
        {
            var cx = MathF.Round(r.X + pad + caretX - shift);
            Raylib.DrawRectangleRec(new RRect(cx, y, MathF.Max(2, 1.5f * s), size), Col(f.TextColor, opacity));
        }
        // The clip is set once per node, so it must be restored for any component drawn after this
        // one on the same node.
        if (overflow) SetClip(n.Clipped, n.Clip, s);
    }

    /// <summary>A chart's shapes, scaled to pixels: grid and axis lines on whole pixels (crisp at any size),
    /// bars rounded to pixel edges, the line as a smooth polyline with round joints.</summary>
    private const float MinChartTextPixels = 10;

    /// <summary>
    /// Builds the shapes from the chart on each call and draws them in layers: lines at the back,
    /// then bars, polylines and text.
    /// </summary>
    private static void DrawChart(Chart chart, TRect rect, float opacity, float s)
    {
        var shapes = chart.Build(rect);
        foreach (var l in shapes.Lines)
        {
            var w = MathF.Max(1, MathF.Round(l.Width * s));
            // A line of odd width is centred on the middle of a pixel, one of even width on a
            // pixel boundary. A 1-pixel line at 40.3 moves to 40.5 and fills row 40 exactly
            // instead of blurring over two.
            var half = w % 2 == 1 ? 0.5f : 0;
            var a = new NVector2(MathF.Round(l.X0 * s) + half, MathF.Round(l.Y0 * s) + half);
            var b = new NVector2(MathF.Round(l.X1 * s) + half, MathF.Round(l.Y1 * s) + half);
            Raylib.DrawLineEx(a, b, w, Col(l.Color, opacity));
        }
        foreach (var r in shapes.Rects)
        {
            var px = Px(r.Rect, s);
            if (px.Width < 1) px.Width = 1;
            // A small positive value keeps a visible sliver one pixel high, while a bar of zero
            // height stays empty and Rounded skips it.
            if (px.Height < 1 && r.Rect.Height > 0) px.Height = 1;
            // Capped at a third of the width so narrow bars keep their shape; below 1.5 pixels the
            // corners are drawn square.
            var radius = MathF.Min(2 * s, px.Width / 3);
            Rounded(px, radius < 1.5f ? 0 : radius, Col(r.Color, opacity));
        }
        foreach (var p in shapes.Polylines)
        {
            var w = MathF.Max(1.5f, p.Width * s);
            var colour = Col(p.Color, opacity);
            for (var i = 1; i < p.Points.Length; i++)
                Raylib.DrawLineEx(new NVector2(p.Points[i - 1].x * s, p.Points[i - 1].y * s), new NVector2(p.Points[i].x * s, p.Points[i].y * s), w, colour);
            // Round joints (and a dot for a single value) keep the line even at its bends.
            if (p.Points.Length < 120 || w > 2)
                foreach (var q in p.Points) Raylib.DrawCircleV(new NVector2(q.x * s, q.y * s), w / 2, colour);
        }
        foreach (var t in shapes.Texts)
        {
            // Axis numbers stay readable in a small window.
            var size = MathF.Max(MinChartTextPixels, MathF.Round(t.Size * s));
            var m = Fonts.MeasureText(t.Text, size, false);
            // X is the text's right edge, centre or left edge depending on the alignment; Y is its
            // vertical centre.
            var x = t.Align switch
            {
                TextAlign.Right => t.X * s - m.X,
                TextAlign.Center => t.X * s - m.X / 2,
                _ => t.X * s,
            };
            Fonts.DrawText(t.Text, new NVector2(MathF.Round(x), MathF.Round(t.Y * s - m.Y / 2)), size, Col(t.Color, opacity), false);
        }
    }

    private static void DrawScrollbar(ScrollList list, TRect view, float opacity, float s)
    {
        var max = list.MaxScroll;
        var contentHeight = view.Height + max;
        var width = 5 * s;
        var inset = 3 * s;
        var trackH = view.Height * s - 2 * inset;
        // The thumb takes the share of the track that the view takes of the content, but at least
        // 28 units. At scale 1, a view of 400 with 1200 to scroll has 1600 of content and a
        // 394-pixel track, giving a thumb of 98.5.
        var thumbH = MathF.Max(28 * s, trackH * view.Height / contentHeight);
        // The offset is spread over the track left free by the thumb, so a thumb held at its
        // minimum size still ends exactly at the bottom.
        var y = view.Y * s + inset + (trackH - thumbH) * (list.ScrollOffset / max);
        var x = view.Right * s - inset - width;
        Rounded(new RRect(x, view.Y * s + inset, width, trackH), width / 2, Col(new TColor(1, 1, 1, 0.06f), opacity));
        Rounded(new RRect(x, y, width, thumbH), width / 2, Col(new TColor(1, 1, 1, 0.4f), opacity));
    }

    // ---- Drawing helpers ----

    private static RRect Px(TRect r, float s)
    {
        // Rounds the edges, not the size, so neighbours that share an edge meet without a gap or
        // overlap. An element from 10.3 to 20.7 becomes 10 to 21, and the next one starts at 21.
        var x0 = MathF.Round(r.X * s);
        var y0 = MathF.Round(r.Y * s);
        var x1 = MathF.Round(r.Right * s);
        var y1 = MathF.Round(r.Bottom * s);
        return new RRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Opacity affects alpha only. Adding 0.5 before the cast rounds to nearest, and the clamp
    /// keeps out-of-range channels from wrapping in the byte.
    /// </summary>
    private static RColor Col(TColor c, float opacity) => new(
        (byte)Math.Clamp(c.r * 255 + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255 + 0.5f, 0, 255),
        (byte)Math.Clamp(c.b * 255 + 0.5f, 0, 255), (byte)Math.Clamp(c.a * opacity * 255 + 0.5f, 0, 255));

    /// <summary>
    /// A positive amount moves each channel towards white, a negative one scales it towards black;
    /// alpha is kept. For 0.5, an amount of 0.12 gives 0.56 and -0.1 gives 0.45.
    /// </summary>
    private static TColor Lighten(TColor c, float amount) => amount >= 0
        ? new TColor(c.r + (1 - c.r) * amount, c.g + (1 - c.g) * amount, c.b + (1 - c.b) * amount, c.a)
        : new TColor(c.r * (1 + amount), c.g * (1 + amount), c.b * (1 + amount), c.a);

    /// <summary>
    /// Converts a pixel radius to raylib's roundness, a fraction of half the shorter side. A radius
    /// of 8 on a 100 by 40 rectangle gives 0.4; a radius of 20 or more gives 1, fully round ends.
    /// </summary>
    private static float Roundness(RRect r, float radius)
    {
        var m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(2 * radius / m, 0, 1);
    }

    /// <summary>
    /// Larger corners get more segments to stay smooth: a radius of 8 gives 8, and from 40 upwards
    /// it stays at 24.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 2) + 4, 4, 24);

    private static void Rounded(RRect r, float radius, RColor colour)
    {
        if (r.Width <= 0 || r.Height <= 0 || colour.A == 0) return;
        if (radius < 0.5f) Raylib.DrawRectangleRec(r, colour);
        else Raylib.DrawRectangleRounded(r, Roundness(r, radius), Segments(radius), colour);
    }

    /// <summary>A border inside the rectangle's edge.</summary>
    private static void RoundedLines(RRect r, float radius, float thickness, RColor colour)
    {
        // A rectangle too small to hold the border on both sides gets none, since the inset
        // rectangle below would have no area.
        if (r.Width <= 2 * thickness || r.Height <= 2 * thickness || colour.A == 0) return;
        // Ring draws outwards, so the rectangle and its radius are first reduced by the thickness;
        // the outer edge then lands on the given rectangle.
        Ring(new RRect(r.X + thickness, r.Y + thickness, r.Width - 2 * thickness, r.Height - 2 * thickness), MathF.Max(0, radius - thickness), thickness, colour);
    }

    /// <summary>A rounded band of the given thickness just outside a rectangle.</summary>
    private static void Ring(RRect r, float radius, float thickness, RColor colour)
    {
        if (r.Width <= 0 || r.Height <= 0 || thickness <= 0 || colour.A == 0) return;
        Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r, radius), Segments(radius + thickness), thickness, colour);
    }

    /// <summary>A soft shadow: bands fading outwards around the rectangle dropped by <paramref name="drop"/>. Only
    /// the rim is filled, which keeps software renderers fast and translucent panels clean.</summary>
    private static void Shadow(RRect r, float radius, float strength, float spread, float drop)
    {
        if (strength <= 0 || spread <= 0) return;
        const int layers = 6;
        var step = spread / layers;
        var peak = 0.30f * strength;
        // This first band starts inside the rectangle and ends one step outside its dropped
        // position, where the loop's first band begins. That closes the strip between the body and
        // the shifted shadow.
        var inner = new RRect(r.X + drop, r.Y + 2 * drop, r.Width - 2 * drop, r.Height - 2 * drop);
        Ring(inner, MathF.Max(0, radius - drop), drop + step, Alpha(peak));
        for (var k = 1; k < layers; k++)
        {
            var g = k * step;
            var band = new RRect(r.X - g, r.Y - g + drop, r.Width + 2 * g, r.Height + 2 * g);
            // Squaring the fade makes the shadow fall off quickly: the first loop band has about
            // 69% of the peak and the last about 3%.
            var fade = 1 - (float)k / layers;
            Ring(band, radius + g, step, Alpha(peak * fade * fade));
        }
    }

    private static RColor Alpha(float a) => new((byte)0, (byte)0, (byte)0, (byte)Math.Clamp(a * 255 + 0.5f, 0, 255));

    /// <summary>Clips to a rectangle in reference units (or not at all), changing the scissor only when it differs.</summary>
    private static void SetClip(bool on, TRect clip, float s)
    {
        if (!on)
        {
            if (scissorOn) { Raylib.EndScissorMode(); scissorOn = false; }
            return;
        }
        // Rounds outwards so that partly covered pixels stay visible. At scale 1, a clip from 10.4
        // to 20.2 starts at 10 and is 11 wide.
        var x = (int)MathF.Floor(clip.X * s);
        var y = (int)MathF.Floor(clip.Y * s);
        var box = (x, y, Math.Max(0, (int)MathF.Ceiling(clip.Right * s) - x), Math.Max(0, (int)MathF.Ceiling(clip.Bottom * s) - y));
        if (scissorOn && box == scissor) return;
        // Raylib holds one scissor box at a time, so the old one is closed before the new one
        // opens.
        if (scissorOn) Raylib.EndScissorMode();
        Raylib.BeginScissorMode(box.Item1, box.Item2, box.Item3, box.Item4);
        scissor = box;
        scissorOn = true;
    }
}
