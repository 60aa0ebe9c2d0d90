namespace Tablora.Desktop;

internal static class UiRenderer
{
    public static void Install(Scene scene) { }
    public static void Draw(Scene scene, int screenWidth, int screenHeight) { }
}
