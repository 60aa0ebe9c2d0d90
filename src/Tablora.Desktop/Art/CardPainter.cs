/*
 * Builds the pixels of one card by laying distance-based shapes on a canvas from the bottom up.
 * PaintFace, PaintBack and PaintPicture start alike: Begin stores the canvas, size and unit scale
 * in fields, then CardBase lays down the rim and paper. The helpers after that read those fields,
 * so they work only between Begin and the end of the same paint, and one painter handles one card
 * at a time. Faces go on to pips, a court panel or the wild star and then the corner marks; backs
 * shade a per-pixel pattern or picture inside a rounded field. The base card and the glyph sets
 * outlive a paint and are reused by later ones.
 */
namespace Tablora.Desktop;

/// <summary>How a card back is patterned.</summary>
internal enum BackPattern { Lattice, Checker, Rings, DoubleLattice }

/// <summary>
/// Field fills the panel and clears the space round the medallion, Dark tints alternate cells or
/// overlaps and fills the oval, and Light draws lines, dots and petals.
/// </summary>
internal sealed record BackStyle(string Name, ArtColor Field, ArtColor Dark, ArtColor Light, BackPattern Pattern);

/// <summary>
/// Paints card faces and backs onto a <see cref="ArtCanvas"/>. All layout is in card units: the card is
/// 100 units wide and 140 tall (2.5 : 3.5), whatever the pixel size.
/// </summary>
internal sealed class CardPainter
{
    /// <summary>
    /// These values share an int with FourColour, which is tested as bit 2, so a further style must
    /// leave that bit clear.
    /// </summary>
    public const int StyleClassic = 0, StyleLargePrint = 1;
    /// <summary>Added to a style: each suit in its own colour (spades black, hearts red, diamonds blue, clubs green).</summary>
    public const int FourColour = 2;

    private static readonly ArtColor Paper = ArtColor.Bytes(253, 253, 251);
    private static readonly ArtColor Edge = ArtColor.Bytes(158, 160, 166);
    private static readonly ArtColor Red = ArtColor.Bytes(200, 22, 42);
    private static readonly ArtColor Black = ArtColor.Bytes(22, 24, 30);
    private static readonly ArtColor Blue = ArtColor.Bytes(18, 76, 196);
    private static readonly ArtColor Green = ArtColor.Bytes(14, 124, 52);
    private static readonly ArtColor Gold = ArtColor.Bytes(226, 176, 48);
    private static readonly ArtColor GoldDark = ArtColor.Bytes(150, 104, 22);
    /// <summary>
    /// Outlines and facial features of the court figures use this colour; suit marks and indices
    /// take theirs from InkOf instead.
    /// </summary>
    private static readonly ArtColor Ink = ArtColor.Bytes(38, 30, 26);
    private static readonly ArtColor Skin = ArtColor.Bytes(248, 218, 188);
    private static readonly ArtColor Cream = ArtColor.Bytes(255, 251, 240);
    private static readonly ArtColor Ermine = ArtColor.Bytes(250, 250, 246);
    private static readonly ArtColor Silver = ArtColor.Bytes(200, 206, 214);

    /// <summary>
    /// The empty first entry lets a card value index the table directly, so Ranks[1] is the ace and
    /// Ranks[13] the king.
    /// </summary>
    private static readonly string[] Ranks = { "", "A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K" };
    /// <summary>
    /// Glyph sets made from TrueType data hold just these characters, so a new label needs its
    /// letters added here. The fallback font gets its own list from whoever supplies the delegate,
    /// and that one must be extended too.
    /// </summary>
    private const string IndexChars = "A2345678910JQKWILD";

    // Pip positions for 1..10: x in {0, .5, 1} across the pip columns, y in 0..1 down the pip rows.
    private static readonly (float X, float Y)[][] Layouts =
    {
        Array.Empty<(float, float)>(),
        new[] { (0.5f, 0.5f) },
        new[] { (0.5f, 0f), (0.5f, 1f) },
        new[] { (0.5f, 0f), (0.5f, 0.5f), (0.5f, 1f) },
        new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) },
        new[] { (0f, 0f), (1f, 0f), (0.5f, 0.5f), (0f, 1f), (1f, 1f) },
        new[] { (0f, 0f), (1f, 0f), (0f, 0.5f), (1f, 0.5f), (0f, 1f), (1f, 1f) },
        new[] { (0f, 0f), (1f, 0f), (0.5f, 0.25f), (0f, 0.5f), (1f, 0.5f), (0f, 1f), (1f, 1f) },
        new[] { (0f, 0f), (1f, 0f), (0.5f, 0.25f), (0f, 0.5f), (1f, 0.5f), (0.5f, 0.75f), (0f, 1f), (1f, 1f) },
        new[] { (0f, 0f), (1f, 0f), (0f, 1f / 3f), (1f, 1f / 3f), (0.5f, 0.5f), (0f, 2f / 3f), (1f, 2f / 3f), (0f, 1f), (1f, 1f) },
        new[] { (0f, 0f), (1f, 0f), (0.5f, 1f / 6f), (0f, 1f / 3f), (1f, 1f / 3f), (0f, 2f / 3f), (1f, 2f / 3f), (0.5f, 5f / 6f), (0f, 1f), (1f, 1f) },
    };

    /// <summary>
    /// Kept for the painter's lifetime, because each new pixel size rasterises its glyphs from this
    /// data again.
    /// </summary>
    private readonly byte[]? fontData;
    private readonly Func<int, ArtGlyphSet>? fallbackFont;
    /// <summary>
    /// Keyed by font size in pixels. Entries are not removed, so a change of card width adds sets
    /// beside the old ones.
    /// </summary>
    private readonly Dictionary<int, ArtGlyphSet> glyphSets = new();

    /// <summary>
    /// Canvas snapshot holding only the rim and paper, good for the size in baseW and baseH.
    /// CardBase replaces it when the size differs.
    /// </summary>
    private float[]? baseTemplate;
    private int baseW, baseH;
    /// <summary>
    /// Null until Begin runs, as the other per-paint fields are zero until then.
    /// </summary>
    private ArtCanvas c = null!;
    private int w, h;
    /// <summary>
    /// Pixels per card unit, taken from the width alone. Layouts reach down to 140 units, so the
    /// height passed in has to be 7/5 of the width.
    /// </summary>
    private float u;

    /// <param name="fontData">TrueType data for indices and labels, or null.</param>
    /// <param name="fallbackFont">Makes a glyph set of a pixel size when there is no TrueType data.</param>
    public CardPainter(byte[]? fontData, Func<int, ArtGlyphSet>? fallbackFont)
    {
        this.fontData = fontData;
        this.fallbackFont = fallbackFont;
    }

    /// <summary>
    /// Values outside 1..13 give a question mark, which IndexChars does not hold; PaintFace asks
    /// only for values that SlotCard has derived from slots 0..51.
    /// </summary>
    public static string RankText(int value) => value >= 1 && value <= 13 ? Ranks[value] : "?";

    /// <summary>
    /// Undoes suit * 13 + value - 1: slot 13 gives suit 1, value 1, and slot 51 gives suit 3, value
    /// 13. Meant for the 52 card slots, as slot 52 would come out as suit 4.
    /// </summary>
    public static (int Suit, int Value) SlotCard(int slot) => (slot / 13, slot % 13 + 1);

    /// <summary>Paints face <paramref name="slot"/> (0..51 cards, 52 wild, anything else blank).</summary>
    public void PaintFace(ArtCanvas canvas, int width, int height, int style, int slot)
    {
        // Must come before anything that calls U, since the scale is set here. CardBase has to
        // follow at once because it may restore a whole saved canvas over what is there.
        Begin(canvas, width, height);
        CardBase();
        // The colour flag is masked off before comparing, so style 3 is large print in four
        // colours and style 2 is classic in four colours.
        bool large = (style & ~FourColour) == StyleLargePrint;
        bool four = (style & FourColour) != 0;
        if (slot >= 0 && slot < 52)
        {
            var (suit, value) = SlotCard(slot);
            var ink = InkOf(suit, four);
            // Court values are tested first, so large print keeps its figures in a smaller panel.
            // The other large-print values show one big pip and leave the count to the index.
            if (value >= 11) Court(suit, value, ink, large, four);
            else if (large) Pip(suit, 50f, value == 1 ? 72f : 74f, value == 1 ? 56f : 50f, ink, false);
            else Pips(suit, value, ink);
            // Drawn after the picture so that the corner marks lie on top of it.
            Index(RankText(value), suit, ink, large);
        }
        else if (slot == 52)
        {
            Wild(large);
        }
        else
        {
            // A faint frame is the only mark here, so an unknown slot still gives a whole card.
            var frame = SdfShape.Box(U(6), U(6), U(94), U(134), U(4));
            c.Fill(frame.Stroke(U(0.5f)), ArtColor.Bytes(205, 208, 214));
        }
    }

    public void PaintBack(ArtCanvas canvas, int width, int height, BackStyle style)
    {
        // The field is filled before the pattern because the pattern functions return a
        // transparent colour between their lines, where this fill has to show.
        Begin(canvas, width, height);
        CardBase();
        float m = U(5.5f);
        var field = SdfShape.Box(m, m, w - m, h - m, U(3.5f));
        c.Fill(field, style.Field);
        var fd = field.D;
        // A pattern without an arm of its own is drawn as the single lattice, so a new enum value
        // needs one here.
        Func<float, float, ArtColor> pattern = style.Pattern switch
        {
            BackPattern.Checker => CheckerPattern(style),
            BackPattern.Rings => RingPattern(style),
            BackPattern.DoubleLattice => LatticePattern(style, true),
            _ => LatticePattern(style, false),
        };
        c.Shade(field.X0, field.Y0, field.X1, field.Y1, (x, y) =>
        {
            // Turns the signed distance, negative inside, into edge coverage: 1 from half a pixel
            // inside, 0.5 on the edge and 0 from half a pixel outside. Multiplying the alpha by it
            // keeps the pattern within the rounded field with a smooth border.
            float inside = Math.Clamp(0.5f - fd(x, y), 0f, 1f);
            if (inside <= 0f) return default;
            var p = pattern(x, y);
            return p.WithAlpha(p.A * inside);
        });
        // Frame lines just inside the field edge.
        float f1 = m + U(2.6f);
        // The wide line runs 8.1 units in from the card edge and the thin one 9.9 units in, each
        // with a smaller corner radius than the field around it.
        c.Fill(SdfShape.Box(f1, f1, w - f1, h - f1, U(2.2f)).Stroke(U(1.1f)), style.Light);
        float f2 = f1 + U(1.8f);
        c.Fill(SdfShape.Box(f2, f2, w - f2, h - f2, U(1.4f)).Stroke(U(0.45f)), style.Light.WithAlpha(0.8f));
        // Comes last, as it paints over the pattern in the middle of the card.
        Medallion(style);
    }

    /// <summary>A back made from a picture (RGBA, row-major), cover-cropped into a white-rimmed card.</summary>
    public void PaintPicture(ArtCanvas canvas, int width, int height, byte[] rgba, int pw, int ph)
    {
        // Needs pw and ph of at least 1 and pw * ph * 4 bytes in rgba; nothing here checks them.
        Begin(canvas, width, height);
        CardBase();
        float m = U(4.5f);
        var field = SdfShape.Box(m, m, w - m, h - m, U(3f));
        float fw = field.X1 - field.X0, fh = field.Y1 - field.Y0;
        // Taking the larger ratio fills the field both ways and crops the excess. On a 200 x 280
        // card the field is 182 x 262, so a 400 x 400 picture gets scale 0.655, is 262 wide when
        // drawn and loses 40 pixels at each side (ox = 9 - 40 = -31).
        float scale = MathF.Max(fw / pw, fh / ph);
        float ox = field.X0 + (fw - pw * scale) * 0.5f, oy = field.Y0 + (fh - ph * scale) * 0.5f;
        var fd = field.D;
        c.Shade(field.X0, field.Y0, field.X1, field.Y1, (x, y) =>
        {
            float inside = Math.Clamp(0.5f - fd(x, y), 0f, 1f);
            if (inside <= 0f) return default;
            // Maps the canvas point back into the picture. The half subtracted makes whole numbers
            // fall on pixel centres, which is what SamplePicture interpolates between.
            var p = SamplePicture(rgba, pw, ph, (x - ox) / scale - 0.5f, (y - oy) / scale - 0.5f);
            return p.WithAlpha(p.A * inside);
        });
        c.Fill(field.Stroke(U(0.5f)), Edge.WithAlpha(0.6f));
    }

    /// <summary>
    /// Bilinear lookup: blends the four pixels around (fx, fy) with weights that add up to 1. With
    /// fx = 2.25, column 2 counts for 0.75 and column 3 for 0.25.
    /// </summary>
    private static ArtColor SamplePicture(byte[] rgba, int pw, int ph, float fx, float fy)
    {
        // Points beyond the picture take the colour of its nearest edge pixel.
        fx = Math.Clamp(fx, 0f, pw - 1);
        fy = Math.Clamp(fy, 0f, ph - 1);
        int x0 = (int)fx, y0 = (int)fy;
        // On the last column or row the second neighbour would lie outside the array, so it falls
        // back to the same pixel.
        int x1 = Math.Min(x0 + 1, pw - 1), y1 = Math.Min(y0 + 1, ph - 1);
        float tx = fx - x0, ty = fy - y0;
        float r = 0, g = 0, b = 0, a = 0;
        void Add(int x, int y, float k)
        {
            int i = (y * pw + x) * 4;
            r += rgba[i] * k; g += rgba[i + 1] * k; b += rgba[i + 2] * k; a += rgba[i + 3] * k;
        }
        Add(x0, y0, (1 - tx) * (1 - ty));
        Add(x1, y0, tx * (1 - ty));
        Add(x0, y1, (1 - tx) * ty);
        Add(x1, y1, tx * ty);
        return new ArtColor(r / 255f, g / 255f, b / 255f, a / 255f);
    }

    private void Begin(ArtCanvas canvas, int width, int height)
    {
        // Kept in fields so that the drawing helpers need no canvas or size parameters.
        c = canvas;
        w = width;
        h = height;
        u = width / 100f;
        // Transparent pixels carry the edge colour so filtering never darkens the rim.
        c.Reset(w, h, Edge.WithAlpha(0f));
    }

    /// <summary>
    /// Card units to pixels: on a 200 pixel wide card one unit is 2 pixels, so U(6f) is 12.
    /// </summary>
    private float U(float units) => units * u;

    private void CardBase()
    {
        // The base depends on nothing but the size, so cards painted at an unchanged size copy it
        // instead of filling two shapes again.
        if (baseTemplate != null && baseW == w && baseH == h)
        {
            c.Restore(baseTemplate);
            return;
        }
        float r = U(6f);
        // The rim is 0.6 units wide but at least one pixel, which takes over on cards narrower
        // than about 167 pixels.
        float bw = MathF.Max(1f, U(0.6f));
        c.Fill(SdfShape.Box(0, 0, w, h, r), Edge);
        // Taking the rim width off the radius keeps both corner arcs on one centre, so the rim is
        // equally thick round the bend.
        c.Fill(SdfShape.Box(bw, bw, w - bw, h - bw, r - bw), Paper);
        // Has to be taken before any picture is drawn, or that picture would turn up on later
        // cards of this size.
        baseTemplate = c.Snapshot();
        baseW = w;
        baseH = h;
    }

    /// <summary>
    /// Gives the glyph set whose capitals are capUnits card units tall, making it on first use. For
    /// a 200 pixel card the classic 12.5 units are 25 pixels, and 25 / 0.729 rounds to a 34 pixel
    /// font. The size never drops below 6 pixels.
    /// </summary>
    private ArtGlyphSet Font(float capUnits)
    {
        // DejaVu capitals are 0.729 em tall.
        int px = Math.Max(6, (int)MathF.Round(U(capUnits) / 0.729f));
        if (glyphSets.TryGetValue(px, out var set)) return set;
        // TrueType data is tried first, then the fallback when there is no data or no set comes of
        // it. With neither the paint fails, and nothing is cached for that size.
        set = (fontData != null ? ArtGlyphSet.FromTrueType(fontData, px, IndexChars) : null)
              ?? fallbackFont?.Invoke(px)
              ?? throw new InvalidOperationException("no font for card indices");
        glyphSets[px] = set;
        return set;
    }

    // Index text size (cap height) and place, in card units. The classic rank and suit mark fit in the top
    // 26 units, the strip a tableau pile closed up to 0.4 world units per card leaves visible.
    private const float ClassicCap = 12.5f, LargeCap = 25f;

    // Rank and suit in the top-left corner, and the same turned 180° in the bottom-right.
    private void Index(string rank, int suit, ArtColor ink, bool large) =>
        Corners(rank, ink, large, (x, y, size) => c.Fill(SuitShapes.Make(suit, x, y, size), ink));

    /// <summary>
    /// Draws <paramref name="label"/> in both corners with a symbol (drawn by <paramref name="symbol"/>
    /// at a centre and height in pixels) under it, or to the right in large print.
    /// </summary>
    private void Corners(string label, ArtColor ink, bool large, Action<float, float, float> symbol)
    {
        // Works in pixels with the label centred on cx. The symbol callback is run once for each
        // corner while the canvas is turned, so it must draw through the same canvas.
        var font = Font(large ? LargeCap : ClassicCap);
        // Of the labels in use only "10" has two characters; it is narrowed and its digits pulled
        // together to suit a corner sized for one.
        float squeeze = label.Length > 1 ? 0.74f : 1f;
        float tracking = label.Length > 1 ? -0.06f : 0f;
        float textW = font.Measure(label, squeeze, tracking);
        // Wide labels push the centre to the right, so the text does not start closer than 2.6
        // units to the card's left edge.
        float cx = MathF.Max(large ? U(15.5f) : U(9f), U(2.6f) + textW * 0.5f);
        float top = large ? U(5f) : U(4f);
        for (int turn = 0; turn < 2; turn++)
        {
            // The second pass repeats the same coordinates under a half turn about the card's
            // centre, which puts them in the opposite corner upside down.
            c.SetTurn(turn == 1, w * 0.5f, h * 0.5f);
            c.DrawText(font, label, cx, top, ink, squeeze, tracking);
            // In the classic layout the mark is centred at 4 + 12.5 + 5 = 21.5 units and is 8
            // tall, so it ends at 25.5, inside the 26 unit strip.
            if (large) symbol(U(80f), top + font.CapHeight * 0.5f, U(22f));
            else symbol(cx, top + font.CapHeight + U(5f), U(8f));
        }
        // The turn stays on the canvas until changed, so what is drawn next would come out upside
        // down without this.
        c.SetTurn(false);
    }

    /// <summary>
    /// Position and size are in card units and are scaled here, so callers must not pass them
    /// through U first.
    /// </summary>
    private void Pip(int suit, float x, float y, float size, ArtColor ink, bool upsideDown) =>
        c.Fill(SuitShapes.Make(suit, U(x), U(y), U(size), upsideDown), ink);

    /// <summary>
    /// Handles values 1 to 10. Layouts has no entry for court cards, which PaintFace sends to
    /// Court.
    /// </summary>
    private void Pips(int suit, int value, ArtColor ink)
    {
        if (value == 1)
        {
            if (suit == SuitShapes.Spade)
            {
                // The ace of spades gets the traditional larger, outlined pip.
                var big = SuitShapes.Make(suit, U(50f), U(70f), U(46f));
                // Growing the pip before stroking it sets the gold line outside the shape, so the
                // ink filled next does not cover it.
                c.Fill(big.Grow(U(2.2f)).Stroke(U(0.8f)), GoldDark);
                c.Fill(big, ink);
                c.Fill(SuitShapes.Make(suit, U(50f), U(66f), U(9f)), Gold);
            }
            else
            {
                Pip(suit, 50f, 70f, 34f, ink, false);
            }
            return;
        }
        const float left = 29.5f, right = 70.5f, top = 21f, bottom = 119f, size = 17f;
        foreach (var (px, py) in Layouts[value])
        {
            // Spreads the layout fractions over the pip area: the single upper pip of a seven, at
            // (0.5, 0.25), lands at x 50, y 21 + 0.25 * 98 = 45.5.
            float x = left + px * (right - left), y = top + py * (bottom - top);
            // The limit lies just above one half so that pips in the middle row stay upright;
            // those lower down are turned.
            Pip(suit, x, y, size, ink, py > 0.51f);
        }
    }

    private void Wild(bool large)
    {
        var ink = ArtColor.Bytes(118, 30, 120);
        Corners("W", ink, large, (x, y, size) =>
        {
            float r = size * 0.52f;
            c.Fill(SdfShape.Star(x, y + r * 0.08f, r, r * 0.42f, 5), Gold, GoldDark, U(0.5f));
        });

        float mx = U(50f), my = U(large ? 72f : 64f);
        float rays = U(large ? 30f : 33f);
        // Sun-burst behind the star.
        c.Fill(SdfShape.Circle(mx, my, rays), ArtColor.Bytes(255, 244, 210));
        // Sixteen wedges start 22.5 degrees apart and are 11.25 degrees wide, so rays and gaps are
        // equal.
        for (int i = 0; i < 16; i++)
        {
            float a0 = i * MathF.PI / 8f, a1 = a0 + MathF.PI / 16f;
            var ray = SdfShape.Poly(mx, my, mx + rays * MathF.Cos(a0), my + rays * MathF.Sin(a0),
                mx + rays * MathF.Cos(a1), my + rays * MathF.Sin(a1));
            c.Fill(ray.Intersect(SdfShape.Circle(mx, my, rays)), ArtColor.Bytes(250, 214, 120));
        }
        c.Fill(SdfShape.Circle(mx, my, rays).Stroke(U(0.9f)), GoldDark);
        float so = U(large ? 21f : 23f);
        var big = SdfShape.Star(mx, my + so * 0.08f, so, so * 0.42f, 5);
        c.Fill(big, Gold, ArtColor.Bytes(150, 30, 40), U(1.1f));
        c.Fill(SdfShape.Star(mx, my + so * 0.08f, so * 0.45f, so * 0.19f, 5), ArtColor.Bytes(200, 40, 60));
        // Only the classic layout has the caption. Its burst ends at 64 + 33 = 97 units, which
        // leaves 8 units free above the text.
        if (!large) c.DrawText(Font(8f), "WILD", mx, U(105f), ink, 1f, 0.08f);
    }

    // ---- court cards ----

    /// <summary>The colour a suit's pips and index are printed in.</summary>
    public static ArtColor InkOf(int suit, bool fourColour) => fourColour
        ? suit switch { SuitShapes.Diamond => Blue, SuitShapes.Club => Green, SuitShapes.Heart => Red, _ => Black }
        : SuitShapes.IsRed(suit) ? Red : Black;

    private void Court(int suit, int value, ArtColor ink, bool large, bool four)
    {
        // The panel is 60 x 110 figure units; each half holds the figure once, the lower turned.
        float pw = large ? 44f : 62f;
        // U(pw) * 110 / 120 is half the panel's height, so the panel is centred on 70 units, or on
        // 72 in large print. At 200 pixels the classic panel has s of about 2.07 and runs from y
        // 26.3 to 253.7, with ym at 140.
        float x0 = U(50f - pw / 2f), y0 = U(large ? 72f : 70f) - U(pw) * 110f / 120f;
        float s = U(pw) / 60f;
        float x1 = x0 + 60f * s, y1 = y0 + 110f * s, ym = y0 + 55f * s;
        var pal = Palette(suit, four);

        c.Fill(SdfShape.Box(x0, y0, x1, y1, U(1.2f)), Cream);
        for (int half = 0; half < 2; half++)
        {
            // The figures reach down to 57 units while a half ends at 55, so each half is clipped
            // at the middle line to keep it out of the other.
            if (half == 0)
            {
                c.SetTurn(false);
                c.SetClip(x0, y0, x1, ym);
            }
            else
            {
                // Turns about the panel's own centre, which in large print is not the card's. The
                // clip names the lower half as it lies on the card, while the figure keeps its
                // upper-half coordinates.
                c.SetTurn(true, (x0 + x1) * 0.5f, ym);
                c.SetClip(x0, ym, x1, y1);
            }
            var f = new Figure(c, x0, y0, s);
            switch (value)
            {
                case 11: Jack(f, pal); break;
                case 12: Queen(f, pal); break;
                default: King(f, pal); break;
            }
            f.Fill(SuitShapes.Make(suit, 8.5f, 9.5f, 11f), ink);
        }
        // Turn and clip both have to be undone before the middle line and frames, which span the
        // two halves.
        c.SetTurn(false);
        c.ResetClip();
        // Covers the seam where the two half figures meet.
        c.Fill(SdfShape.Capsule(x0 + U(1.5f), ym, x1 - U(1.5f), ym, U(0.35f)), pal.Main);
        c.Fill(SdfShape.Box(x0, y0, x1, y1, U(1.2f)).Stroke(U(0.9f)), pal.Main);
        float g = U(1.7f);
        c.Fill(SdfShape.Box(x0 + g, y0 + g, x1 - g, y1 - g, U(0.6f)).Stroke(U(0.5f)), Gold);
    }

    /// <summary>
    /// Main also colours the panel's frame and middle line. The king and queen wear it with an
    /// Accent panel, and the jack has the two swapped.
    /// </summary>
    private readonly record struct CourtPalette(ArtColor Main, ArtColor Accent, ArtColor Ink);

    /// <summary>
    /// With four colours, hearts and spades have no palette of their own and call back with false,
    /// which ends in the two-colour choice below.
    /// </summary>
    private static CourtPalette Palette(int suit, bool four) => four
        ? suit switch
        {
            // The court figures wear their suit's colour, so a blue or green court card reads as its suit.
            SuitShapes.Diamond => new CourtPalette(ArtColor.Bytes(26, 84, 196), ArtColor.Bytes(226, 176, 48), Blue),
            SuitShapes.Club => new CourtPalette(ArtColor.Bytes(20, 122, 58), ArtColor.Bytes(184, 36, 46), Green),
            _ => Palette(suit, false),
        }
        : SuitShapes.IsRed(suit)
            ? new CourtPalette(ArtColor.Bytes(196, 30, 44), ArtColor.Bytes(34, 60, 128), Red)
            : new CourtPalette(ArtColor.Bytes(36, 48, 78), ArtColor.Bytes(184, 36, 46), Black);

    /// <summary>Draws shapes given in figure units into the panel, with outlines scaled to match.</summary>
    private readonly struct Figure
    {
        private readonly ArtCanvas canvas;
        private readonly float ox, oy, s;

        public Figure(ArtCanvas canvas, float ox, float oy, float s)
        {
            this.canvas = canvas;
            this.ox = ox;
            this.oy = oy;
            this.s = s;
        }

        /// <summary>
        /// Map moves and scales the shape from figure units to pixels; the canvas's turn and clip
        /// still apply afterwards.
        /// </summary>
        public void Fill(SdfShape shape, ArtColor color) => canvas.Fill(shape.Map(ox, oy, s), color);

        /// <summary>
        /// The outline width is in figure units too, so lines thin out with the smaller large-print
        /// panel: 0.55 is about 1.1 pixels in classic and 0.8 in large print on a 200 pixel card.
        /// </summary>
        public void Fill(SdfShape shape, ArtColor color, ArtColor outline, float width = 0.55f) =>
            canvas.Fill(shape.Map(ox, oy, s), color, outline, width * s);
    }

    /// <summary>
    /// Only the head's circle follows r; the features sit at fixed offsets that suit the radii in
    /// use, 5.6 to 6.2. No mouth is drawn, so the queen and jack add one and the king's beard
    /// covers the place.
    /// </summary>
    private static void Face(Figure f, float cx, float cy, float r)
    {
        f.Fill(SdfShape.Circle(cx, cy, r), Skin, Ink);
        f.Fill(SdfShape.Ellipse(cx - 2.3f, cy - 0.6f, 0.75f, 0.85f), Ink);
        f.Fill(SdfShape.Ellipse(cx + 2.3f, cy - 0.6f, 0.75f, 0.85f), Ink);
        f.Fill(SdfShape.Capsule(cx - 3.3f, cy - 2.3f, cx - 1.4f, cy - 2.6f, 0.3f), Ink);
        f.Fill(SdfShape.Capsule(cx + 1.4f, cy - 2.6f, cx + 3.3f, cy - 2.3f, 0.3f), Ink);
        f.Fill(SdfShape.Capsule(cx, cy - 0.2f, cx - 0.5f, cy + 1.6f, 0.28f), Ink.WithAlpha(0.7f));
    }

    /// <summary>
    /// Parts are painted back to front in a 60 x 55 half panel, so moving a call changes what hides
    /// what. The robe covers the lower part of the sceptre and the crown's band the top of the
    /// head.
    /// </summary>
    private static void King(Figure f, CourtPalette p)
    {
        // Sceptre behind the shoulder.
        f.Fill(SdfShape.Capsule(50f, 12f, 50f, 57f, 1.1f), Gold, GoldDark, 0.45f);
        f.Fill(SdfShape.Circle(50f, 10f, 2.7f), Gold, GoldDark, 0.45f);
        f.Fill(SdfShape.Box(49.3f, 3.6f, 50.7f, 8f, 0.3f), Gold, GoldDark, 0.4f);
        f.Fill(SdfShape.Box(47.6f, 5f, 52.4f, 6.4f, 0.3f), Gold, GoldDark, 0.4f);
        // Robe with a front panel and gold trim.
        var robe = SdfShape.Poly(7f, 57f, 10f, 41f, 17f, 34f, 26f, 31f, 38f, 31f, 47f, 34f, 54f, 41f, 57f, 57f);
        f.Fill(robe, p.Main, Ink);
        f.Fill(SdfShape.Poly(27f, 31f, 37f, 31f, 41f, 57f, 23f, 57f), p.Accent, Ink, 0.45f);
        f.Fill(SdfShape.Capsule(27f, 32f, 23.2f, 57f, 0.8f), Gold);
        f.Fill(SdfShape.Capsule(37f, 32f, 40.8f, 57f, 0.8f), Gold);
        for (int i = 0; i < 3; i++) f.Fill(SdfShape.Star(32f, 40f + i * 6f, 1.7f, 0.75f, 4), Gold);
        // Ermine collar.
        f.Fill(SdfShape.Ellipse(32f, 33.2f, 15f, 3.6f), Ermine, Ink, 0.45f);
        for (int i = -2; i <= 2; i++) f.Fill(SdfShape.Capsule(32f + i * 5.2f, 32.4f, 32f + i * 5.2f, 34f, 0.45f), Ink);
        // Head, beard and moustache.
        Face(f, 32f, 20.5f, 6.2f);
        var beard = SdfShape.Poly(25.8f, 22.8f, 28f, 24.6f, 36f, 24.6f, 38.2f, 22.8f, 37.8f, 27.5f, 35f, 31.5f, 32f, 34f, 29f, 31.5f, 26.2f, 27.5f);
        // Follows Face so that it covers the chin; its top edge at 22.8 to 24.6 stays below the
        // eyes at 19.9.
        f.Fill(beard, ArtColor.Bytes(236, 232, 224), Ink, 0.45f);
        f.Fill(SdfShape.Ellipse(30f, 24.6f, 2.5f, 1f), ArtColor.Bytes(196, 190, 180), Ink, 0.35f);
        f.Fill(SdfShape.Ellipse(34f, 24.6f, 2.5f, 1f), ArtColor.Bytes(196, 190, 180), Ink, 0.35f);
        // Crown.
        f.Fill(SdfShape.Poly(24.6f, 13f, 23.6f, 4.6f, 28.2f, 9.2f, 32f, 2.4f, 35.8f, 9.2f, 40.4f, 4.6f, 39.4f, 13f), Gold, GoldDark, 0.5f);
        f.Fill(SdfShape.Box(24.2f, 11.6f, 39.8f, 15.4f, 0.6f), Gold, GoldDark, 0.5f);
        f.Fill(SdfShape.Circle(23.6f, 4.4f, 1.3f), Gold, GoldDark, 0.4f);
        f.Fill(SdfShape.Circle(32f, 2.2f, 1.4f), Gold, GoldDark, 0.4f);
        f.Fill(SdfShape.Circle(40.4f, 4.4f, 1.3f), Gold, GoldDark, 0.4f);
        f.Fill(SdfShape.Ellipse(32f, 13.5f, 1.5f, 1.2f), p.Accent, Ink, 0.3f);
        f.Fill(SdfShape.Circle(27.4f, 13.5f, 0.9f), p.Main, Ink, 0.3f);
        f.Fill(SdfShape.Circle(36.6f, 13.5f, 0.9f), p.Main, Ink, 0.3f);
    }

    private static void Queen(Figure f, CourtPalette p)
    {
        var hair = ArtColor.Bytes(204, 146, 56);
        // Painted first and larger than the head, so that it shows as a rim of hair round the face
        // while the gown hides its lower end.
        f.Fill(SdfShape.Ellipse(32f, 25.5f, 10.2f, 12f), hair, Ink);
        // Gown with a bodice, neckline and pearls.
        var gown = SdfShape.Poly(8f, 57f, 11f, 42f, 18f, 35f, 26f, 32.5f, 38f, 32.5f, 46f, 35f, 53f, 42f, 56f, 57f);
        f.Fill(gown, p.Main, Ink);
        f.Fill(SdfShape.Poly(25.5f, 33f, 38.5f, 33f, 36f, 57f, 28f, 57f), p.Accent, Ink, 0.45f);
        f.Fill(SdfShape.Capsule(25.5f, 33.5f, 28f, 57f, 0.7f), Gold);
        f.Fill(SdfShape.Capsule(38.5f, 33.5f, 36f, 57f, 0.7f), Gold);
        f.Fill(SdfShape.Poly(26.5f, 32.6f, 37.5f, 32.6f, 32f, 40f), Skin, Ink, 0.45f);
        for (int i = 0; i <= 6; i++)
        {
            float t = i / 6f;
            // The pearls hang on a parabola: the first is at (27.6, 33.4), the middle one lowest
            // at (32, 36.8) and the last at (36.4, 33.4).
            float x = 27.6f + t * 8.8f, y = 33.4f + 3.4f * (1f - (2f * t - 1f) * (2f * t - 1f));
            f.Fill(SdfShape.Circle(x, y, 0.62f), Ermine, Ink, 0.25f);
        }
        for (int i = 0; i < 3; i++) f.Fill(SdfShape.Circle(32f, 45f + i * 5f, 0.9f), Gold, GoldDark, 0.3f);
        // Head with fringe.
        Face(f, 32f, 22f, 5.8f);
        f.Fill(SdfShape.Ellipse(32f, 25.4f, 1.25f, 0.55f), ArtColor.Bytes(200, 40, 60));
        // The box cuts the ellipse off flat at 18.4, just above the eyebrows, whose upper edge is
        // near 19.1.
        f.Fill(SdfShape.Ellipse(32f, 17.2f, 6.4f, 2.6f).Intersect(SdfShape.Box(24f, 14f, 40f, 18.4f)), hair, Ink, 0.4f);
        // Tiara.
        f.Fill(SdfShape.Union(SdfShape.Circle(28f, 12.4f, 1.9f), SdfShape.Circle(32f, 11f, 2.4f), SdfShape.Circle(36f, 12.4f, 1.9f),
            SdfShape.Box(25.8f, 12.6f, 38.2f, 15.4f, 0.6f)), Gold, GoldDark, 0.45f);
        f.Fill(SdfShape.Circle(28f, 10.3f, 0.8f), Ermine, Ink, 0.25f);
        f.Fill(SdfShape.Circle(32f, 8.4f, 0.9f), Ermine, Ink, 0.25f);
        f.Fill(SdfShape.Circle(36f, 10.3f, 0.8f), Ermine, Ink, 0.25f);
        f.Fill(SdfShape.Ellipse(32f, 13.8f, 1.2f, 1f), p.Accent, Ink, 0.3f);
        // A flower held at the side.
        f.Fill(SdfShape.Capsule(16.5f, 40f, 20f, 53f, 0.5f), ArtColor.Bytes(60, 120, 60));
        for (int i = 0; i < 5; i++)
        {
            // Five petals 72 degrees apart, the first pointing up because y grows downwards. The
            // centre is drawn after them to cover their inner ends.
            float a = -MathF.PI / 2f + i * 2f * MathF.PI / 5f;
            f.Fill(SdfShape.Circle(16.5f + 2.1f * MathF.Cos(a), 38.5f + 2.1f * MathF.Sin(a), 1.7f), p.Accent, Ink, 0.35f);
        }
        f.Fill(SdfShape.Circle(16.5f, 38.5f, 1.2f), Gold, GoldDark, 0.3f);
    }

    private static void Jack(Figure f, CourtPalette p)
    {
        // Halberd behind the shoulder.
        f.Fill(SdfShape.Capsule(50f, 6f, 50f, 57f, 0.85f), ArtColor.Bytes(140, 96, 50), Ink, 0.4f);
        f.Fill(SdfShape.Poly(50.6f, 7.5f, 56.5f, 5.2f, 55.6f, 10f, 56.5f, 14.8f, 50.6f, 12.5f), Silver, Ink, 0.45f);
        f.Fill(SdfShape.Poly(48.9f, 8f, 50f, 1f, 51.1f, 8f), Silver, Ink, 0.4f);
        // Tunic with stripes and buttons.
        var tunic = SdfShape.Poly(9f, 57f, 12f, 42f, 19f, 35.5f, 26f, 33f, 38f, 33f, 45f, 35.5f, 52f, 42f, 55f, 57f);
        // Accent is the main cloth here and Main the stripe, the reverse of the king's robe and
        // the queen's gown.
        f.Fill(tunic, p.Accent, Ink);
        f.Fill(SdfShape.Poly(28.5f, 33f, 35.5f, 33f, 36.5f, 57f, 27.5f, 57f), p.Main, Ink, 0.45f);
        f.Fill(SdfShape.Capsule(17f, 44f, 18f, 57f, 0.9f), Gold);
        f.Fill(SdfShape.Capsule(47f, 44f, 46f, 57f, 0.9f), Gold);
        for (int i = 0; i < 4; i++) f.Fill(SdfShape.Circle(32f, 38f + i * 5f, 0.95f), Gold, GoldDark, 0.3f);
        f.Fill(SdfShape.Poly(24.5f, 32.2f, 39.5f, 32.2f, 36.5f, 37f, 32f, 34.8f, 27.5f, 37f), Ermine, Ink, 0.45f);
        // Hair, head, cap with feather.
        var hair = ArtColor.Bytes(122, 74, 36);
        f.Fill(SdfShape.Ellipse(32f, 22.5f, 7.3f, 7.2f), hair, Ink);
        f.Fill(SdfShape.Ellipse(25.6f, 25.5f, 2f, 3.8f), hair, Ink, 0.45f);
        f.Fill(SdfShape.Ellipse(38.4f, 25.5f, 2f, 3.8f), hair, Ink, 0.45f);
        Face(f, 32f, 23f, 5.6f);
        f.Fill(SdfShape.Capsule(30.8f, 26.3f, 33.2f, 26.3f, 0.35f), ArtColor.Bytes(170, 50, 60));
        // Two curves form one outline: out along one side to the tip at (46.5, 2.5) and back along
        // the other. The open base lies within the cap's ellipse, which is drawn later and hides
        // it.
        var feather = new List<float>();
        feather.AddRange(SdfShape.Curve(34f, 15.5f, 43f, 13f, 46.5f, 2.5f, 10));
        feather.AddRange(SdfShape.Curve(46.5f, 2.5f, 41f, 9.5f, 33f, 13.5f, 10));
        f.Fill(SdfShape.Poly(feather.ToArray()), Gold, GoldDark, 0.45f);
        f.Fill(SdfShape.Ellipse(30.5f, 15f, 11f, 4.4f), p.Main, Ink);
        f.Fill(SdfShape.Box(24.6f, 15.6f, 39.4f, 18.4f, 0.8f), Gold, GoldDark, 0.45f);
        f.Fill(SdfShape.Circle(32f, 17f, 0.9f), p.Accent, Ink, 0.3f);
    }

    // ---- backs ----

    private Func<float, float, ArtColor> LatticePattern(BackStyle s, bool doubled)
    {
        // Two families of diagonal lines forming tall diamonds, with dots where they cross.
        float sx = U(7f), sy = U(9.8f);
        // Converts a step in a or b into pixels measured square to the line. At 200 pixels wide sx
        // is 14 and sy 19.6, giving about 11.4 pixels between parallel lines.
        float norm = 1f / MathF.Sqrt(1f / (sx * sx) + 1f / (sy * sy));
        float half = U(doubled ? 0.35f : 0.55f);
        float gap = U(1.1f);
        float dot = U(1.25f);
        float cx = w * 0.5f, cy = h * 0.5f;
        var light = s.Light;
        var dark = s.Dark;
        return (x, y) =>
        {
            // Skewed coordinates from the card's centre: a is constant along one family of
            // diagonals and b along the other. Their lines lie where the fraction is one half, so
            // the card's centre falls midway between lines.
            float a = (x - cx) / sx + (y - cy) / sy, b = (x - cx) / sx - (y - cy) / sy;
            float fa = a - MathF.Floor(a), fb = b - MathF.Floor(b);
            float da = MathF.Abs(fa - 0.5f) * norm, db = MathF.Abs(fb - 0.5f) * norm;
            // True when the two cell numbers add up to an even sum, so tinted and clear cells
            // alternate. Cells change where a fraction wraps to 0, which puts a line crossing in
            // the middle of each.
            bool odd = ((int)MathF.Floor(a) + (int)MathF.Floor(b) & 1) == 0;
            float line;
            if (doubled)
            {
                // Splits each line in two, half a gap to either side: with a gap of 2.2 pixels, la
                // is 0 where da is 1.1.
                float la = MathF.Min(MathF.Abs(da - gap * 0.5f), da + gap * 0.5f);
                float lb = MathF.Min(MathF.Abs(db - gap * 0.5f), db + gap * 0.5f);
                line = Math.Clamp(half + 0.5f - MathF.Min(la, lb), 0f, 1f);
            }
            else
            {
                line = Math.Clamp(half + 0.5f - MathF.Min(da, db), 0f, 1f);
            }
            // The lines cross where both fractions are one half.
            float ox = (fa + fb - 1f) * 0.5f * sx, oy = (fa - fb) * 0.5f * sy;
            // The offsets solve a and b back into pixels, x from their sum and y from their
            // difference, so the dot is round although the cells are taller than wide.
            float dd = MathF.Sqrt(ox * ox + oy * oy);
            float dotCov = Math.Clamp(dot + 0.5f - dd, 0f, 1f);
            // The larger coverage is used rather than the sum, so a dot over a line stays within
            // 1.
            float cov = MathF.Max(line, dotCov);
            var baseColor = odd ? dark.WithAlpha(0.35f) : default;
            if (cov <= 0f) return baseColor;
            var lc = light.WithAlpha(cov);
            // On a tinted cell the colour moves from dark to light while alpha rises from 0.35 to
            // 1, so half coverage gives 0.675. On a clear cell the light colour's alpha is the
            // coverage itself.
            return baseColor.A > 0f ? ArtColor.Lerp(dark.WithAlpha(0.35f), light, cov).WithAlpha(0.35f + 0.65f * cov) : lc;
        };
    }

    private Func<float, float, ArtColor> CheckerPattern(BackStyle s)
    {
        float sx = U(9f), sy = U(12f);
        // Same conversion as in the lattice: with sx 18 and sy 24 pixels on a 200 pixel card, a
        // cell is 14.4 pixels across between opposite sides.
        float norm = 1f / MathF.Sqrt(1f / (sx * sx) + 1f / (sy * sy));
        float half = U(0.4f);
        float cx = w * 0.5f, cy = h * 0.5f;
        var light = s.Light;
        var dark = s.Dark;
        return (x, y) =>
        {
            float a = (x - cx) / sx + (y - cy) / sy, b = (x - cx) / sx - (y - cy) / sy;
            float fa = a - MathF.Floor(a), fb = b - MathF.Floor(b);
            // Distance to the cell edges, and a smaller diamond inside each cell.
            float da = MathF.Min(fa, 1f - fa) * norm, db = MathF.Min(fb, 1f - fb) * norm;
            // Unlike the lattice, the lines here run along the cell borders, so the distance is to
            // the nearest border and is greatest in the cell's middle.
            float edge = MathF.Min(da, db);
            bool odd = ((int)MathF.Floor(a) + (int)MathF.Floor(b) & 1) == 0;
            float line = Math.Clamp(half + 0.5f - edge, 0f, 1f);
            // Peaks where the border is 1.9 units away, which traces a smaller diamond at 70
            // percent strength. Tinted cells leave it out.
            float inner = Math.Clamp(half + 0.5f - MathF.Abs(edge - U(1.9f)), 0f, 1f) * 0.7f;
            var fill = odd ? dark.WithAlpha(0.55f) : default;
            float cov = MathF.Max(line, odd ? 0f : inner);
            if (cov <= 0f) return fill;
            return fill.A > 0f ? ArtColor.Lerp(dark, light, cov).WithAlpha(0.55f + 0.45f * cov) : light.WithAlpha(cov);
        };
    }

    private Func<float, float, ArtColor> RingPattern(BackStyle s)
    {
        // Overlapping circles on a square grid: petals and four-point stars.
        float sp = U(8.5f);
        // A radius of 0.7071 spacings equals the distance from a grid corner to the cell's centre,
        // so the four circles of a cell meet there.
        float r = sp * 0.7071f;
        float half = U(0.45f);
        float cx = w * 0.5f, cy = h * 0.5f;
        var light = s.Light;
        var dark = s.Dark;
        return (x, y) =>
        {
            float gx = (x - cx) / sp, gy = (y - cy) / sp;
            float fx = gx - MathF.Floor(gx), fy = gy - MathF.Floor(gy);
            float best = float.MaxValue;
            float inside = 0;
            // The radius is shorter than the spacing, so only circles centred on the cell's four
            // corners can cover a point in it.
            for (int j = 0; j <= 1; j++)
            for (int i = 0; i <= 1; i++)
            {
                float dx = (fx - i) * sp, dy = (fy - j) * sp;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                best = MathF.Min(best, MathF.Abs(d - r));
                // At fx 0.5, fy 0.1 the two upper corners are 0.51 spacings away and the lower
                // ones 1.03, so the count is 2 and the point lies in a petal.
                if (d < r) inside++;
            }
            float line = Math.Clamp(half + 0.5f - best, 0f, 1f);
            // Where two circles overlap the petal is filled darker.
            var fill = inside >= 2 ? dark.WithAlpha(0.45f) : default;
            // Distance to the cell's centre, where a small dot covers the meeting point of the
            // circles.
            float dc = MathF.Sqrt((fx - 0.5f) * (fx - 0.5f) + (fy - 0.5f) * (fy - 0.5f)) * sp;
            float dot = Math.Clamp(U(0.9f) + 0.5f - dc, 0f, 1f);
            float cov = MathF.Max(line, dot);
            if (cov <= 0f) return fill;
            return fill.A > 0f ? ArtColor.Lerp(dark, light, cov).WithAlpha(0.45f + 0.55f * cov) : light.WithAlpha(cov);
        };
    }

    private void Medallion(BackStyle s)
    {
        float cx = w * 0.5f, cy = h * 0.5f;
        float rx = U(17f), ry = U(23f);
        var oval = SdfShape.Ellipse(cx, cy, rx, ry);
        // Clears a plain band 1.6 units wide round the oval, so that the pattern does not run up
        // to its outline.
        c.Fill(oval.Grow(U(1.6f)), s.Field);
        c.Fill(oval, s.Dark);
        c.Fill(oval.Stroke(U(1.1f)), s.Light);
        c.Fill(SdfShape.Ellipse(cx, cy, rx - U(2.4f), ry - U(2.4f)).Stroke(U(0.45f)), s.Light.WithAlpha(0.85f));
        // The petals reach 16 units up and down and 12.4 sideways, inside the inner ring of 20.6
        // by 14.6. As a union they are filled in one go, with no edges where they overlap.
        var petals = SdfShape.Union(
            SdfShape.Ellipse(cx, cy - U(8f), U(3.2f), U(8f)),
            SdfShape.Ellipse(cx, cy + U(8f), U(3.2f), U(8f)),
            SdfShape.Ellipse(cx - U(6.2f), cy, U(6.2f), U(2.6f)),
            SdfShape.Ellipse(cx + U(6.2f), cy, U(6.2f), U(2.6f)));
        c.Fill(petals, s.Light);
        // The star in the field colour is cut over the petals' inner ends, and the two discs that
        // follow are stacked on it, so the order matters.
        c.Fill(SdfShape.Star(cx, cy, U(7f), U(2.6f), 4).Grow(U(0.2f)), s.Field);
        c.Fill(SdfShape.Circle(cx, cy, U(2.4f)), s.Light);
        c.Fill(SdfShape.Circle(cx, cy, U(1.1f)), s.Dark);
    }
}
