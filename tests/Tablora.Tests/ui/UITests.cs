/*
 * Checks the UI layer's layout, pointer, scrolling and key handling in a bare scene, without the
 * game. Each test that needs a scene builds a UIFixture, which makes its scene the active one,
 * adds a canvas and installs the UISystem. Tests write raw input into Scene.Input, and nothing
 * reacts until a Step runs a frame; the fixture's pointer and key helpers do both. TableProbe
 * stands in the same scene and notes what input is left for the game once the UI has had its turn.
 * Results are read from the controls, their listeners or the laid-out nodes.
 */
namespace Tablora.Tests.UI;

/// <summary>A scene with a canvas, helpers to add controls and to drive the pointer and keys in screen pixels.</summary>
internal sealed class UIFixture : IDisposable
{
    public readonly Scene Scene = new();
    public readonly SceneObject Canvas;
    public readonly UICanvas UICanvas;

    /// <summary>
    /// The default size equals the canvas reference box of 1280 by 800, so the scale is 1 and
    /// canvas units match screen pixels. Tests that use literal coordinates for both rects and
    /// pointer rely on this.
    /// </summary>
    public UIFixture(int width = 1280, int height = 800)
    {
        // Scene.Active is shared by the whole process, so a fixture takes it over here and Dispose
        // puts an empty scene in its place. Two fixtures alive at once would compete for it.
        Scene.Active = Scene;
        Scene.Camera.ScreenWidth = width;
        Scene.Camera.ScreenHeight = height;
        Canvas = Scene.CreateObject("Canvas");
        Canvas.Layer = SceneObject.UILayer;
        UICanvas = Canvas.AddComponent<UICanvas>();
        UISystem.Install(Scene);
    }

    public InputState Input => Scene.Input;
    public UISystem UI => UISystem.For(Scene);

    /// <summary>An object below <paramref name="parent"/> placed at (x, y, w, h) from the parent's top-left corner.</summary>
    public SceneObject Add(string name, SceneObject? parent, float x, float y, float w, float h)
    {
        // A null parent means the canvas itself. Both anchor fractions passed to SetAnchored are
        // 0, so the object stays at a fixed distance from its parent's top-left corner whatever
        // the screen size.
        var o = Scene.CreateObject(name, parent ?? Canvas);
        o.Layer = SceneObject.UILayer;
        o.AddComponent<UIRect>().SetAnchored(0, 0, x, y, w, h);
        return o;
    }

    public T Add<T>(string name, SceneObject? parent, float x, float y, float w, float h) where T : Component, new() =>
        Add(name, parent, x, y, w, h).AddComponent<T>();

    /// <summary>
    /// One frame of a sixtieth of a second. Tests that depend on time count these calls, so a
    /// different length would shift them.
    /// </summary>
    public void Step() => Scene.Step(1f / 60f);

    public void Move(float x, float y)
    {
        Input.PointerPosition = new Vector2(x, y);
        Step();
    }

    /// <summary>
    /// Sets the press edge and the held state together, then runs one frame. The edge lasts for
    /// that frame only, while PrimaryHeld stays true until Release, so any Move in between is a
    /// drag.
    /// </summary>
    public void Press(float x, float y)
    {
        Input.PointerPosition = new Vector2(x, y);
        Input.PrimaryDown = Input.PrimaryHeld = true;
        Step();
    }

    public void Release(float x, float y)
    {
        Input.PointerPosition = new Vector2(x, y);
        Input.PrimaryHeld = false;
        Input.PrimaryUp = true;
        Step();
    }

    public void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    /// <summary>
    /// Only KeysHeld is undone here; the key leaves KeysDown with the step. If it stayed, the
    /// Escape sent after Enter in KeyTests would press the dialog's OK a second time. To keep a key
    /// held over several frames, a test has to fill the lists itself.
    /// </summary>
    public void Key(Key k)
    {
        Input.KeysDown.Add(k);
        Input.KeysHeld.Add(k);
        Step();
        Input.KeysHeld.Remove(k);
    }

    public void Type(string text)
    {
        Input.Typed.AddRange(text);
        Step();
    }

    /// <summary>
    /// Leaves a fresh scene active, so that code run after the test does not find this fixture's
    /// objects through Scene.Active.
    /// </summary>
    public void Dispose() => Scene.Active = new Scene();
}

/// <summary>Stands for the table: records what the game's input reader would see each frame.</summary>
internal sealed class TableProbe : Component
{
    /// <summary>
    /// Gets an entry only on frames with a press edge, so its count equals the number of presses,
    /// whereas Captured grows by one on each frame.
    /// </summary>
    public readonly List<bool> CapturedOnPress = new();
    /// <summary>The capture flag of every frame.</summary>
    public readonly List<bool> Captured = new();
    public readonly List<Key> KeysSeen = new();
    public bool SawEscapeHeld;

    /// <summary>
    /// Runs inside Scene.Step, after the UI has claimed its input: a press on a blocking panel
    /// already shows as captured in the same frame, and a key the UI has used is already gone from
    /// KeysDown.
    /// </summary>
    public override void Update()
    {
        var input = Scene.Input;
        if (input.PrimaryDown) CapturedOnPress.Add(input.PointerCapturedByUI);
        Captured.Add(input.PointerCapturedByUI);
        KeysSeen.AddRange(input.KeysDown);
        if (input.BackKeyHeld) SawEscapeHeld = true;
    }
}

public sealed class LayoutTests
{
    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 800, so the reference box always fits.
    /// For 1920 by 1080 that is min(1.5, 1.35) = 1.35, and the canvas becomes 1920 / 1.35 = 1422.22
    /// wide and 800 high. For a square of 1000 the width decides, and the height grows to 1280.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 1f, 1280f, 800f)]
    [InlineData(1920, 1080, 1.35f, 1422.22f, 800f)]
    [InlineData(1000, 1000, 0.78125f, 1280f, 1280f)]
    public void CanvasScalesToFitTheReferenceBoxAndGrowsAlongTheLongerSide(int w, int h, float scale, float cw, float ch)
    {
        using var f = new UIFixture(w, h);
        Assert.Equal(scale, f.UICanvas.Scale, 3);
        Assert.Equal(cw, f.UICanvas.Width, 1);
        Assert.Equal(ch, f.UICanvas.Height, 1);
        var p = f.UICanvas.ToScreen(new Vector2(100, 200));
        Assert.Equal(100 * scale, p.x, 2);
        Assert.Equal(100f, f.UICanvas.FromScreen(p).x, 3);
    }

    /// <summary>
    /// An edge lies at anchor times parent size plus offset. In the second row the left edge is
    /// 1280 - 210 = 1070, or 1422.22 - 210 = 1212.22 on the wide canvas; in the third it is 640 -
    /// 150 = 490, or 711.11 - 150 = 561.11.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, offsetMin, offsetMax → rect within a 1280 × 800 and a 1422.2 × 800 canvas
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 0f, 0f, 0f, 1280f, 800f, 0f)]
    [InlineData(1f, 1f, 1f, 1f, -210f, -60f, -10f, -10f, 1070f, 740f, 200f, 50f, 1212.22f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, -150f, -100f, 150f, 100f, 490f, 300f, 300f, 200f, 561.11f)]
    [InlineData(0f, 0f, 1f, 0f, 20f, 0f, -20f, 64f, 20f, 0f, 1240f, 64f, 20f)]
    public void AnchorsAreFractionsOfTheParentFromTheTopLeftAndOffsetsAreAdded(
        float aminX, float aminY, float amaxX, float amaxY, float ominX, float ominY, float omaxX, float omaxY,
        float x, float y, float w, float h, float xAtWide)
    {
        foreach (var (sw, sh, expectX) in new[] { (1280, 800, x), (1920, 1080, xAtWide) })
        {
            using var f = new UIFixture(sw, sh);
            var o = f.Scene.CreateObject("o", f.Canvas);
            var r = o.AddComponent<UIRect>();
            r.AnchorMin = new Vector2(aminX, aminY);
            r.AnchorMax = new Vector2(amaxX, amaxY);
            r.OffsetMin = new Vector2(ominX, ominY);
            r.OffsetMax = new Vector2(omaxX, omaxY);
            var rect = r.Rect;
            Assert.Equal(expectX, rect.X, 1);
            Assert.Equal(y, rect.Y, 1);
            // Width changes with the canvas only by the share the anchors span: the bottom bar,
            // anchored from 0 to 1, gains the full 142.22, while a rect whose two anchors are
            // equal keeps its size.
            Assert.Equal(sw == 1280 ? w : w + (amaxX - aminX) * (1422.22f - 1280), rect.Width, 1);
            Assert.Equal(h, rect.Height, 1);
        }
    }

    [Fact]
    public void NestedRectsFollowTheNearestParentWithALayoutAndTheLayoutPassAgrees()
    {
        using var f = new UIFixture();
        var dialog = f.Add("Dialog", null, 100, 50, 400, 300);
        var plain = f.Scene.CreateObject("Group", dialog);
        var button = f.Scene.CreateObject("OK", plain);
        var r = button.AddComponent<UIRect>();
        // Group has no UIRect, so the row is measured from Dialog at (100, 50), 400 wide: x = 100
        // + 20, y = 50 + 240, width = 400 - 20 - 20 = 360.
        r.SetRow(top: 240, height: 40, left: 20, right: 20);
        Assert.Equal(new Rect(120, 290, 360, 40), r.Rect);
        f.UI.Layout();
        Assert.Equal(new Rect(120, 290, 360, 40), f.UI.Nodes.Single(n => n.Object == button).Rect);
        // Nodes list a parent before its children, and Group gets a node even without a layout of
        // its own. Switching Group off drops its whole subtree, so OK goes with it.
        Assert.Equal(new[] { "Canvas", "Dialog", "Group", "OK" }, f.UI.Nodes.Select(n => n.Object.Name));
        plain.SetActive(false);
        f.UI.Layout();
        Assert.Equal(new[] { "Canvas", "Dialog" }, f.UI.Nodes.Select(n => n.Object.Name));
    }

    [Fact]
    public void TheKeptLayoutFollowsEveryKindOfChange()
    {
        using var f = new UIFixture();
        var a = f.Add("A", null, 100, 0, 200, 100);
        var b = f.Add("B", null, 500, 0, 200, 100);
        var child = f.Add<Button>("Child", a, 10, 10, 50, 50);
        // Runs the layout before it reads the node, because the nodes keep their old rects until
        // the next pass. Each call below therefore tests whether the change just made was noticed.
        Rect RectOf(SceneObject o) { f.UI.Layout(); return f.UI.Nodes.Single(n => n.Object == o).Rect; }
        Assert.Equal(110f, RectOf(child.gameObject).X);

        child.gameObject.SetParent(b, worldPositionStays: false);
        Assert.Equal(510f, RectOf(child.gameObject).X);
        b.GetComponent<UIRect>()!.OffsetMin = new Vector2(600, 0);
        Assert.Equal(610f, RectOf(child.gameObject).X);
        f.Scene.Camera.ScreenWidth = 1920;
        f.Scene.Camera.ScreenHeight = 1200;
        // Node rects are in canvas units, so X stays 610 while the scale becomes min(1920 / 1280,
        // 1200 / 800) = 1.5. The left operand is evaluated first, so the layout has run by the
        // time Scale is read.
        Assert.Equal(610f * 1.5f, RectOf(child.gameObject).X * f.UI.Nodes[0].Scale);

        var late = f.Scene.CreateObject("Late", a);
        f.UI.Layout();
        Assert.Contains(f.UI.Nodes, n => n.Object == late);
        f.Scene.Destroy(late);
        f.UI.Layout();
        Assert.DoesNotContain(f.UI.Nodes, n => n.Object == late);

        // A blocking panel switched off stops blocking.
        var cover = f.Add<Panel>("Cover", null, 0, 0, 1280, 800);
        cover.BlocksInput = true;
        f.UI.Layout();
        // HitTest returns an index into Nodes, or -1 when nothing is hit, so the result must be
        // used against the nodes of the same layout pass.
        Assert.Equal("Cover", f.UI.Nodes[f.UI.HitTest(new Vector2(5, 5))].Object.Name);
        cover.Enabled = false;
        f.UI.Layout();
        Assert.Equal(-1, f.UI.HitTest(new Vector2(5, 5)));
    }

    [Fact]
    public void ScreensBuildFromTemplatesWithLayoutAndControlFields()
    {
        using var f = new UIFixture();
        const string json = """
        { "name": "Dialog", "layer": 5,
          "components": [ { "type": "UIRect", "fields": { "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "OffsetMin": [-200, -100], "OffsetMax": [200, 100] } },
                          { "type": "Panel", "fields": { "Color": "#10141CE0", "BlocksInput": true, "CornerRadius": 16, "Opacity": 0.5 } } ],
          "children": [
            { "name": "Title", "components": [ { "type": "Label", "fields": { "Text": "Hello", "Alignment": "Center", "VerticalAlignment": "Top", "Wrap": true, "Bold": true } } ] },
            { "name": "OK", "components": [ { "type": "UIRect", "fields": { "AnchorMin": [1, 1], "AnchorMax": [1, 1], "OffsetMin": [-120, -50], "OffsetMax": [-10, -10] } },
                                            { "type": "Button", "fields": { "Text": "OK", "IsDefault": true, "NormalColor": [0.1, 0.5, 0.4, 1] } } ] },
            { "name": "Name", "components": [ { "type": "InputField", "fields": { "Placeholder": "Your name", "CharacterLimit": 12 } } ] },
            { "name": "List", "components": [ { "type": "ScrollList", "fields": { "Content": { "ref": "List/Content" } } } ],
              "children": [ { "name": "Content" } ] }
          ] }
        """;
        var root = Template.Parse("Dialog", "screens/Dialog.json", json).Instantiate(f.Scene, f.Canvas);
        var ok = root.FindChild("OK")!.GetComponent<Button>()!;
        Assert.True(ok.IsDefault);
        // The dialog is centred and spans (440, 300) to (840, 500). OK hangs from its bottom-right
        // corner: x = 840 - 120 = 720, y = 500 - 50 = 450, and the size is 110 by 40.
        Assert.Equal(new Rect(720, 450, 110, 40), ok.gameObject.GetComponent<UIRect>()!.Rect);
        Assert.Equal(VerticalAlign.Top, root.FindChild("Title")!.GetComponent<Label>()!.VerticalAlignment);
        // The ref path in the template starts below its root and must resolve to the instance's
        // own Content object.
        Assert.Same(root.FindChild("List/Content"), root.FindChild("List")!.GetComponent<ScrollList>()!.Content);
        f.UI.Layout();
        // The value comes from the Panel on Dialog: a panel's opacity carries down to the nodes of
        // its descendants.
        Assert.Equal(0.5f, f.UI.Nodes.Single(n => n.Object == ok.gameObject).Opacity);
    }

    [Theory]
    [InlineData("one two three four", 10f, 7, new[] { "one two", "three", "four" })]
    [InlineData("short", 10f, 100, new[] { "short" })]
    [InlineData("abcdefghij", 10f, 4, new[] { "abcd", "efgh", "ij" })]
    [InlineData("first\nsecond line", 10f, 8, new[] { "first", "second", "line" })]
    [InlineData("a\n\nb", 10f, 8, new[] { "a", "", "b" })]
    public void WrappingBreaksAtSpacesThenInsideLongWords(string text, float size, int charsPerLine, string[] expected)
    {
        // A character is taken as 0.55 of the font size wide, so 7 characters at size 10 need
        // 38.5. The extra 0.01 keeps rounding from pushing a line that fits exactly over the
        // limit.
        var width = charsPerLine * size * 0.55f + 0.01f;
        Assert.Equal(expected, Label.WrapLines(text, size, false, width));
    }

    [Fact]
    public void LaysOutAListOfAHundredControlsInRows()
    {
        // Its cost is measured by the UiLayoutBench benchmark, never asserted here.
        using var f = new UIFixture();
        var list = f.Add("List", null, 0, 0, 400, 600);
        var rows = new List<Button>();
        for (var i = 0; i < 50; i++)
        {
            var row = f.Add<Button>("Row" + i, list, 0, i * 40, 400, 36);
            f.Add<Label>("Label", row.gameObject, 8, 0, 300, 36).Text = "Game " + i;
            rows.Add(row);
        }
        f.UI.Layout();
        // The last row starts at 49 * 40 = 1960, far below the 600 high parent: a plain UIRect
        // neither clips nor moves its children.
        Assert.Equal(new Rect(0, 49 * 40, 400, 36), rows[^1].gameObject.GetComponent<UIRect>()!.Rect);
    }
}

public sealed class PointerTests
{
    [Fact]
    public void ClickNeedsPressAndReleaseOverTheSameInteractableButton()
    {
        using var f = new UIFixture();
        var a = f.Add<Button>("A", null, 100, 100, 200, 50);
        var b = f.Add<Button>("B", null, 100, 200, 200, 50);
        var clicks = new List<string>();
        a.onClick.AddListener(() => clicks.Add("A"));
        b.onClick.AddListener(() => clicks.Add("B"));

        f.Click(150, 120);
        Assert.Equal(new[] { "A" }, clicks);

        f.Press(150, 120);
        Assert.True(a.Pressed);
        // The pointer is now over B, but A still owns the press. A stops looking pressed, B does
        // not light up, and the release clicks neither.
        f.Move(150, 220);
        Assert.False(a.Pressed);
        Assert.False(b.Hovered);
        f.Release(150, 220);
        Assert.Equal(new[] { "A" }, clicks);

        b.Interactable = false;
        f.Click(150, 220);
        Assert.Equal(new[] { "A" }, clicks);
        // Interactable is checked in Click itself too, so calling it from code does not get round
        // a disabled button.
        b.Click();
        Assert.Equal(new[] { "A" }, clicks);

        a.RemoveAllListenersAndAdd(() => clicks.Add("A2"));
        f.Click(150, 120);
        Assert.Equal(new[] { "A", "A2" }, clicks);
    }

    [Fact]
    public void HoverAndPressAskForARedrawOnlyWhenTheyChange()
    {
        using var f = new UIFixture();
        var a = f.Add<Button>("A", null, 100, 100, 200, 50);
        f.Move(10, 10);
        // TakeChanged returns the redraw flag and clears it. This call discards what building the
        // scene had set, so the asserts below see only changes caused by the pointer.
        f.Scene.TakeChanged();
        f.Move(150, 120);
        Assert.True(a.Hovered);
        Assert.True(f.Scene.TakeChanged());
        f.Move(160, 125);
        Assert.False(f.Scene.TakeChanged());
        f.Step();
        Assert.False(f.Scene.TakeChanged());
        f.Move(10, 10);
        Assert.False(a.Hovered);
        Assert.True(f.Scene.TakeChanged());
    }

    [Fact]
    public void APressOnBlockingUIIsKeptFromTheTableUntilRelease()
    {
        using var f = new UIFixture();
        var table = f.Scene.CreateObject("Table").AddComponent<TableProbe>();
        f.Add("Label", null, 0, 0, 1280, 100).AddComponent<Panel>();
        var modal = f.Add<Panel>("Modal", null, 300, 200, 600, 400);
        modal.BlocksInput = true;
        var hidden = f.Add<Button>("Hidden", null, 0, 700, 200, 50);
        var clicked = false;
        hidden.onClick.AddListener(() => clicked = true);

        // Press on the modal, drag off it over a button, release there, then an idle frame.
        f.Press(500, 300);
        f.Move(100, 720);
        f.Release(100, 720);
        f.Step();
        // One entry for each of the four frames. The capture outlasts leaving the modal and
        // includes the release frame, so the table never sees half of a click; it ends on the idle
        // frame after.
        Assert.Equal(new[] { true, true, true, false }, table.Captured);
        Assert.False(clicked);

        // A panel that does not block lets the press through to the table.
        f.Press(500, 50);
        f.Release(500, 50);
        Assert.Equal(new[] { true, false }, table.CapturedOnPress);
    }

    [Fact]
    public void ABlockingPanelHidesTheControlsBelowIt()
    {
        using var f = new UIFixture();
        var below = f.Add<Button>("Below", null, 100, 100, 200, 50);
        var clicks = 0;
        below.onClick.AddListener(() => clicks++);
        var cover = f.Add<Panel>("Cover", null, 0, 0, 1280, 800);
        cover.BlocksInput = true;
        f.Click(150, 120);
        Assert.Equal(0, clicks);
        cover.BlocksInput = false;
        f.Click(150, 120);
        Assert.Equal(1, clicks);
        cover.BlocksInput = true;
        // A panel at zero opacity does not block, even with BlocksInput set, so this click gets
        // through and the count goes to 2.
        cover.Opacity = 0;
        f.Click(150, 120);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void TogglesFlipAndSlidersFollowThePointer()
    {
        using var f = new UIFixture();
        var toggle = f.Add<Toggle>("T", null, 100, 100, 200, 30);
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        f.Click(110, 110);
        f.Click(110, 110);
        // Changes the state but must not call the listeners, which is why seen holds only the two
        // clicks.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, seen);
        Assert.True(toggle.IsOn);

        // The track runs from x + radius to right - radius (radius 10 for a 20-high slider).
        var slider = f.Add<Slider>("S", null, 100, 300, 220, 20);
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        // The track runs from 110 to 310, so x = 160 gives 50 / 200 of the range 0 to 10, which is
        // 2.5. Later x = 260 gives 7.5 although y has left the slider, since the drag keeps hold
        // of it, and x = 900 is clamped to 10.
        f.Press(160, 310);
        Assert.Equal(2.5f, slider.Value, 3);
        f.Input.PrimaryDown = false;
        f.Move(260, 500);
        Assert.Equal(7.5f, slider.Value, 3);
        f.Move(900, 310);
        Assert.Equal(10f, slider.Value);
        f.Release(900, 310);
        // Releasing at the same spot leaves the value at 10 and so adds no fourth event.
        Assert.Equal(new[] { 2.5f, 7.5f, 10f }, values);

        slider.WholeNumbers = true;
        f.Move(150, 310);
        // With whole numbers, Left goes down by one, from 10 to 9. The move before it has no
        // button held and so does not set the value.
        f.Key(Key.Left);
        Assert.Equal(9f, slider.Value);
        slider.Interactable = false;
        f.Click(110, 310);
        Assert.Equal(9f, slider.Value);
    }
}

public sealed class ScrollTests
{
    /// <summary>
    /// Builds a viewport 200 high over ten rows of 50, 45 of them button and 5 gap, and runs one
    /// frame so that the layout exists before any input. The caller owns the returned fixture and
    /// has to dispose it.
    /// </summary>
    private static (UIFixture f, ScrollList list, List<int> clicks) Fixture()
    {
        var f = new UIFixture();
        var list = f.Add<ScrollList>("List", null, 100, 100, 300, 200);
        var content = f.Scene.CreateObject("Content", list.gameObject);
        content.AddComponent<UIRect>();
        list.ContentHeight = 10 * 50;
        var clicks = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            var row = f.Scene.CreateObject("Row" + i, content);
            row.AddComponent<UIRect>().SetRow(i * 50, 45);
            // The loop variable is shared by all the lambdas, so without this copy each listener
            // would add 10, its value after the loop.
            var index = i;
            row.AddComponent<Button>().onClick.AddListener(() => clicks.Add(index));
        }
        f.Step();
        return (f, list, clicks);
    }

    [Fact]
    public void WheelScrollsAndTheOffsetIsClamped()
    {
        var (f, list, _) = Fixture();
        using var _f = f;
        // The furthest offset is content height minus viewport height: 500 - 200 = 300.
        Assert.Equal(300f, list.MaxScroll);
        f.Input.PointerPosition = new Vector2(200, 150);
        // A negative wheel value moves down the list, so the offset grows by ScrollSensitivity for
        // each notch.
        f.Input.ScrollY = -2;
        f.Step();
        Assert.Equal(2 * list.ScrollSensitivity, list.ScrollOffset);
        f.Input.ScrollY = -100;
        f.Step();
        Assert.Equal(300f, list.ScrollOffset);
        list.ScrollTo(-50);
        Assert.Equal(0f, list.ScrollOffset);

        // The wheel elsewhere does nothing; a shorter content pulls the offset back.
        f.Input.PointerPosition = new Vector2(700, 150);
        f.Input.ScrollY = -1;
        f.Step();
        Assert.Equal(0f, list.ScrollOffset);
        list.ScrollTo(250);
        list.ContentHeight = 300;
        // The shorter content allows only 300 - 200 = 100. The offset of 250 is checked after a
        // frame has run, unlike ScrollTo, which clamps at once.
        f.Step();
        Assert.Equal(100f, list.ScrollOffset);
    }

    [Fact]
    public void DraggingScrollsWithoutClickingButAStillPressClicksARow()
    {
        var (f, list, clicks) = Fixture();
        using var _f = f;
        // y = 160 is 60 below the top of the list, which falls in row 1 (50 to 95).
        f.Click(200, 160);
        Assert.Equal(new[] { 1 }, clicks);

        f.Press(200, 280);
        f.Input.PrimaryDown = false;
        f.Move(200, 230);
        f.Move(200, 180);
        Assert.Equal(100f, list.ScrollOffset);
        // The content moved along with the pointer, so the release is over the same row 3 as the
        // press. It is the dragging, not a change of button, that suppresses the click.
        f.Release(200, 180);
        Assert.Equal(new[] { 1 }, clicks);

        // Row 0 is now scrolled out of the viewport: a press above the list does not reach it.
        f.Click(200, 90);
        f.Click(200, 105);
        Assert.Equal(new[] { 1, 2 }, clicks);
    }
}

public sealed class KeyTests
{
    [Fact]
    public void EnterAndEscapeClickTheDefaultAndCancelButtonsOfTheTopmostScreen()
    {
        using var f = new UIFixture();
        var table = f.Scene.CreateObject("Table").AddComponent<TableProbe>();
        var log = new List<string>();
        Button MakeButton(SceneObject screen, string name, bool isDefault, bool isCancel)
        {
            var b = f.Add<Button>(name, screen, 0, 0, 100, 40);
            b.IsDefault = isDefault;
            b.IsCancel = isCancel;
            b.onClick.AddListener(() => log.Add(screen.Name + "/" + name));
            return b;
        }
        var menu = f.Add("Menu", null, 0, 0, 1280, 800);
        MakeButton(menu, "Play", true, false);
        MakeButton(menu, "Quit", false, true);
        // Added after Menu and therefore drawn above it, which makes it the topmost screen. Menu's
        // own default and cancel buttons are then out of reach, even though Dialog has no blocking
        // panel.
        var dialog = f.Add("Dialog", null, 400, 300, 400, 200);
        MakeButton(dialog, "OK", true, false);

        f.Key(Key.Enter);
        Assert.Equal(new[] { "Dialog/OK" }, log);
        // Escape: the dialog has no cancel button, so nothing answers it and the game sees it.
        f.Key(Key.Escape);
        Assert.Equal(new[] { "Dialog/OK" }, log);
        Assert.Contains(Key.Escape, table.KeysSeen);

        dialog.SetActive(false);
        table.KeysSeen.Clear();
        table.SawEscapeHeld = false;
        // Fills the lists directly because the Key helper would let go of Escape after one frame,
        // and this case needs it held for two.
        f.Input.KeysDown.Add(Key.Escape);
        f.Input.KeysHeld.Add(Key.Escape);
        f.Step();
        // Still held on the next frame: the game must not see it either.
        f.Input.KeysHeld.Add(Key.Escape);
        f.Step();
        f.Input.KeysHeld.Clear();
        f.Step();
        Assert.Equal(new[] { "Dialog/OK", "Menu/Quit" }, log);
        // Quit used the key, so both the press and the holding of it stay hidden from the table
        // until it is released.
        Assert.DoesNotContain(Key.Escape, table.KeysSeen);
        Assert.False(table.SawEscapeHeld);

        // A blocking panel inside a screen is the topmost screen; the buttons drawn over it count.
        var modal = f.Scene.CreateObject("Modal", menu);
        modal.AddComponent<Panel>().BlocksInput = true;
        // Play and Confirm are both defaults in Menu, but Play was added before Modal and is
        // covered by it. Confirm comes after it, so Enter goes there.
        MakeButton(menu, "Confirm", true, false);
        f.Key(Key.Enter);
        Assert.Equal("Menu/Confirm", log[^1]);
    }

    [Fact]
    public void AFocusedFieldTakesTypingAndEveryKey()
    {
        using var f = new UIFixture();
        var table = f.Scene.CreateObject("Table").AddComponent<TableProbe>();
        var field = f.Add<InputField>("Name", null, 100, 100, 300, 40);
        field.CharacterLimit = 5;
        var ok = f.Add<Button>("OK", null, 100, 200, 100, 40);
        ok.IsDefault = true;
        var submitted = new List<string>();
        var cancelled = 0;
        var okClicks = 0;
        field.onSubmit.AddListener(submitted.Add);
        field.onCancel.AddListener(() => cancelled++);
        ok.onClick.AddListener(() => okClicks++);

        f.Click(150, 120);
        Assert.True(field.HasFocus);
        // The key press comes with the typed text, as from a real keyboard. The field must keep it
        // from the table, which the empty KeysSeen below proves.
        f.Input.KeysDown.Add(Key.H);
        f.Type("Hallo!!");
        Assert.Equal("Hallo", field.Text);
        f.Key(Key.Backspace);
        f.Key(Key.Left);
        f.Key(Key.Backspace);
        f.Type("e");
        // The limit of 5 cut the text to Hallo. Backspace leaves Hall, Left puts the caret before
        // the last l, Backspace leaves Hal, and e goes in at the caret: Hael.
        Assert.Equal("Hael", field.Text);
        f.Key(Key.Home);
        f.Key(Key.Delete);
        Assert.Equal("ael", field.Text);
        Assert.Empty(table.KeysSeen);

        f.Key(Key.Enter);
        Assert.Equal(new[] { "ael" }, submitted);
        Assert.False(field.HasFocus);
        // The Enter that submits also drops the focus, yet the same press must not go on to the
        // default button. Only the next Enter clicks OK.
        Assert.Equal(0, okClicks);
        f.Key(Key.Enter);
        Assert.Equal(1, okClicks);

        field.Focus();
        f.Key(Key.Escape);
        Assert.Equal(1, cancelled);
        Assert.False(field.HasFocus);
        Assert.DoesNotContain(Key.Escape, table.KeysSeen);

        // A press elsewhere lets go of the focus; a field that asks for it takes it when it becomes active.
        field.Focus();
        f.Click(900, 700);
        Assert.False(field.HasFocus);
        field.gameObject.SetActive(false);
        field.FocusOnEnable = true;
        field.gameObject.SetActive(true);
        // No frame is run in between: the focus is taken during SetActive itself.
        Assert.True(field.HasFocus);
    }

    [Fact]
    public void TheCaretBlinksOnlyWhileAFieldHasTheFocus()
    {
        using var f = new UIFixture();
        var field = f.Add<InputField>("Name", null, 100, 100, 300, 40);
        f.Step();
        // Infinity means that no later frame is scheduled, so an idle scene can sleep. A focused
        // field sets WakeAt to the next blink, at most one half period ahead.
        Assert.Equal(float.PositiveInfinity, f.Scene.WakeAt);
        field.Focus();
        f.Step();
        Assert.True(field.CaretVisible);
        Assert.InRange(f.Scene.WakeAt - f.Scene.Time, 0f, UISystem.BlinkHalfPeriod);
        f.Scene.TakeChanged();
        // These 32 frames take about 0.53 seconds and must end in a hidden phase of the caret, so
        // the count depends on BlinkHalfPeriod.
        for (var i = 0; i < 32; i++) f.Step();
        Assert.False(field.CaretVisible);
        Assert.True(f.Scene.TakeChanged());
        field.Blur();
        f.Step();
        Assert.Equal(float.PositiveInfinity, f.Scene.WakeAt);
        // Discards the redraw asked for by the blur, so the last assert covers an idle frame
        // alone.
        f.Scene.TakeChanged();
        f.Step();
        Assert.False(f.Scene.TakeChanged());
    }
}

internal static class ButtonTestExtensions
{
    /// <summary>
    /// Clears before adding; the other way round the new listener would be removed as well.
    /// </summary>
    public static void RemoveAllListenersAndAdd(this Button b, Action listener)
    {
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(listener);
    }
}
