/*
 * Times the layout call on a tree that Setup builds once, outside the measurement: a canvas, one
 * list and fifty button rows, each with a label inside. Nothing here alters the tree between
 * calls, so the figure is for laying out an unchanged tree.
 */
using BenchmarkDotNet.Attributes;

namespace Tablora.Bench;

/// <summary>The user interface's layout pass over a list of fifty buttons with a label each (100 controls).</summary>
[MemoryDiagnoser]
[MedianColumn]
public class UiLayoutBench
{
    private UISystem ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        var scene = new Scene();
        Scene.Active = scene;
        scene.Camera.ScreenWidth = 1280;
        scene.Camera.ScreenHeight = 800;
        var canvas = scene.CreateObject("Canvas");
        canvas.Layer = SceneObject.UILayer;
        canvas.AddComponent<UICanvas>();
        UISystem.Install(scene);
        var list = Add(scene, "List", canvas, 0, 0, 400, 600);
        for (var i = 0; i < 50; i++)
        {
            // Rows are 36 high at a pitch of 40, so row 49 spans 1960 to 1996, well past the
            // list's height of 600.
            var row = Add(scene, "Row" + i, list, 0, i * 40, 400, 36);
            row.AddComponent<Button>();
            var label = Add(scene, "Label", row, 8, 0, 300, 36);
            label.AddComponent<Label>().Text = "Game " + i;
        }
        ui = UISystem.For(scene);
    }

    private static SceneObject Add(Scene scene, string name, SceneObject parent, float x, float y, float w, float h)
    {
        var o = scene.CreateObject(name, parent);
        o.Layer = SceneObject.UILayer;
        o.AddComponent<UIRect>().SetAnchored(0, 0, x, y, w, h);
        return o;
    }

    [Benchmark]
    public void LayoutHundredControls() => ui.Layout();
}
