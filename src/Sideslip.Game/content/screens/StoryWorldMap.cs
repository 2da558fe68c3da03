using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.UI;
using Sideslip.Game.Cameras;
using Sideslip.Game.Progression;
using Sideslip.Game.Settings;
using Sideslip.Game.Shell;
using H = Sideslip.Game.Content.MeshGrid;

namespace Sideslip.Game.Content.Screens;

/// <summary>Tuning of the 3D world map under the story map (data/storymap.json).</summary>
public sealed class StoryMapTuning
{
    public sealed class Place { public int track; public float x, z; }
    public float cameraHeight = 100, cameraPitch = 60, fieldOfView = 40, dragSpeed = 90, wheelZoom = 3, trackSize = 16;
    /// <summary>Where on the screen a selected track shows, 0..1 across and up from the bottom-left.</summary>
    public float[] focus = { 0.5f, 0.5f };
    public List<Place> places = new();

    static StoryMapTuning? authored;
    public static StoryMapTuning Authored => authored ??= DataFile.Load<StoryMapTuning>("storymap.json");

    /// <summary>Where a track lies on the map; tracks without a place share the first one.</summary>
    public Vector3 PlaceOf(int track)
    {
        var p = places.FirstOrDefault(q => q.track == track) ?? places.FirstOrDefault();
        return p == null ? Vector3.Zero : new Vector3(p.x, 0, p.z);
    }
}

/// <summary>The story's world map: a meadow with a miniature of every story track and a flag in the series' colour on
/// each, drawn as a handful of meshes. The menu's camera flies over it while the story map is open.</summary>
public static class StoryWorldMap
{
    static readonly uint[] SeriesFlags = { H.Hex("2FBF5A"), H.Hex("F08A24"), H.Hex("D8343A") };

    /// <summary>Sets up the map beside the menu's yard and the view that shows it while the story map is open. The map's
    /// meadow and miniatures are built the first time it opens (<see cref="Fill"/>): most menu visits never open it.</summary>
    public static StoryMapView Build(Transform yard, Customization story, StoryMapTuning? tuning = null)
    {
        var t = tuning ?? StoryMapTuning.Authored;
        var root = new GameObject("StoryWorldMap", yard);
        root.SetActive(false);

        // How to move the map, along the bottom of the see-through card.
        if (story.mapPanel != null)
        {
            var hint = UIFactory.Text(story.mapPanel.transform, "MapHint", "drag  move the map     wheel / pinch  zoom", 14, TextAnchor.MiddleCenter);
            hint.color = new Color(0.95f, 0.96f, 1f, 0.92f);
            hint.fontStyle = FontStyle.Bold;
            hint.raycastTarget = false;
            hint.rectTransform.Place(new(0, 1), new(310, -16), new(486, 24));
        }

        var cameraObject = yard.Find("Main Camera")?.gameObject ?? Camera.main?.gameObject;
        var view = root.transform.parent!.gameObject.AddComponent<StoryMapView>();
        view.story = story;
        view.map = root;
        view.tuning = t;
        view.cameraObject = cameraObject;
        return view;
    }

    /// <summary>Builds the map's meadow, a miniature of every placed track and the marker of the selected one under
    /// <paramref name="root"/>; returns the marker.</summary>
    public static Transform Fill(Transform root, StoryMapTuning t)
    {
        Ground(root, t);
        foreach (var place in t.places) Track(root, place, t);
        var marker = new GameObject("SelectedMarker", root);
        ContentLooks.Draw(marker, Shapes.Merge(
            (MeshBuilder.Painted(MeshBuilder.Torus(3.2f, 0.35f, 40, 8), new Color(1f, 0.85f, 0.3f)), Vector3.Zero, ModelKit.Euler(0, 0, 90))),
            ContentLooks.Surface("glow"), shadows: false);
        marker.AddComponent<Turntable>().speed = 60;
        return marker.transform;
    }

    static void Ground(Transform root, StoryMapTuning t)
    {
        var centre = t.places.Count == 0 ? Vector3.Zero : new Vector3(t.places.Average(p => p.x), 0, t.places.Average(p => p.z));
        var ground = new GameObject("Meadow", root);
        ground.transform.position = centre;
        ground.AddComponent<MeshFilter>().mesh = MeshBuilder.Plane(520, 420, 1, 1, 26, 21);
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material(new Color(0.36f, 0.62f, 0.26f)) { name = "map meadow", mainTexture = ProceduralTextures.Noise(128, 8, 15, 0.78f, 1.06f) };

        // Dirt roads from one track to the next in the order the story visits them, and trees round the edges.
        var parts = new List<(MeshData, Vector3, Quaternion)>();
        var visited = StoryLevels.All.Values.OrderBy(l => l.level).Select(l => l.track).Distinct().Select(t.PlaceOf).ToList();
        for (int i = 1; i < visited.Count; i++)
        {
            var a = visited[i - 1]; var b = visited[i];
            var d = b - a;
            float len = d.Length();
            if (len < 1) continue;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
            parts.Add((Shapes.Box(new Vector3(1.6f, 0.04f, len), H.Hex("B59A6A")), (a + b) / 2 + new Vector3(0, 0.03f, 0), turn));
        }
        var rng = new Random(7);
        var theme = new TrackTheme();
        for (int i = 0; i < 90; i++)
        {
            var p = centre + new Vector3((float)(rng.NextDouble() - 0.5) * 240, 0, (float)(rng.NextDouble() - 0.5) * 190);
            if (t.places.Any(q => Vector2.Distance(new(q.x, q.z), new(p.X, p.Z)) < t.trackSize * 0.75f + 3)) continue;
            var kind = rng.NextDouble() < 0.45 ? "pine" : "tree";
            foreach (var part in Props.Make(kind, (float)rng.NextDouble(), theme).Where(q => q.Lod != Props.Detail.Near))
                parts.Add((part.Mesh, p + part.Offset, part.Turn));
        }
        var deco = new GameObject("Scenery", root);
        ContentLooks.Draw(deco, Shapes.Merge(parts.ToArray()), ContentLooks.Surface("prop"));
    }

    /// <summary>One track in miniature: a sand pad, the road's shape, and a flag in the colour of the first series that
    /// races on it.</summary>
    static void Track(Transform root, StoryMapTuning.Place place, StoryMapTuning t)
    {
        var at = new Vector3(place.x, 0, place.z);
        var go = new GameObject("Track" + place.track.ToString(System.Globalization.CultureInfo.InvariantCulture), root);
        go.transform.position = at;
        var parts = new List<(MeshData, Vector3, Quaternion)>
        {
            (Shapes.Disc(t.trackSize * 0.62f, 0.05f, 40, H.Hex("CDBB8C")), new Vector3(0, 0.02f, 0), ModelKit.Euler(0, 0, 90)),
        };
        parts.AddRange(Road(place.track, t.trackSize));
        int series = StoryLevels.All.Values.Where(l => l.track == place.track).Select(l => StoryLevels.SeriesOf(l.level)).DefaultIfEmpty(1).Min();
        uint flag = SeriesFlags[Math.Clamp(series, 1, 3) - 1];
        parts.Add((Shapes.Cylinder(0.35f, 11f, 10, H.Hex("E8E8EC")), new Vector3(0, 5.5f, 0), ModelKit.Euler(0, 0, 90)));
        parts.Add((Shapes.Box(new Vector3(5.2f, 3.2f, 0.3f), flag), new Vector3(2.8f, 9.2f, 0), Quaternion.Identity));
        parts.Add((Shapes.Ellipsoid(new Vector3(1.1f, 1.1f, 1.1f), 6, 10, H.Hex("F2C94C")), new Vector3(0, 11.2f, 0), Quaternion.Identity));
        ContentLooks.Draw(go, Shapes.Merge(parts.ToArray()), ContentLooks.Surface("propGloss"));
    }

    /// <summary>The track's centre line as a flat ribbon fitted into a square of <paramref name="size"/> metres; the
    /// arena, which has no line, is a square ring.</summary>
    static IEnumerable<(MeshData, Vector3, Quaternion)> Road(int track, float size)
    {
        var layout = TrackLibrary.All.ContainsKey(track) ? TrackLibrary.Layout(track) : null;
        uint asphalt = H.Hex("3B3D44");
        if (layout == null)
        {
            float s = size * 0.6f;
            foreach (var (o, sz) in new[] { (new Vector3(0, 0, s / 2), new Vector3(s, 0.06f, 1.2f)), (new Vector3(0, 0, -s / 2), new Vector3(s, 0.06f, 1.2f)),
                                           (new Vector3(s / 2, 0, 0), new Vector3(1.2f, 0.06f, s)), (new Vector3(-s / 2, 0, 0), new Vector3(1.2f, 0.06f, s)) })
                yield return (Shapes.Box(sz, asphalt), o + new Vector3(0, 0.06f, 0), Quaternion.Identity);
            yield break;
        }
        var pts = layout.Line.Samples.Select(s => new Vector2(s.Position.X, s.Position.Z)).ToList();
        var min = new Vector2(pts.Min(p => p.X), pts.Min(p => p.Y));
        var max = new Vector2(pts.Max(p => p.X), pts.Max(p => p.Y));
        float scale = size / Math.Max(1e-3f, Math.Max(max.X - min.X, max.Y - min.Y));
        var mid = (min + max) / 2;
        int step = Math.Max(1, pts.Count / 160);
        var line = new List<Vector3>();
        for (int i = 0; i < pts.Count; i += step) line.Add(new Vector3((pts[i].X - mid.X) * scale, 0.07f, (pts[i].Y - mid.Y) * scale));
        if (layout.Line.Closed) line.Add(line[0]);
        for (int i = 1; i < line.Count; i++)
        {
            var d = line[i] - line[i - 1];
            float len = d.Length();
            if (len < 1e-3f) continue;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
            yield return (Shapes.Box(new Vector3(1.3f, 0.08f, len + 0.6f), asphalt), (line[i] + line[i - 1]) / 2, turn);
        }
    }
}

/// <summary>Shows the world map while the story map is open: the menu's camera moves over it with a
/// <see cref="CameraFollow"/>, jumps to the selected level's track, and stops panning while a pop-up covers the map.
/// Closing the story map puts the camera back on the bike.</summary>
public sealed class StoryMapView : Behaviour
{
    public Customization? story;
    public GameObject? map, cameraObject;
    public Transform? marker;
    public StoryMapTuning tuning = new();
    public CameraFollow? follow;

    bool shown, covered;
    int shownLevel = -1;
    Vector3 homePosition;
    Quaternion homeRotation;
    float homeFov;
    (Color sun, Color sky, Color ground, float fog, float shadows) homeLook;

    public bool Shown => shown;

    /// <summary>Where the camera stands so that a ground point shows at the map's focus spot on the screen (the free
    /// space under the level buttons), at the map's height, turn and the camera's lens.</summary>
    public Vector3 CameraSpotFor(Vector3 ground)
    {
        var cam = cameraObject?.GetComponent<Camera>();
        var dir = cam == null ? Vector3.Zero : cam.ViewportPointToRay(new Vector2(tuning.focus[0], tuning.focus[1])).direction;
        if (dir.Y > -1e-3f) dir = cameraObject?.transform.forward ?? -Vector3.UnitY;
        var reach = dir * (tuning.cameraHeight / -dir.Y);
        return new Vector3(ground.X - reach.X, tuning.cameraHeight, ground.Z - reach.Z);
    }

    public override void Update()
    {
        bool open = story?.mapPanel is { } p && p.activeInHierarchy;
        if (open != shown) { if (open) Show(); else Hide(); }
        if (!shown || follow == null) return;

        if (GameManager.storyLevel != shownLevel)
        {
            shownLevel = GameManager.storyLevel;
            var place = tuning.PlaceOf(StoryLevels.Get(shownLevel)?.track ?? 0);
            if (marker != null) marker.position = place + new Vector3(0, 0.15f, 0);
            var move = CameraSpotFor(place) - follow.transform.position;
            follow.SnapTo(follow.transform.InverseTransformDirection(move));
        }

        PlaceTags();

        // A pop-up over the map stops the panning until it closes.
        bool now = PopupOpen();
        if (now != covered) { covered = now; CameraFollow.shouldPan = !now; }
    }

    /// <summary>A tag over every track's flag with the track's name and the levels raced on it, under the cards.</summary>
    readonly List<(RectTransform tag, Vector3 at)> tags = new();
    GameObject? tagLayer;

    void BuildTags()
    {
        if (story?.mapPanel is not { } panel || tags.Count > 0) return;
        // On the canvas itself, drawn first: every card and button of the menu lies over the tags.
        var layer = UIFactory.Element(panel.transform.parent!, "MapTags");
        tagLayer = layer.gameObject;
        layer.Stretch();
        layer.transform.SetAsFirstSibling();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var place in tuning.places)
        {
            var levels = StoryLevels.All.Values.Where(l => l.track == place.track).Select(l => l.level).Order().ToList();
            if (levels.Count == 0) continue;
            var back = UIFactory.Image(layer.transform, "Tag" + place.track.ToString(inv), new Color(0.06f, 0.07f, 0.10f, 0.82f), 8);
            back.raycastTarget = false;
            back.rectTransform.Place(Vector2.Zero, Vector2.Zero, new(170, 44));
            string name = TrackLibrary.All.ContainsKey(place.track) ? TrackLibrary.Get(place.track).Name : "Track " + place.track.ToString(inv);
            var title = UIFactory.Text(back.transform, "Name", name.ToUpperInvariant(), 13, TextAnchor.UpperCenter);
            title.fontStyle = FontStyle.Bold;
            title.rectTransform.Stretch(4, 4, 4, 20);
            var list = UIFactory.Text(back.transform, "Levels", "LEVELS " + string.Join(" · ", levels.Select(n => n.ToString(inv))), 12, TextAnchor.LowerCenter);
            list.color = ScreenKit.Accent;
            list.rectTransform.Stretch(4, 20, 4, 4);
            tags.Add((back.rectTransform, new Vector3(place.x, 13f, place.z)));
        }
    }

    void PlaceTags()
    {
        var cam = cameraObject?.GetComponent<Camera>();
        if (cam == null || story?.mapPanel is not { } panel) return;
        float scale = panel.GetComponentInParent<Canvas>()?.scaleFactor ?? 1;
        foreach (var (tag, at) in tags)
        {
            var p = cam.WorldToScreenPoint(at);
            tag.gameObject.SetActive(p.Z > 0);
            var canvasPoint = new Vector2(p.X, cam.pixelHeight - p.Y) / Math.Max(1e-3f, scale);
            tag.anchoredPosition = canvasPoint - new Vector2(tag.sizeDelta.X / 2, tag.sizeDelta.Y);
        }
    }

    bool PopupOpen()
    {
        if (story == null) return false;
        foreach (var g in new[] { story.rewardPopup, story.adNotavailable, story.bonusFreeGift, story.changeTireMsg, story.stageUpgradeRequired, story.tutorialPopup, story.crashWarsPopup })
            if (g != null && g.activeInHierarchy) return true;
        return false;
    }

    void Show()
    {
        if (cameraObject == null || map == null) return;
        shown = true;
        marker ??= StoryWorldMap.Fill(map.transform, tuning);
        map.SetActive(true);
        BuildTags();
        tagLayer?.SetActive(true);
        var cam = cameraObject.GetComponent<Camera>();
        var look = RenderWorld.For(Runtime.Current).Settings;
        homePosition = cameraObject.transform.position;
        homeRotation = cameraObject.transform.rotation;
        homeFov = cam?.fieldOfView ?? 60;
        // Daylight over the map, whatever the yard's dusk; the yard's look comes back with the bike.
        homeLook = (look.sunColor, look.ambientSky, look.ambientGround, look.fogDensity, look.shadowDistance);
        look.sunColor = new Color(1f, 0.96f, 0.88f);
        look.ambientSky = new Color(0.55f, 0.62f, 0.72f);
        look.ambientGround = new Color(0.32f, 0.34f, 0.28f);
        look.fogDensity = 0.002f;
        look.shadowDistance = tuning.cameraHeight * 2.5f;
        if (cam != null) cam.fieldOfView = tuning.fieldOfView;
        float pitch = tuning.cameraPitch * MathX.Deg2Rad;
        cameraObject.transform.rotation = MathX.LookRotation(new Vector3(0, -MathF.Sin(pitch), MathF.Cos(pitch)));
        cameraObject.transform.position = CameraSpotFor(tuning.PlaceOf(StoryLevels.Get(GameManager.storyLevel)?.track ?? 0));
        follow ??= cameraObject.GetComponent<CameraFollow>() ?? cameraObject.AddComponent<CameraFollow>();
        follow.dragSpeed = tuning.dragSpeed;
        follow.wheelZoom = tuning.wheelZoom;
        follow.enabled = true;
        shownLevel = -1;
        covered = false;
        CameraFollow.shouldPan = true;
    }

    void Hide()
    {
        shown = false;
        map?.SetActive(false);
        tagLayer?.SetActive(false);
        if (follow != null) follow.enabled = false;
        if (cameraObject == null) return;
        cameraObject.transform.position = homePosition;
        cameraObject.transform.rotation = homeRotation;
        if (cameraObject.GetComponent<Camera>() is { } cam) cam.fieldOfView = homeFov;
        var look = RenderWorld.For(Runtime.Current).Settings;
        (look.sunColor, look.ambientSky, look.ambientGround, look.fogDensity, look.shadowDistance) = homeLook;
    }
}

/// <summary>The world map zoomed all the way out over the first series, for pictures.</summary>
public static class StoryWorldShowcase
{
    [GameScene("story-world")]
    public static void Wide(Engine.Core.Scene scene)
    {
        StoryShowcase.Profile(4);
        var gm = MainMenuScreen.Build(scene);
        var view = GameObject.FindObjectOfType<StoryMapView>();
        if (view != null)
        {
            view.tuning = DataFile.Load<StoryMapTuning>("storymap.json");
            view.tuning.fieldOfView = 50;
        }
        gm.GetComponent<Customization>()?.RaceButtonPressed();
    }
}
