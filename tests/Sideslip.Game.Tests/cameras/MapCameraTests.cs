using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.UI;
using Sideslip.Game.Cameras;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Progression;
using Sideslip.Game.Race;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tests.Cameras;

/// <summary>The menu's map camera on its own, driven through the engine's input: drag pans, the box it stays in, zoom.</summary>
public sealed class MapCameraTests : IDisposable
{
    readonly Runtime rt = new(headless: true);
    readonly ScriptedInput input = new ScriptedInput().SetScreenSize(1280, 720);
    readonly Camera cam;
    readonly CameraFollow follow;
    const float Frame = 1 / 60f;

    public MapCameraTests()
    {
        Runtime.RethrowBehaviourErrors = true;
        InputSystem.For(rt).Source = input;
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        cam = go.AddComponent<Camera>();
        cam.fieldOfView = 40;
        go.transform.position = new Vector3(75, 100, -235);
        go.transform.rotation = MathX.LookRotation(new Vector3(0, -MathF.Sin(55 * MathX.Deg2Rad), MathF.Cos(55 * MathX.Deg2Rad)));
        follow = go.AddComponent<CameraFollow>();
        follow.dragSpeed = 2000;          // catches up within a frame or two, so each check sees where the drag leads
        rt.Tick(Frame);
    }

    public void Dispose()
    {
        CameraFollow.shouldPan = true;
        rt.Dispose();
    }

    void Frames(int n) { for (int i = 0; i < n; i++) rt.Tick(Frame); }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in steps, holds a moment.</summary>
    void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        input.MoveMouse(from).Press(KeyCode.Mouse0);
        Frames(2);
        for (int i = 1; i <= steps; i++) { input.MoveMouse(Vector2.Lerp(from, to, i / (float)steps)); Frames(2); }
        Frames(20);
        if (release) { input.Release(KeyCode.Mouse0); Frames(2); }
    }

    Vector3 Pos => cam.transform.position;

    [Fact]
    public void The_ground_point_grabbed_stays_under_the_pointer_and_the_camera_keeps_its_height_and_turn()
    {
        foreach (var (from, to) in new (Vector2, Vector2)[]
        {
            (new(640, 400), new(700, 460)),      // down and right: the camera goes up the map and left
            (new(500, 300), new(420, 340)),
            (new(640, 360), new(640, 250)),      // straight up the screen
        })
        {
            var turn = cam.transform.rotation;
            float height = Pos.Y;
            var grabbed = follow.GroundPoint(from, Pos);
            Drag(from, to, release: false);
            var under = follow.GroundPoint(to, Pos);
            Assert.True(Vector3.Distance(grabbed, under) < 0.05f, $"{from}->{to}: grabbed {grabbed}, under the pointer now {under}");
            Assert.Equal(height, Pos.Y, 3);
            Assert.Equal(turn, cam.transform.rotation);
            input.Release(KeyCode.Mouse0);
            Frames(2);
        }

        // After the release the camera stays where the drag left it.
        var rest = Pos;
        Frames(30);
        Assert.True(Vector3.Distance(rest, Pos) < 0.01f);
    }

    [Fact]
    public void A_drag_past_an_edge_holds_the_last_coordinate_inside_the_box_and_still_moves_the_other_one()
    {
        // Pointer moves (screen pixels) that carry the camera far past one edge; the other axis moves a little.
        foreach (var (name, move, edgeIsX, edge) in new (string, Vector2, bool, float)[]
        {
            ("east", new(-1400, 30), true, 130),
            ("west", new(1400, 30), true, 20),
            ("north", new(30, 1400), false, -190),
            ("south", new(30, -1400), false, -280),
        })
        {
            follow.SnapTo(follow.transform.InverseTransformDirection(new Vector3(75, 100, -235) - Pos));
            var start = Pos;
            var at = new Vector2(640, 360);
            // Many small drags: each one grabs again where the last left off, as a player swipes over and over.
            for (int i = 0; i < 6; i++) Drag(at, at + move / 6, steps: 6);
            Assert.InRange(Pos.X, 20, 130);
            Assert.InRange(Pos.Z, -280, -190);
            Assert.Equal(start.Y, Pos.Y, 3);
            float held = edgeIsX ? Pos.X : Pos.Z;
            Assert.True(MathF.Abs(held - edge) < 12, $"{name}: held at {held}, edge {edge}");
            float other = edgeIsX ? Pos.Z - start.Z : Pos.X - start.X;
            Assert.True(MathF.Abs(other) > 0.5f, $"{name}: the other axis did not follow ({other})");
        }
    }

    [Fact]
    public void The_wheel_a_spread_and_a_pinch_zoom_the_lens_only_between_25_and_50_degrees()
    {
        foreach (var (name, act, fov) in new (string, Action, float)[]
        {
            ("wheel up zooms in", () => { input.Scroll(2); Frames(1); }, 34),
            ("many notches stop at the narrowest", () => { input.Scroll(40); Frames(1); }, 25),
            ("wheel down zooms out", () => { input.Scroll(-2); Frames(1); }, 31),
            ("many notches stop at the widest", () => { input.Scroll(-40); Frames(1); }, 50),
            ("a two-finger spread zooms in", () => Fingers(500, 700), 48),
            ("a long spread stops at the narrowest", () => Fingers(100, 3000), 25),
            ("a pinch zooms out", () => Fingers(700, 300), 29),
            ("a long pinch stops at the widest", () => Fingers(3000, 10), 50),
            ("Zoom narrows by its increment", () => follow.Zoom(7.5f), 42.5f),
            ("a negative increment widens", () => follow.Zoom(-100), 50),
        })
        {
            if (name.StartsWith("wheel up")) cam.fieldOfView = 40;
            act();
            Assert.True(MathF.Abs(cam.fieldOfView - fov) < 0.01f, $"{name}: {cam.fieldOfView}");
        }
    }

    /// <summary>Two fingers on a row, moved from one gap between them to another in one frame.</summary>
    void Fingers(float gapBefore, float gapAfter)
    {
        var mid = new Vector2(640, 360);
        input.TouchDown(0, mid - new Vector2(gapBefore / 2, 0)).TouchDown(1, mid + new Vector2(gapBefore / 2, 0));
        Frames(1);
        input.TouchMove(0, mid - new Vector2(gapAfter / 2, 0)).TouchMove(1, mid + new Vector2(gapAfter / 2, 0));
        Frames(1);
        input.TouchUp(0).TouchUp(1);
        Frames(1);
        follow.SnapTo(Vector3.Zero);      // the first finger also dragged; only the lens matters here
    }

    [Fact]
    public void With_panning_switched_off_a_drag_leaves_the_camera_where_it_is()
    {
        CameraFollow.shouldPan = false;
        var before = Pos;
        Drag(new(640, 360), new(300, 200));
        Assert.Equal(before, Pos);
        CameraFollow.shouldPan = true;
        Drag(new(640, 360), new(300, 200));
        Assert.NotEqual(before, Pos);
    }

    [Fact]
    public void SnapTo_moves_the_camera_in_its_own_axes_and_drops_a_glide_under_way()
    {
        var before = Pos;
        follow.SnapTo(new Vector3(0, 0, 10));                  // ten metres along the view
        Assert.True(Vector3.Distance(before + cam.transform.forward * 10, Pos) < 1e-3f);
        // A release mid-glide (slow camera) and then a snap: the camera stays where the snap put it.
        follow.dragSpeed = 5;
        input.MoveMouse(640, 360).Press(KeyCode.Mouse0); Frames(2);
        input.MoveMouse(400, 300); Frames(2);
        input.Release(KeyCode.Mouse0); Frames(1);
        follow.SnapTo(new Vector3(1, 0, 0));
        var snapped = Pos;
        Frames(30);
        Assert.Equal(snapped, Pos);
    }
}

/// <summary>The world map under the real main menu's story map: it shows while the map is open, follows the selected
/// level, stops panning under a pop-up and gives the camera back to the bike on the way out.</summary>
public sealed class StoryWorldMapTests : IDisposable
{
    readonly Runtime rt = new(headless: true);
    readonly PreferenceStore oldPrefs = Prefs.Store;
    readonly ScriptedInput input = new ScriptedInput().SetScreenSize(1280, 720);
    Customization story = null!;
    StoryMapView view = null!;

    public StoryWorldMapTests()
    {
        GameManager.ResetSession();
        Prefs.Store = new PreferenceStore();
        Prefs.SetInt(PreferenceKeys.PlayTutorialFirstTime, 1);
        OfflineProfile.Apply();
        GameManager.storyMission = StoryShowcase.DemoGoals(12);
        GameManager.levelCompleted = 12;
        InputSystem.For(rt).Source = input;
        rt.Scenes.Register(SceneNames.Mainmenu, s => MainMenuScreen.Build(s));
        rt.Scenes.Register(SceneNames.LoadingScreen, _ => { });
        rt.Scenes.Load(SceneNames.Mainmenu);
        rt.RunSteps(20);
        story = GameObject.FindObjectOfType<Customization>()!;
        view = GameObject.FindObjectOfType<StoryMapView>()!;
    }

    public void Dispose()
    {
        CameraFollow.shouldPan = true;
        Prefs.Store = oldPrefs;
        GameManager.ResetSession();
        rt.Dispose();
    }

    Camera Cam => view.cameraObject!.GetComponent<Camera>()!;

    /// <summary>The ground point at the map's focus spot on the screen.</summary>
    Vector3 Focused()
    {
        var dir = Cam.ViewportPointToRay(new Vector2(view.tuning.focus[0], view.tuning.focus[1])).direction;
        var p = Cam.transform.position;
        return p + dir * (-p.Y / dir.Y);
    }

    Vector3 PlaceOfLevel(int n) => view.tuning.PlaceOf(StoryLevels.Get(n)!.track);

    [Fact]
    public void Opening_the_map_flies_the_camera_over_it_and_each_selected_level_brings_its_track_into_view()
    {
        var home = Cam.transform.position;
        float homeFov = Cam.fieldOfView;
        Assert.False(view.map!.activeSelf);

        story.RaceButtonPressed();
        rt.RunSteps(3);
        Assert.True(view.map.activeSelf);
        Assert.True(view.follow is { enabled: true });
        int first = GameManager.storyLevel;
        Assert.True(Vector3.Distance(Focused(), PlaceOfLevel(first)) < 0.1f);
        // The selected track's tag stands over its flag: centred on it across, above it on the screen.
        var tag = GameObject.Find("MapTags")!.transform.Find("Tag" + StoryLevels.Get(first)!.track)!.gameObject.GetComponent<RectTransform>()!;
        Assert.True(tag.gameObject.activeInHierarchy);
        float focusX = view.tuning.focus[0] * 1280, focusTop = (1 - view.tuning.focus[1]) * 720;
        Assert.InRange(tag.anchoredPosition.X + tag.sizeDelta.X / 2, focusX - 20, focusX + 20);
        Assert.InRange(tag.anchoredPosition.Y + tag.sizeDelta.Y, focusTop - 200, focusTop);

        // Levels on other tracks, picked with the mouse's button and with the arrow keys.
        int other = StoryLevels.LevelsOf(StoryLevels.SeriesOf(first)).First(n => StoryLevels.Get(n)!.track != StoryLevels.Get(first)!.track && n <= 13);
        story.seriesPopup!.transform.Find($"SeriesList/series_{StoryLevels.SeriesOf(other)}/Levels/{other}")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
        rt.RunSteps(3);
        Assert.Equal(other, GameManager.storyLevel);
        Assert.True(Vector3.Distance(Focused(), PlaceOfLevel(other)) < 0.1f);

        input.Press(KeyCode.RightArrow); rt.RunSteps(1); input.Release(KeyCode.RightArrow); rt.RunSteps(3);
        Assert.Equal(other + 1, GameManager.storyLevel);
        Assert.True(Vector3.Distance(Focused(), PlaceOfLevel(other + 1)) < 0.1f);

        // Escape goes back to the menu: the bike's view as it was, the map hidden.
        input.Press(KeyCode.Escape); rt.RunSteps(1); input.Release(KeyCode.Escape); rt.RunSteps(3);
        Assert.True(story.homePanel!.activeSelf);
        Assert.False(view.map.activeSelf);
        Assert.False(view.follow!.enabled);
        Assert.Equal(home, Cam.transform.position);
        Assert.Equal(homeFov, Cam.fieldOfView);
    }

    [Fact]
    public void The_map_is_built_the_first_time_it_opens_and_only_once()
    {
        Assert.Empty(view.map!.transform.Children);                    // the menu opens without it
        for (int i = 0; i < 2; i++)
        {
            story.RaceButtonPressed();
            rt.RunSteps(3);
            Assert.True(view.map.activeSelf);
            input.Press(KeyCode.Escape); rt.RunSteps(1); input.Release(KeyCode.Escape); rt.RunSteps(3);
            Assert.False(view.map.activeSelf);
        }
        var names = view.map.transform.Children.Select(c => c.name).ToList();
        Assert.Single(names, n => n == "Meadow");
        Assert.Single(names, n => n == "SelectedMarker");
        Assert.Equal(view.tuning.places.Count, names.Count(n => n.StartsWith("Track", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_pop_up_over_the_map_stops_the_panning_until_it_is_closed()
    {
        story.RaceButtonPressed();
        rt.RunSteps(3);
        foreach (var popup in new[] { story.changeTireMsg!, story.stageUpgradeRequired!, story.adNotavailable! })
        {
            Assert.True(CameraFollow.shouldPan);
            popup.SetActive(true);
            rt.RunSteps(2);
            Assert.False(CameraFollow.shouldPan);
            // The pop-up's own button closes it.
            popup.transform.Find("Dialog/Buttons")!.Children.First().gameObject.GetComponent<Button>()!.onClick.Invoke();
            rt.RunSteps(2);
            Assert.False(popup.activeSelf);
            Assert.True(CameraFollow.shouldPan);
        }
    }

    [Fact]
    public void A_drag_on_the_open_map_pans_it_and_a_press_on_a_card_does_not()
    {
        story.RaceButtonPressed();
        rt.RunSteps(3);
        var start = Cam.transform.position;
        // On the left card (series buttons): the interface's, not the map's.
        input.MoveMouse(150, 560).Press(KeyCode.Mouse0); rt.RunSteps(2);
        input.MoveMouse(250, 500); rt.RunSteps(30);
        input.Release(KeyCode.Mouse0); rt.RunSteps(2);
        Assert.Equal(start, Cam.transform.position);
        // Under the level buttons, where the map shows through.
        input.MoveMouse(550, 600).Press(KeyCode.Mouse0); rt.RunSteps(2);
        input.MoveMouse(600, 560); rt.RunSteps(60);
        input.Release(KeyCode.Mouse0); rt.RunSteps(2);
        Assert.NotEqual(start, Cam.transform.position);
    }
}
