/*
 * Tests the small engine under the game (scene, components, routines, timers, camera, ray casts,
 * templates, data folder) without opening a table. The test framework builds a new instance per
 * test case, so each starts with its own empty scene, made active by the constructor. Scene time
 * is advanced by hand through Step with a fixed frame length, which lets the tests count frames
 * instead of waiting. Probe is the component they attach to record what the scene calls.
 */
using System.Collections;

namespace Tablora.Tests.Platform;

public sealed class PlatformTests : IDisposable
{
    private readonly Scene scene = new();

    public PlatformTests() => Scene.Active = scene;

    /// <summary>
    /// Leaves an empty scene active rather than the one the test filled.
    /// </summary>
    public void Dispose() => Scene.Active = new Scene();

    private sealed class Probe : Component
    {
        public readonly List<string> Events = new();
        public override void Awake() => Events.Add("awake");
        public override void OnEnable() => Events.Add("enable");
        public override void Start() => Events.Add("start");
        public override void Update() => Events.Add("update");
        public override void LateUpdate() => Events.Add("late");
        public override void OnDisable() => Events.Add("disable");

        /// <summary>
        /// Each letter marks a point the routine has reached, so the log shows which wait it is
        /// held at. The waits are, in turn, one frame, 0.1 seconds, and a nested routine that
        /// itself waits for the end of the frame.
        /// </summary>
        public IEnumerator Steps(List<string> log)
        {
            log.Add("a");
            yield return null;
            log.Add("b");
            yield return Wait.Seconds(0.1f);
            log.Add("c");
            yield return Inner(log);
            log.Add("e");
        }

        private static IEnumerator Inner(List<string> log)
        {
            yield return Wait.EndOfFrame;
            log.Add("d");
        }
    }

    [Fact]
    public void Hooks_run_in_the_documented_order()
    {
        var o = scene.CreateObject("o");
        var p = o.AddComponent<Probe>();
        scene.Step(0.02f);
        o.SetActive(false);
        scene.Step(0.02f);
        o.SetActive(true);
        // The first frame gives start, update and late; the frame stepped while inactive adds
        // nothing. Switching the object on again repeats enable but not awake.
        Assert.Equal(new[] { "awake", "enable", "start", "update", "late", "disable", "enable" }, p.Events);
    }

    [Fact]
    public void Routines_wait_frames_seconds_and_nested_steps()
    {
        var p = scene.CreateObject("o").AddComponent<Probe>();
        var log = new List<string>();
        p.StartRoutine("Steps", p.Steps(log));
        // The routine runs up to its first yield inside StartRoutine, before any frame is stepped.
        Assert.Equal(new[] { "a" }, log);
        Assert.True(p.IsRoutineRunning("Steps"));
        scene.Step(0.02f);
        Assert.Equal(new[] { "a", "b" }, log);
        // Four frames of 0.02 make 0.08 seconds, still short of the 0.1 second wait.
        for (var i = 0; i < 4; i++) scene.Step(0.02f);
        Assert.DoesNotContain("c", log);
        // Three more frames bring the total to 0.14 seconds, enough for the wait to end, the
        // nested routine to finish and the outer one to go on to "e".
        for (var i = 0; i < 3; i++) scene.Step(0.02f);
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, log);
        Assert.False(p.IsRoutineRunning("Steps"));
    }

    [Fact]
    public void Timers_repeat_and_end_with_their_object()
    {
        var o = scene.CreateObject("o");
        var p = o.AddComponent<Probe>();
        var times = new List<float>();
        p.InvokeRepeating(() => times.Add(scene.Time), 2, 5);
        // 650 frames of 0.02 are 13 seconds: with a first call at 2 and a period of 5, the timer
        // fires at 2, 7 and 12, and is next due at 17.
        for (var i = 0; i < 650; i++) scene.Step(0.02f);
        // Calls land on a frame close to the due time and float time drifts a little, so the times
        // are rounded.
        Assert.Equal(new[] { 2f, 7f, 12f }, times.Select(t => MathF.Round(t)).ToArray());
        Assert.Equal(12f + 5f, scene.NextDueTime, 1);
        scene.Destroy(o);
        // Removal has two stages: the object counts as gone at once, and as destroyed after the
        // next frame.
        Assert.True(o.IsGone);
        scene.Step(0.02f);
        Assert.True(o.IsDestroyed);
        // Six more seconds take the clock to about 19, past the call due at 17, so a timer that
        // outlived its object would show as a fourth entry.
        for (var i = 0; i < 300; i++) scene.Step(0.02f);
        Assert.Equal(3, times.Count);
    }

    [Fact]
    public void Components_are_found_depth_first_parent_before_children()
    {
        var root = scene.CreateObject("root");
        var a = scene.CreateObject("a", root);
        // The child's probe is added before its parent's, so the expected order can come from the
        // tree and not from the order of creation.
        scene.CreateObject("a1", a).AddComponent<Probe>();
        a.AddComponent<Probe>();
        scene.CreateObject("b", root).AddComponent<Probe>();
        var names = root.GetComponentsInChildren<Probe>().Select(c => c.gameObject.Name);
        Assert.Equal(new[] { "a", "a1", "b" }, names);
        Assert.Same(a, scene.Find("a"));
        Assert.Same(a.Children[0], root.FindChild("a/a1"));
    }

    [Fact]
    public void The_camera_maps_screen_and_world_both_ways()
    {
        var cam = new OrthoCamera { Size = 7, ScreenWidth = 1280, ScreenHeight = 800 };
        var w = cam.ScreenToWorld(640, 400);
        Assert.Equal(0, w.x, 4);
        Assert.Equal(0, w.y, 4);
        var top = cam.ScreenToWorld(0, 0);
        Assert.Equal(7, top.y, 4);
        // Size is half the view's height, and 1280 / 800 = 1.6 gives the half width 7 * 1.6 =
        // 11.2. Screen y runs downwards, so (0, 0) is the top left corner: x = -11.2, y = 7.
        Assert.Equal(-7 * 1.6f, top.x, 4);
        var back = cam.WorldToScreen(new Vector3(3, -2, 0));
        var again = cam.ScreenToWorld(back.x, back.y);
        Assert.Equal(3, again.x, 3);
        Assert.Equal(-2, again.y, 3);

        // A window narrower than 4:3 widens the view so the 4:3 table area stays whole.
        var narrow = new OrthoCamera { Size = 7, ScreenWidth = 800, ScreenHeight = 800 };
        // With a square window the half width would be 7; it is held at 7 * 4 / 3, about 9.33, at
        // the right edge.
        Assert.Equal(7 * 4f / 3f, narrow.ScreenToWorld(800, 400).x, 3);
    }

    [Fact]
    public void Ray_cast_finds_the_nearest_box_and_the_sweep_reaches_beside_it()
    {
        BoxCollider Box(string name, float x, float z)
        {
            var o = scene.CreateObject(name);
            o.Position = new Vector3(x, 0, z);
            return o.AddComponent<BoxCollider>();
        }
        // The farther box is created first, so picking by creation order would give the wrong one.
        var far = Box("far", 0, 200);
        var near = Box("near", 0, 150);
        var ray = new Ray(new Vector3(0, 0, OrthoCamera.Z));
        Assert.True(scene.Physics.Raycast(ray, out var hit));
        Assert.Same(near, hit.collider);
        // A disabled collider is passed through, which uncovers the box behind it.
        near.Enabled = false;
        Assert.True(scene.Physics.Raycast(ray, out hit));
        Assert.Same(far, hit.collider);
        var beside = new Ray(new Vector3(1.2f, 0, OrthoCamera.Z));
        Assert.False(scene.Physics.Raycast(beside, out _));
        // The ray at x = 1.2 misses the box, but a sphere of radius 0.5 reaches back to x = 0.7
        // and touches it.
        Assert.True(scene.Physics.SphereCast(beside, 0.5f, out hit));
        Assert.Same(far, hit.collider);
    }

    /// <summary>
    /// Each template is broken in one place. The expected text is a fragment of the message; a
    /// fault on the root object is reported under the name ".".
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"T\",\"components\":[{\"type\":\"NoSuchThing\"}]}", "unknown component type \"NoSuchThing\"")]
    [InlineData("{\"name\":\"T\",\"children\":[{\"name\":\"P\",\"components\":[{\"type\":\"TablePile\",\"fields\":{\"Spacing\":1}}]}]}", "P: TablePile.Spacing: unknown field")]
    [InlineData("{\"name\":\"T\",\"children\":[{\"name\":\"P\",\"components\":[{\"type\":\"StartWithValueFilter\",\"fields\":{\"Value\":\"Knight\"}}]}]}", "P: StartWithValueFilter.Value")]
    [InlineData("{\"name\":\"T\",\"children\":[{\"name\":\"P\",\"components\":[{\"type\":\"TablePile\",\"fields\":{\"StartingCardCount\":\"seven\"}}]}]}", "P: TablePile.StartingCardCount: bad value")]
    [InlineData("{\"name\":\"T\",\"components\":[{\"type\":\"PileLink\",\"fields\":{\"Pile\":{\"ref\":\"Missing\"}}}]}", ".: PileLink.Pile: no object \"Missing\"")]
    [InlineData("{\"name\":\"T\",\"colour\":1}", "unknown key \"colour\"")]
    public void Template_errors_name_the_file_object_and_field(string json, string expected)
    {
        // Parsing and instantiating share one lambda, so the error may come from either step.
        var ex = Assert.Throws<TemplateException>(() => Template.Parse("T", "tables/T.json", json).Instantiate(scene));
        Assert.StartsWith("tables/T.json: ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Data_folder_refuses_paths_that_leave_it()
    {
        // No TestHost is used here, so the test sets a folder of its own, with a unique name to
        // keep runs apart.
        DataFolder.Root = Path.Combine(Path.GetTempPath(), "kavelry-df-" + Guid.NewGuid().ToString("N"));
        Assert.Throws<ArgumentException>(() => DataFolder.PathOf("../outside.dat"));
        Assert.Throws<ArgumentException>(() => DataFolder.PathOf("/etc/passwd"));
        Assert.Equal("a_b", DataFolder.SafeFileName("a/b"));
        Assert.DoesNotContain("..", DataFolder.SafeFileName("../../x"));
        Assert.Equal("Auld Lang Syne", DataFolder.SafeFileName("Auld Lang Syne"));
        // Neither the root nor its data subfolder has been created by the test, so the write has
        // to make them.
        DataFolder.WriteAllText("data/x.txt", "hello");
        Assert.Equal("hello", DataFolder.ReadAllText("data/x.txt"));
        // No .tmp file may remain beside the target once the write is done.
        Assert.False(File.Exists(DataFolder.PathOf("data/x.txt") + ".tmp"));
        Directory.Delete(DataFolder.Root, true);
    }
}
