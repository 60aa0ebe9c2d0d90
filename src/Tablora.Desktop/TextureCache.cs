using Raylib_cs;

namespace Tablora.Desktop;

/// <summary>Turns the library's sprite handles into textures: card faces and backs come from the card art
/// (drawn the first time they are needed), backgrounds from the background art, and pictures made at run
/// time (a player's own card back or background) from their pixels.</summary>
internal static class TextureCache
{
    private static readonly Dictionary<Sprite, (Texture2D texture, int version)> uploaded = new(ReferenceEqualityComparer.Instance);

    public static void Install() { }

    public static Texture2D? Get(Sprite sprite)
    {
        if (sprite.Pixels != null) return Uploaded(sprite);
        var path = sprite.Path;
        if (path.StartsWith("Decks/", StringComparison.Ordinal))
        {
            var slash = path.LastIndexOf('/');
            var folder = path[..slash];
            var deck = folder["Decks/".Length..^"/Mobile/Default".Length];
            if (!int.TryParse(path[(slash + 1)..], out var slot)) return null;
            CardArt.FourColour = OptionsHooks.FourColourSuits;
            return CardArt.GetTexture(deck, slot);
        }
        if (path.StartsWith("Backs/", StringComparison.Ordinal)) return CardArt.GetBack(path["Backs/".Length..]);
        if (path.StartsWith("Backgrounds/", StringComparison.Ordinal)) return BackgroundArt.Get(path["Backgrounds/".Length..]);
        return null;
    }

    private static Texture2D? Uploaded(Sprite sprite)
    {
        if (uploaded.TryGetValue(sprite, out var t) && t.version == sprite.Version) return t.texture;
        if (t.texture.Id != 0) Raylib.UnloadTexture(t.texture);
        var pixels = sprite.Pixels!;
        if (sprite.PixelWidth <= 0 || sprite.PixelHeight <= 0 || pixels.Length < sprite.PixelWidth * sprite.PixelHeight * 4) return null;
        var texture = CardArt.TextureFromRgba(pixels, sprite.PixelWidth, sprite.PixelHeight, mipmaps: true);
        uploaded[sprite] = (texture, sprite.Version);
        return texture;
    }

    public static void Unload()
    {
        foreach (var (t, _) in uploaded.Values) Raylib.UnloadTexture(t);
        uploaded.Clear();
    }
}
