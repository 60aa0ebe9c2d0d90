/*
 * Paints one frame of the table from the scene. Draw fills the background, gathers the visible
 * sprites, texts and piles into a reused list, sorts it by depth and sends each item to its own
 * drawing method; the keyboard outline comes last so that no card hides it. Positions and sizes
 * are in world units, turned into pixels by the camera's WorldToScreen and PixelsPerUnit. A pile's
 * spot reaches DrawSpot by one of two routes: directly, or through DrawSprite when the pile's
 * object has a sprite under "Spots/".
 */
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tablora.Desktop;

/// <summary>Draws the table: the background filling the window, the empty pile spots, then every sprite and
/// world text by depth (farther first, so nearer ones cover them).</summary>
internal sealed class TableRenderer
{
    /// <summary>
    /// Kept between frames to reuse its storage; Draw clears it before filling it.
    /// </summary>
    private readonly List<(float z, int order, Component item)> items = new();

    public void Draw(Scene scene)
    {
        Native.ClearColour(new RColor(22, 96, 52, 255));
        var w = scene.Camera.ScreenWidth;
        var h = scene.Camera.ScreenHeight;
        // The running game's own background wins, then the player's option, looked up first as a
        // custom background and then as a built-in one. If no texture comes of it, the GreenFelt
        // art is drawn instead.
        var background = Game.CurrentQuiet != null ? Game.Background : null;
        if (background == null)
        {
            var name = Tablora.InstanceQuiet?.GetOptionValue("Background") ?? "GreenFelt";
            background = Tablora.InstanceQuiet?.CustomBackground(name) ?? Resources.LoadSprite("Backgrounds/" + name);
        }
        var bgTexture = background != null ? TextureCache.Get(background) : null;
        if (bgTexture is { } bg) DrawCover(bg, w, h);
        else BackgroundArt.Draw("GreenFelt", w, h);

        items.Clear();
        var order = 0;
        foreach (var c in scene.AllComponents)
        {
            order++;
            switch (c)
            {
                case SpriteRenderer r when r.isActiveAndEnabled && r.gameObject.Layer != SceneObject.UILayer:
                    items.Add((r.gameObject.Position.z, order, r));
                    break;
                case Text t when t.isActiveAndEnabled && t.Value.Length > 0:
                    items.Add((t.gameObject.Position.z, order, t));
                    break;
                // A pile whose object has a sprite is left to DrawSprite, or its spot could be
                // drawn twice.
                case Pile p when p.isActiveAndEnabled && p.gameObject.GetComponent<SpriteRenderer>() == null:
                    // The extra 0.5 puts the spot behind items at the pile's own depth: a pile at
                    // z 10 sorts as 10.5 and is drawn before a card at 10.
                    items.Add((p.gameObject.Position.z + 0.5f, order, p));
                    break;
            }
        }
        // List.Sort does not keep equal items in order, so the scene order breaks ties; otherwise
        // items at the same depth could swap places between frames.
        items.Sort(static (a, b) => a.z != b.z ? b.z.CompareTo(a.z) : a.order.CompareTo(b.order));

        var camera = scene.Camera;
        var ppu = camera.PixelsPerUnit;
        foreach (var (_, _, item) in items)
        {
            switch (item)
            {
                case SpriteRenderer r: DrawSprite(camera, ppu, r); break;
                case Text t: DrawWorldText(camera, ppu, t); break;
                case Pile p: DrawSpot(camera, ppu, p, false); break;
            }
        }
        if (Game.CurrentQuiet is { FocusOutlineVisible: true, KeyboardFocus: { } focus }) DrawKeyboardFocus(camera, ppu, focus);
    }

    /// <summary>The keyboard's pile: an outline around its spot and every card it holds.</summary>
    private static void DrawKeyboardFocus(OrthoCamera camera, float ppu, Pile pile)
    {
        var box = pile.Collider;
        if (box == null) return;
        var b = box.bounds;
        float minX = b.Min.x, maxX = b.Max.x, minY = b.Min.y, maxY = b.Max.y;
        // Cards are taken to be as large as the pile's collider. With a half height of 1, a spot
        // at y 0 and cards at 0, -0.5 and -1, the box reaches from 1 down to -2.
        var halfW = (b.Max.x - b.Min.x) / 2;
        var halfH = (b.Max.y - b.Min.y) / 2;
        foreach (var c in pile.Cards)
        {
            var p = c.gameObject.Position;
            minX = MathF.Min(minX, p.x - halfW);
            maxX = MathF.Max(maxX, p.x + halfW);
            minY = MathF.Min(minY, p.y - halfH);
            maxY = MathF.Max(maxY, p.y + halfH);
        }
        // World y grows upwards and screen y downwards, so the top left corner comes from the
        // smallest x and the largest y.
        var tl = camera.WorldToScreen(new Vector3(minX, maxY, 0));
        var br = camera.WorldToScreen(new Vector3(maxX, minY, 0));
        var pad = MathF.Max(3, 0.06f * ppu);
        var rect = new Rectangle(tl.x - pad, tl.y - pad, br.x - tl.x + 2 * pad, br.y - tl.y + 2 * pad);
        var thickness = MathF.Max(2.5f, 0.05f * ppu);
        // The dark line is 2 pixels thicker and drawn first, so it shows as an edge around the
        // yellow one.
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.12f, 8, thickness + 2, new RColor(0, 0, 0, 110));
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.12f, 8, thickness, new RColor(255, 214, 90, 255));
    }

    private static void DrawCover(Texture2D tex, int w, int h)
    {
        // The larger ratio fills the window without distortion, and the overflow is cropped
        // equally on both sides. A 1000x500 texture in an 800x600 window gets scale 1.2, so a
        // strip about 667 wide is taken, starting at x 167.
        var scale = MathF.Max((float)w / tex.Width, (float)h / tex.Height);
        var sw = w / scale;
        var sh = h / scale;
        var src = new Rectangle((tex.Width - sw) / 2, (tex.Height - sh) / 2, sw, sh);
        Raylib.DrawTexturePro(tex, src, new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0, RColor.White);
    }

    /// <summary>
    /// Channels run from 0 to 1. Clamping comes before the cast so that 1.2 gives 255; fractions
    /// are cut off, so 0.5 gives 127.
    /// </summary>
    private static RColor ToRaylib(Color c) => new((byte)Math.Clamp(c.r * 255, 0, 255), (byte)Math.Clamp(c.g * 255, 0, 255), (byte)Math.Clamp(c.b * 255, 0, 255), (byte)Math.Clamp(c.a * 255, 0, 255));

    /// <summary>
    /// The object's position is the rectangle's centre: a width of 1.5 at scale 1 and 100 pixels
    /// per unit gives 150 pixels, starting 75 left of it.
    /// </summary>
    private static Rectangle DestRect(OrthoCamera camera, float ppu, SceneObject o, float width, float height)
    {
        var s = o.WorldScale;
        var centre = camera.WorldToScreen(o.Position);
        var pw = width * s.x * ppu;
        var ph = height * s.y * ppu;
        return new Rectangle(centre.x - pw / 2, centre.y - ph / 2, pw, ph);
    }

    private static void DrawSprite(OrthoCamera camera, float ppu, SpriteRenderer r)
    {
        var sprite = r.Sprite;
        // A size set on the renderer wins, then the sprite's own, then 1.5 by 2.1 when there is no
        // sprite.
        var width = r.Width > 0 ? r.Width : sprite?.Width ?? 1.5f;
        var height = r.Height > 0 ? r.Height : sprite?.Height ?? 2.1f;
        var dest = DestRect(camera, ppu, r.gameObject, width, height);
        if (r.Solid)
        {
            Raylib.DrawRectangleRounded(dest, 0.16f, 8, ToRaylib(r.Color));
            return;
        }
        if (sprite == null) return;
        // Sprites under this path only mark a place: their texture is not drawn, and without a
        // Pile on the object nothing is.
        if (sprite.Path.StartsWith("Spots/", StringComparison.Ordinal))
        {
            var pile = r.gameObject.GetComponent<Pile>();
            if (pile != null) DrawSpot(camera, ppu, pile, true);
            return;
        }
        var tex = TextureCache.Get(sprite);
        if (tex is { } t) CardArt.DrawCard(t, dest, ToRaylib(r.Color), 0, Lift(r), CastsShadow(r));
        // Only the pile's top card carries the badge, so a pile shows one at most, and none while
        // that card is flying or the pile holds a single card.
        if (r.gameObject.GetComponent<Card>() is { CurrentPile: { ShowCount: true, Count: > 1 } counted } card && counted.Top == card && !card.IsFlying)
            DrawCountBadge(dest, counted.Count);
    }

    /// <summary>How many cards a squared pile holds: a small pill across the bottom edge of its top card.</summary>
    private static void DrawCountBadge(Rectangle card, int count)
    {
        var text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // For a card 200 pixels high the pill is 40 high and starts 22 above the card's bottom
        // edge, so 18 hang below it. Its width grows with the digits but stays at least 1.3 times
        // its height.
        var height = MathF.Max(12, card.Height * 0.2f);
        var size = height * 0.72f;
        var width = MathF.Max(height * 1.3f, Fonts.MeasureText(text, size, bold: true).X + height * 0.7f);
        var pill = new Rectangle(card.X + (card.Width - width) / 2, card.Y + card.Height - height * 0.55f, width, height);
        Raylib.DrawRectangleRounded(pill, 1f, 12, new RColor(20, 28, 38, 235));
        Raylib.DrawRectangleRoundedLinesEx(pill, 1f, 12, MathF.Max(1, height * 0.07f), new RColor(255, 255, 255, 150));
        Fonts.DrawTextCentered(text, new System.Numerics.Vector2(pill.X + pill.Width / 2, pill.Y + pill.Height / 2), size, new RColor(255, 255, 255, 240), bold: true);
    }

    /// <summary>Shadows of a squared stack would pile up into a dark halo: only a card that no card covers
    /// exactly casts one.</summary>
    private static bool CastsShadow(SpriteRenderer r)
    {
        var card = r.gameObject.GetComponent<Card>();
        var pile = card?.CurrentPile;
        if (card == null || pile == null) return true;
        var i = pile.Cards.IndexOf(card);
        // The last card in the list has nothing above it, and a card its pile does not list cannot
        // be compared, so both cast a shadow.
        if (i < 0 || i == pile.Cards.Count - 1) return true;
        var above = pile.Cards[i + 1].gameObject.Position;
        var here = r.gameObject.Position;
        // Only the next card in the pile is compared. A shift of more than 0.05 world units on
        // either axis, as in a fanned column, counts as uncovered.
        return MathF.Abs(above.x - here.x) > 0.05f || MathF.Abs(above.y - here.y) > 0.05f;
    }

    /// <summary>A card being carried by the pointer floats above the table.</summary>
    private static float Lift(SpriteRenderer r) => r.gameObject.Position.z < 100 ? 1f : 0f;

    /// <summary>
    /// Does not look at whether the pile holds cards: nearer cards are drawn later and cover the
    /// spot. A pile without a collider gets none.
    /// </summary>
    private static void DrawSpot(OrthoCamera camera, float ppu, Pile pile, bool stock)
    {
        var box = pile.Collider;
        if (box == null) return;
        var b = box.bounds;
        var tl = camera.WorldToScreen(new Vector3(b.Min.x, b.Max.y, 0));
        var br = camera.WorldToScreen(new Vector3(b.Max.x, b.Min.y, 0));
        var inset = 0.04f * ppu;
        var rect = new Rectangle(tl.x + inset, tl.y + inset, br.x - tl.x - 2 * inset, br.y - tl.y - 2 * inset);
        // After the inset, a spot of 2 pixels or less either way is too small to draw.
        if (rect.Width <= 2 || rect.Height <= 2) return;
        Raylib.DrawRectangleRounded(rect, 0.14f, 8, new RColor(0, 0, 0, 40));
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.14f, 8, MathF.Max(1.5f, 0.035f * ppu), new RColor(255, 255, 255, 70));
        var centre = new System.Numerics.Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        // The turn-over mark only where a tap on the empty stock does something.
        if (stock || pile is Deck)
        {
            if (pile is not Deck || Game.CurrentQuiet is not { EmptyStockTapPlays: true }) return;
            var radius = rect.Width * 0.26f;
            // The arc covers 290 of 360 degrees, and the gap makes it read as a turning mark.
            Raylib.DrawRing(centre, radius - MathF.Max(2, 0.05f * ppu), radius, 30, 320, 32, new RColor(255, 255, 255, 90));
        }
        else if (pile is Foundation { EmptyMark.Length: > 0 } foundation)
        {
            Fonts.DrawTextCentered(foundation.EmptyMark, centre, rect.Height * 0.32f, new RColor(255, 255, 255, 60), bold: true);
        }
    }

    private static void DrawWorldText(OrthoCamera camera, float ppu, Text t)
    {
        var p = camera.WorldToScreen(t.gameObject.Position);
        var size = t.FontSize * ppu;
        var colour = ToRaylib(t.Color);
        var measure = Fonts.MeasureText(t.Value, size, bold: true);
        // For a position at x 400 and text 100 wide, left starts at 400, right at 300 and centred
        // at 350.
        var x = t.Alignment switch { TextAlign.Left => p.x, TextAlign.Right => p.x - measure.X, _ => p.x - measure.X / 2 };
        // The dark copy, 2 pixels right and down, goes first so that the coloured text lies over
        // it.
        Fonts.DrawText(t.Value, new System.Numerics.Vector2(x + 2, p.y - measure.Y / 2 + 2), size, new RColor(0, 0, 0, 140), bold: true);
        Fonts.DrawText(t.Value, new System.Numerics.Vector2(x, p.y - measure.Y / 2), size, colour, bold: true);
    }
}
