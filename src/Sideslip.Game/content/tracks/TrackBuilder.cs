using Sideslip.Game.Shell;
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Physics;
using Sideslip.Engine.Rendering;
using H = Sideslip.Game.Content.MeshGrid;

namespace Sideslip.Game.Content;

/// <summary>Builds a track's objects from its data: everything the race, the rivals and the tutorial look up by name,
/// plus the road, terrain, barriers, props, start gantry and sky.</summary>
public static class TrackBuilder
{
    /// <summary>Called on every track built, after its objects exist: the race and physics layers add their behaviours
    /// and colliders here (lap trackers, route circuits, colliders from <see cref="TrackVolume"/>).</summary>
    public static event Action<GameObject, TrackDefinition>? Built;

    /// <summary>False builds only what rides and decides a race (colliders, volumes, routes, spawns): for runs that draw
    /// nothing, such as a headless race. The road, terrain, barrier walls and props are then left out. Set per thread, so
    /// tracks built elsewhere at the same time keep theirs.</summary>
    public static bool DrawnParts { get => !withoutDrawnParts; set => withoutDrawnParts = !value; }
    [ThreadStatic] static bool withoutDrawnParts;

    public static int RoadLayer => GameLayers.Road;
    public static int ObstacleLayer => GameLayers.Obstacle;
    public static int TriggerLayer => GameLayers.Trigger;

    /// <summary>A template "Track_&lt;id&gt;", outside every scene: instances of it are named "Track_&lt;id&gt;(Clone)".</summary>
    public static GameObject CreateTemplate(int id)
    {
        var root = GameObject.CreateTemplate("Track_" + id);
        Fill(root, TrackLibrary.Get(id));
        return root;
    }

    /// <summary>A live instance in the current scene, made the way the race makes it: from the template.</summary>
    public static GameObject Instantiate(int id) => GameObject.Instantiate(CreateTemplate(id));

    public static void Fill(GameObject root, TrackDefinition def)
    {
        GameLayers.Register();
        Environment(root.transform, def.Theme);
        if (def.Kind == TrackKind.Arena) ArenaBuilder.Fill(root, def);
        else RoadTrack(root, def, TrackLibrary.Layout(def.Id) ?? TrackLayout.Build(def));
        Built?.Invoke(root, def);
    }

    static GameObject Node(Transform parent, string name, Vector3 pos = default, Quaternion? rot = null, string tag = "Untagged")
    {
        var go = ModelKit.Node(parent, name, pos, rot);
        go.tag = tag;
        return go;
    }

    public static GameObject Volume(Transform parent, Volume v, bool trigger, int layer)
    {
        var go = Node(parent, v.Name, v.Position, v.Rotation, v.Tag);
        go.layer = layer;
        var box = go.AddComponent<BoxCollider>();
        box.size = v.Size; box.isTrigger = trigger;
        return go;
    }

    static void Environment(Transform root, TrackTheme theme)
    {
        var env = Node(root, "Environment");
        var atm = (TrackAtmosphere)env.AddComponent(new TrackAtmosphere());
        atm.Theme = theme;
        var sun = Node(env.transform, "Sun", default, MathX.LookRotation(TrackAtmosphere.SunDirection(theme)));
        var light = sun.AddComponent<Light>();
        light.color = ContentLooks.ToColor(H.Hex(theme.SunColor));
        light.intensity = theme.SunIntensity * 1.1f;
    }

    static void RoadTrack(GameObject root, TrackDefinition def, TrackLayout l)
    {
        var r = root.transform;
        var mesher = new TrackMesher(l);
        var theme = def.Theme;

        // Drawn surfaces.
        var road = Node(r, "Road");
        var terrain = Node(r, "Terrain");
        foreach (var part in DrawnParts ? mesher.BuildAll() : new List<TrackMeshPart>())
        {
            var go = Node(part.Surface == "ground" ? terrain.transform : road.transform, part.Name);
            var mat = part.Surface switch
            {
                "ground" or "verge" => ContentLooks.Surface(part.Surface, theme.GroundKind),
                _ => ContentLooks.Surface(part.Surface),
            };
            ContentLooks.Draw(go, part.Mesh, mat, shadows: part.Surface is "barrier");
            if (part.Lods != null) go.GetComponent<MeshRenderer>()!.lods = part.Lods;
        }

        // What the bikes ride on and bump into.
        var surface = Node(r, "RoadSurface");
        surface.layer = RoadLayer;
        int k = 0;
        foreach (var m in mesher.CollisionSurface())
        {
            var go = Node(surface.transform, "Surface_" + k++);
            go.layer = RoadLayer;
            go.AddComponent<MeshCollider>().sharedMesh = m;
        }
        var barriers = Node(r, "Barriers");
        foreach (var b in mesher.BarrierBoxes()) Volume(barriers.transform, b, trigger: false, ObstacleLayer);

        // Checkpoint chains, one per rider kind: each tracker switches its own volumes on and off.
        if (l.HasLapChains)
        {
            var lap = Node(r, "LapTracker");
            foreach (var c in l.Checkpoints) Volume(lap.transform, c, trigger: true, TriggerLayer);
            lap.AddComponent<Sideslip.Game.Race.LapTracker>();
            var lapAi = Node(r, "LapTrackerAI");
            foreach (var c in l.CheckpointsAI) Volume(lapAi.transform, c, trigger: true, TriggerLayer);
        }

        Node(r, "Spawn", l.Spawn.Position, l.Spawn.Rotation);
        Node(r, "AISpawn", l.AISpawn.Position, l.AISpawn.Rotation);
        var multi = Node(r, "MultipleSpawns");
        Node(multi.transform, "0", l.Spawn.Position, l.Spawn.Rotation);
        Node(multi.transform, "1", l.AISpawn.Position, l.AISpawn.Rotation);

        foreach (var routeName in new[] { "AI_PATH", "#WaypointSystem" })
        {
            var route = Node(r, routeName);
            for (int i = 0; i < l.Waypoints.Count; i++)
                Node(route.transform, $"Waypoint {i:000}", l.Waypoints[i].Position, l.Waypoints[i].Rotation);
        }

        var hints = Node(r, "AIHints");
        foreach (var h in l.Hints) Volume(hints.transform, h, trigger: true, TriggerLayer);
        if (l.SpeedCornerZones.Count > 0)
        {
            var zones = Node(r, "SpeedCornerZones");
            for (int i = 0; i < l.SpeedCornerZones.Count; i++)
            {
                var zone = Volume(zones.transform, l.SpeedCornerZones[i], trigger: true, TriggerLayer);
                if (i >= l.SpeedCornerMarkers.Count) continue;
                // The zone's first child is its marker: the read-out measures how close the rear wheel passes it.
                var m = l.SpeedCornerMarkers[i];
                var marker = Node(zone.transform, m.Name);
                marker.transform.SetPositionAndRotation(m.Position, m.Rotation);
                marker.layer = TriggerLayer;
                var box = marker.AddComponent<BoxCollider>();
                box.size = m.Size; box.isTrigger = true;
            }
        }
        if (l.BonusBoxes.Count > 0)
        {
            var boxes = Node(r, "Boxes");
            foreach (var b in l.BonusBoxes) GateBox(boxes.transform, "NormalGate", b.Position, b.Rotation);
        }
        Volume(r, l.CrashTrigger, trigger: true, TriggerLayer);

        StartGantry(r, l, l.Line.Closed ? def.Start : l.Line.Locate(l.Spawn.Position).distance + 6f);
        if (l.WinGate is { } gate)
        {
            Volume(r, gate, trigger: true, TriggerLayer).AddComponent<Sideslip.Game.Race.wingate>();
            StartGantry(r, l, l.Line.Locate(gate.Position).distance, finish: true);
        }

        if (def.Kind == TrackKind.Tutorial)
        {
            var set = Node(r, "#TutorialSet2");
            Node(set.transform, "Spawn", l.TutorialSpawn.Position, l.TutorialSpawn.Rotation);
            var boxes = Node(set.transform, "Boxes");
            foreach (var b in l.TutorialBoxes) GateBox(boxes.transform, "BlueGate", b.Position, b.Rotation);
            set.SetActive(false);
        }

        TrackProps.PlaceSolids(r, def, l, mesher);
        if (DrawnParts) TrackProps.Place(r, def, l, mesher);
    }

    /// <summary>The chequered line across the road and a gantry over it with two towers and a banner.</summary>
    static void StartGantry(Transform r, TrackLayout l, float distance, bool finish = false)
    {
        var s = l.Line.At(distance);
        var go = Node(r, finish ? "FinishGantry" : "StartGantry", s.Position, s.Rotation);
        float w = s.Width;
        // Chequered line: two rows of squares painted on the road.
        var mb = new H();
        int cols = (int)(w / 0.75f);
        float cell = w / cols;
        for (int row = 0; row < 2; row++)
            for (int c = 0; c < cols; c++)
            {
                uint col = ((row + c) & 1) == 0 ? H.Hex("F4F4F4") : H.Hex("181818");
                float x0 = -w / 2 + c * cell, z0 = row * cell - cell;
                int a = mb.Add(new(x0, 0.025f, z0), new(0, 0), col), b = mb.Add(new(x0, 0.025f, z0 + cell), new(0, 1), col);
                int cc = mb.Add(new(x0 + cell, 0.025f, z0 + cell), new(1, 1), col), d = mb.Add(new(x0 + cell, 0.025f, z0), new(1, 0), col);
                mb.Quad(a, b, cc, d);
            }
        ContentLooks.Draw(Node(go.transform, "Chequers"), mb.Build(), ContentLooks.Surface("line"), shadows: false);
        float span = w / 2 + l.Definition.Verge + 0.8f;
        var tower = Shapes.Box(new(0.8f, 7f, 0.8f), H.Hex("2A2C30"));
        var beam = Shapes.Box(new(span * 2 + 0.8f, 1.6f, 0.9f), H.Hex("2A2C30"));
        var board = Shapes.Box(new(span * 1.4f, 1.1f, 0.95f), finish ? H.Hex("D02020") : H.Hex("1E50C8"));
        var parts = new List<(MeshData, Vector3, Quaternion)>
        {
            (tower, new(-span, 3.5f, 0), Quaternion.Identity), (tower, new(span, 3.5f, 0), Quaternion.Identity),
            (beam, new(0, 7.4f, 0), Quaternion.Identity), (board, new(0, 7.4f, 0), Quaternion.Identity),
        };
        var mesh = Shapes.Merge(parts.ToArray());
        mesh = Shapes.Merge((mesh, Vector3.Zero, Quaternion.Identity), (ChequerBand(span), Vector3.Zero, Quaternion.Identity));
        ContentLooks.Draw(Node(go.transform, "Gantry"), mesh, ContentLooks.Surface("propGloss"));
        // Start lights (or finish flags) on the beam.
        var lamps = new List<(MeshData, Vector3, Quaternion)>();
        for (int i = 0; i < 5; i++)
            lamps.Add((Shapes.Box(new(0.5f, 0.5f, 0.2f), finish ? (i % 2 == 0 ? H.Hex("F4F4F4") : H.Hex("181818")) : H.Hex("FF2A1A")), new((i - 2) * 0.9f, 6.2f, -0.5f), Quaternion.Identity));
        ContentLooks.Draw(Node(go.transform, "Lights"), Shapes.Merge(lamps.ToArray()), ContentLooks.Surface(finish ? "prop" : "glow"), shadows: false);
    }

    /// <summary>A chequered band along the gantry beam's underside: two rows of 0.5 m squares on both faces and under
    /// the lower row, standing 3 cm proud of the beam. Only the faces one can see: the squares' sides touch their
    /// neighbours' and their tops lie in the beam.</summary>
    static MeshData ChequerBand(float span)
    {
        const float cell = 0.5f, rowH = 0.25f, halfDepth = 0.48f, bottom = 6.7f - 0.12f - rowH / 2;
        int cells = (int)(span * 2 / cell);
        var mb = new H();
        for (int i = 0; i < cells; i++)
            for (int row = 0; row < 2; row++)
            {
                uint c = ((i + row) & 1) == 0 ? H.Hex("F4F4F4") : H.Hex("161616");
                float x0 = -span + i * cell, x1 = x0 + cell, y0 = bottom + row * rowH, y1 = y0 + rowH;
                // Front (-z) and back (+z), each wound clockwise seen from outside; the lower row's underside too.
                mb.Face(new(x0, y0, -halfDepth), new(x0, y1, -halfDepth), new(x1, y1, -halfDepth), new(x1, y0, -halfDepth), c);
                mb.Face(new(x1, y0, halfDepth), new(x1, y1, halfDepth), new(x0, y1, halfDepth), new(x0, y0, halfDepth), c);
                if (row == 0) mb.Face(new(x0, y0, halfDepth), new(x0, y0, -halfDepth), new(x1, y0, -halfDepth), new(x1, y0, halfDepth), c);
            }
        // Both ends of the band, in the colours of the end squares.
        foreach (var (i, x) in new[] { (0, -span), (cells - 1, -span + cells * cell) })
            for (int row = 0; row < 2; row++)
            {
                uint c = ((i + row) & 1) == 0 ? H.Hex("F4F4F4") : H.Hex("161616");
                float y0 = bottom + row * rowH, y1 = y0 + rowH;
                if (i == 0) mb.Face(new(x, y0, halfDepth), new(x, y1, halfDepth), new(x, y1, -halfDepth), new(x, y0, -halfDepth), c);
                else mb.Face(new(x, y0, -halfDepth), new(x, y1, -halfDepth), new(x, y1, halfDepth), new(x, y0, halfDepth), c);
            }
        return mb.Build();
    }

    static readonly Dictionary<string, (uint body, uint band)> BoxColours = new()
    {
        ["BlueGate"] = (H.Hex("1E6CFF"), H.Hex("A8D0FF")),
        ["RedGate"] = (H.Hex("E02020"), H.Hex("FFB0A0")),
        ["NormalGate"] = (H.Hex("20C040"), H.Hex("C8FFB0")),
    };

    /// <summary>A box to ride through: a glowing crate on a trigger volume, tagged by kind ("BlueGate", "RedGate", "NormalGate").</summary>
    public static GameObject GateBox(Transform parent, string tag, Vector3 position, Quaternion rotation)
    {
        var go = Node(parent, tag == "NormalGate" ? "BonusBox" : tag == "BlueGate" ? "BlueBox" : "RedBox", position, rotation, tag);
        go.layer = TriggerLayer;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(1.5f, 1.5f, 1.5f); box.isTrigger = true;
        var (body, band) = BoxColours[tag];
        var mesh = Shapes.Merge(
            (Shapes.Box(new(1.2f, 1.2f, 1.2f), body), Vector3.Zero, Quaternion.Identity),
            (Shapes.Box(new(1.26f, 0.12f, 1.26f), band), new(0, 0.42f, 0), Quaternion.Identity),
            (Shapes.Box(new(1.26f, 0.12f, 1.26f), band), new(0, -0.42f, 0), Quaternion.Identity));
        var vis = Node(go.transform, "Crate");
        ContentLooks.Draw(vis, mesh, BoxMaterial(tag));
        // The first child carries a collider of its own for the crash test of the box (the box's solid part).
        var solid = vis.AddComponent<BoxCollider>();
        solid.size = new Vector3(1.2f, 1.2f, 1.2f); solid.isTrigger = true;
        return go;
    }

    static readonly Dictionary<string, Material> boxMats = new();

    static Material BoxMaterial(string tag)
    {
        lock (boxMats)
        {
            if (boxMats.TryGetValue(tag, out var m)) return m;
            var c = ContentLooks.ToColor(BoxColours[tag].body);
            m = new Material(Color.white, SurfaceFinish.Gloss) { name = tag, emission = new Color(c.r * 0.35f, c.g * 0.35f, c.b * 0.35f) };
            return boxMats[tag] = m;
        }
    }

    /// <summary>Templates of the three boxes for the arena spawner.</summary>
    public static GameObject BoxTemplate(string tag)
    {
        var holder = GameObject.CreateTemplate(tag + " template");
        var box = GateBox(holder.transform, tag, Vector3.Zero, Quaternion.Identity);
        box.transform.SetParent(null, false);
        return box;
    }
}
