/*
 * Assembles the showcase: Build sets light and camera, lays ground, road and trees, then adds the
 * bike and what is arranged around it. RoadAt ties the road and the trees to one centre line,
 * while CameraAt and LookAt aim the camera, place the row of finishes and, for CameraAt, turn the
 * roadside screen. The bike has to exist before Effects hangs emitters on it and before
 * AddInterface searches for it by name. Once the scene runs, SandboxSkid rewrites its mesh every
 * frame and SandboxOrbit moves the marker in physics steps.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Particles;
using Sideslip.Engine.Rendering;


namespace Sideslip.App.Scenes;

/// <summary>The showcase scene: a bike-sized machine on a country road under an open sky, the three metal and paint finishes,
/// smoke, sparks, an exhaust flame and a trail. Interface widgets are added by the interface half (see AddInterface).</summary>
public static partial class SandboxScene
{
    /// <summary>The interface part of the showcase; implemented beside this file by the interface code.</summary>
    static partial void AddInterface(Scene scene);

    [GameScene("sandbox", IsDefault = true)]
    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var look = RenderWorld.For(rt).Settings;
        look.fogDensity = 0.0032f;

        var sun = new GameObject("Sun");
        sun.transform.rotation = MathX.LookRotation(new Vector3(-0.72f, -0.52f, 0.46f));
        sun.AddComponent<Light>();

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 45f;
        // LookAt turns the camera from where it stands, so the position has to be set first.
        camGo.transform.position = CameraAt;
        camGo.transform.LookAt(LookAt);

        Ground(scene);
        Road();
        Trees();
        var bike = SandboxBike.Build("Bike");
        bike.transform.position = new Vector3(0, 0, 0);
        // Runs while the bike holds only its own parts; Effects parents its moving emitters to it
        // afterwards, so they are not there to be combined.
        StaticBatching.Combine(bike);
        Finishes();
        Effects(bike);
        Orbiter();
        SkidMarks();
        Screen(bike);
        // Comes after the bike is built, because the interface half finds it with
        // GameObject.Find("Bike") and leaves out the engine sound when there is none.
        AddInterface(scene);
    }

    static readonly Vector3 CameraAt = new(3.9f, 1.55f, 3.1f), LookAt = new(-0.35f, 0.62f, 0.55f);

    /// <summary>
    /// Without a parent the part becomes a root object. The material is assigned as shared, so
    /// parts given the same one, such as the three plinths, use a single instance and a change to
    /// it shows on all of them.
    /// </summary>
    static GameObject Part(string name, MeshData mesh, Material mat, Transform? parent = null, bool shadows = true)
    {
        var go = parent != null ? new GameObject(name, parent) : new GameObject(name);
        go.AddComponent<MeshFilter>().mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        r.castShadows = shadows;
        return go;
    }

    static void Ground(Scene scene)
    {
        // One wide field that rises into hills far out, so the horizon is not a straight edge.
        var ground = MeshBuilder.Plane(1400, 1400, 110, 110, 1400 / 5f, 1400 / 5f);
        // Height depends on the distance r from the origin: 0 up to 140, so the bike stands on
        // level ground, then rising to the full 10 + 85n from 520 outwards. At r = 330 the blend
        // is 0.5 and the height half of that.
        for (int i = 0; i < ground.Vertices.Length; i++)
        {
            var v = ground.Vertices[i];
            float r = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
            float rise = Smooth(140, 520, r);
            // Dividing by the field's size and adding 0.5 maps coordinates from -700 to 700 onto 0
            // to 1 for the noise.
            float n = ProceduralTextures.TileNoise(v.X / 1400 + 0.5f, v.Z / 1400 + 0.5f, 6, 3, 11);
            ground.Vertices[i] = new Vector3(v.X, rise * (10 + 85 * n), v.Z);
        }
        // The vertices were moved after the plane was made, so its normals still describe a flat
        // field and would light the hills as if they were level.
        ground.RecalculateNormals();
        var grass = new Material(Color.white) { name = "grass", mainTexture = ProceduralTextures.Grass(256) };
        // Cut into cells so the camera and the sun's shadow pass skip the parts out of view.
        StaticBatching.SplitIntoCells(Part("Ground", ground, grass, shadows: false).GetComponent<MeshRenderer>()!, 350);
    }

    /// <summary>
    /// Eases from 0 at a to 1 at b with no slope at either end, and holds those values outside.
    /// With a = 140 and b = 520, x = 235 gives t = 0.25 and a result of about 0.16. The two bounds
    /// must differ, as their difference is the divisor.
    /// </summary>
    static float Smooth(float a, float b, float x) { float t = Math.Clamp((x - a) / (b - a), 0, 1); return t * t * (3 - 2 * t); }

    /// <summary>The road's centre line: a long gentle S that passes under the bike along z.</summary>
    static Vector3 RoadAt(float z) => new(MathF.Sin(z / 60f) * 18f - MathF.Sin(0) * 18f - 1.2f, 0, z);

    static void Road()
    {
        // Points every 4 units along z, lifted 0.02 so the asphalt does not coincide with the
        // level ground. Asphalt and painted lines are all swept along the frames made from this
        // one path, which keeps them aligned through the bends.
        var path = new List<Vector3>();
        for (float z = -420; z <= 420; z += 4) path.Add(RoadAt(z) + new Vector3(0, 0.02f, 0));
        var frames = MeshBuilder.FramesAlong(path, Vector3.UnitY);
        var asphalt = new Material(Color.white) { name = "asphalt", mainTexture = ProceduralTextures.Asphalt(256), textureScale = new Vector2(2, 1) };
        // The outer points drop 0.05 below a path that is only 0.02 up, so the road's edges end at
        // -0.03, under level ground, and no gap shows beneath them.
        var section = new[] { new Vector2(-4.6f, -0.05f), new Vector2(-4.4f, 0), new Vector2(4.4f, 0), new Vector2(4.6f, -0.05f) };
        Part("Road", MeshBuilder.Loft(section, frames, vScale: 4.4f), asphalt, shadows: false);
        var paint = new Material(new Color(0.92f, 0.92f, 0.88f)) { name = "road paint" };
        // Each strip is 0.18 wide, lies inside the flat part that ends at 4.4, and sits 0.006
        // above the asphalt so the two surfaces do not fight for the same depth.
        foreach (float x in new[] { -4.05f, 4.05f })
        {
            var strip = new[] { new Vector2(x - 0.09f, 0.006f), new Vector2(x + 0.09f, 0.006f) };
            Part("Edge line", MeshBuilder.Loft(strip, frames), paint, shadows: false);
        }
        // Dashed centre line: short lofts along the path.
        var b = new MeshBuilder();
        // A dash covers the gap between two neighbouring frames and the next two gaps stay bare:
        // about 4 units painted, 8 unpainted. The bound keeps frames[i + 1] inside the list.
        for (int i = 0; i + 2 < frames.Count; i += 3)
            b.Add(MeshBuilder.Loft(new[] { new Vector2(-0.07f, 0.006f), new Vector2(0.07f, 0.006f) }, new[] { frames[i], frames[i + 1] }));
        Part("Centre line", b.ToMesh(), paint, shadows: false);
    }

    static void Trees()
    {
        // The fixed seed gives the same wood on every run. The draws are taken in sequence, so
        // adding, removing or reordering one changes all the trees after it.
        var rng = new Random(7);
        var trunk = MeshBuilder.Painted(MeshBuilder.Cylinder(0.18f, 0.12f, 2.2f, 7), new Color(0.36f, 0.25f, 0.16f));
        var b = new MeshBuilder();
        int placed = 0;
        // Counts trees that were placed, not attempts, so a rejected spot is drawn again until 140
        // stand.
        while (placed < 140)
        {
            float z = rng.NextSingle() * 500 - 250, side = rng.NextSingle() < 0.5f ? -1 : 1;
            // Between 9 and 119 units to one side of the centre line. The widest cone has a radius
            // of 1.7 × 1.7 = 2.89, so even the nearest branches stay off the asphalt, which ends
            // at 4.6.
            float x = RoadAt(z).X + side * (9 + rng.NextSingle() * 110);
            // Keeps a square of 28 by 28 units around the origin open, where the bike and the main
            // camera stand.
            if (MathF.Abs(x) < 14 && MathF.Abs(z) < 14) continue;
            float s = 0.8f + rng.NextSingle() * 0.9f;
            var at = new Vector3(x, 0, z);
            var green = new Color(0.16f + rng.NextSingle() * 0.08f, 0.30f + rng.NextSingle() * 0.12f, 0.12f);
            // Scale is applied before the translation, so it does not reach the offset; the offset
            // is multiplied by s by hand. Half the trunk's height, 1.1 × s, puts its foot on y = 0
            // at any size.
            b.Add(trunk, Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(at + new Vector3(0, 1.1f * s, 0)));
            // Three cones of shrinking radius (1.7, 1.28, 0.86) with centres 1.25 apart. At scale
            // 1 the lowest spans 1.3 to 3.9 and the next starts at 2.7, so they overlap and no
            // trunk shows between them.
            for (int k = 0; k < 3; k++)
            {
                var cone = MeshBuilder.Painted(MeshBuilder.Cylinder(1.7f - k * 0.42f, 0f, 2.6f - k * 0.3f, 9), green * (1f - k * 0.06f));
                b.Add(cone, Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(at + new Vector3(0, (2.6f + k * 1.25f) * s, 0)));
            }
            placed++;
        }
        // The white material leaves the painted vertex colours unchanged, which lets trunks and
        // all shades of green share one mesh before it is cut into cells.
        StaticBatching.SplitIntoCells(Part("Trees", b.ToMesh(), new Material(Color.white) { name = "trees" }).GetComponent<MeshRenderer>()!, 125);
    }

    static void Finishes()
    {
        var plinth = new Material(new Color(0.55f, 0.55f, 0.53f)) { name = "plinth", mainTexture = ProceduralTextures.Noise(128, 8, 5, 0.75f, 1f) };
        var finishes = new (string name, Material mat)[]
        {
            ("Gloss", new Material(new Color(0.10f, 0.32f, 0.85f), SurfaceFinish.Gloss) { name = "gloss paint" }),
            ("Chrome", new Material(new Color(0.95f, 0.95f, 0.97f), SurfaceFinish.Chrome) { name = "chrome" }),
            ("Bare metal", new Material(new Color(0.72f, 0.70f, 0.66f), SurfaceFinish.BareMetal) { name = "bare metal" }),
        };
        for (int i = 0; i < finishes.Length; i++)
        {
            // In a row to the right of the bike as the camera sees it, each a little further away.
            var fwd = Vector3.Normalize(new Vector3(LookAt.X - CameraAt.X, 0, LookAt.Z - CameraAt.Z));
            // The level view direction turned a quarter: a view along +z gives +x. Here fwd is
            // about (-0.86, 0, -0.51), so right is about (-0.51, 0, 0.86).
            var right = new Vector3(fwd.Z, 0, -fwd.X);
            // The first stand is 1.75 to the right and 0.2 further off, the last 3.85 and 1.3.
            var at = new Vector3(0, 0, 0.2f) + right * (1.75f + i * 1.05f) + fwd * (0.2f + i * 0.55f);
            var stand = Part("Plinth " + finishes[i].name, MeshBuilder.Box(0.7f, 0.5f, 0.7f), plinth);
            // The half-unit box reaches from the ground to 0.5, and the ball of radius 0.3 centred
            // at 0.8 just touches its top.
            stand.transform.position = at + new Vector3(0, 0.25f, 0);
            var ball = Part(finishes[i].name, MeshBuilder.Sphere(0.3f, 28, 16), finishes[i].mat);
            ball.transform.position = at + new Vector3(0, 0.8f, 0);
        }
    }

    static void Effects(GameObject bike)
    {
        // Tyre smoke from the back wheel, drifting up and back.
        var smoke = new GameObject("Tyre smoke", bike.transform);
        smoke.transform.localPosition = new Vector3(0, 0.12f, -0.85f);
        smoke.transform.localRotation = MathX.LookRotation(new Vector3(0.3f, 0.45f, -1f));
        var e = smoke.AddComponent<ParticleEmitter>();
        // The cap must stay above rate times longest life or emission stalls: 12 × 2.2 is about 26
        // here, 260 × 0.16 about 42 for the flame and 90 × 0.6 = 54 for the sparks.
        e.maxParticles = 48; e.rateOverTime = 12; e.startLifetimeMin = 1.4f; e.startLifetimeMax = 2.2f;
        e.startSpeedMin = 0.9f; e.startSpeedMax = 1.9f; e.startSizeMin = 0.3f; e.startSizeMax = 0.45f; e.sizeStart = 1f; e.sizeEnd = 3.2f;
        e.coneAngle = 28; e.shapeRadius = 0.15f; e.gravityModifier = -0.025f; e.drag = 0.5f;
        e.startColor = new Color(0.88f, 0.88f, 0.88f, 0.85f);
        e.colorOverLifetime.SetKeys(new[] { (Color.white, 0f), (new Color(0.82f, 0.82f, 0.85f), 1f) }, new[] { (0.8f, 0f), (0.45f, 0.6f), (0f, 1f) });
        // Three seconds outlast the longest life of 2.2, so the plume is already full in the first
        // frame. The flame and the sparks are also run past their longest lives.
        Prewarm(e, 3f);

        // Boost flame out of the exhaust.
        var flame = new GameObject("Exhaust flame", bike.transform);
        flame.transform.localPosition = new Vector3(0.2f, 0.52f, -0.98f);
        flame.transform.localRotation = MathX.LookRotation(new Vector3(0, 0.18f, -1f));
        var f = flame.AddComponent<ParticleEmitter>();
        f.maxParticles = 160; f.rateOverTime = 260; f.startLifetimeMin = 0.08f; f.startLifetimeMax = 0.16f;
        f.startSpeedMin = 3.5f; f.startSpeedMax = 5.5f; f.startSizeMin = 0.12f; f.startSizeMax = 0.18f; f.sizeStart = 1.2f; f.sizeEnd = 0.35f;
        f.coneAngle = 7; f.shapeRadius = 0.02f; f.maxSpin = 360;
        f.material = new Material(new Color(1f, 0.62f, 0.25f)) { blend = BlendMode.Additive, unlit = true };
        f.colorOverLifetime.SetKeys(new[] { (new Color(0.7f, 0.8f, 1f), 0f), (new Color(1f, 0.35f, 0.08f), 1f) }, new[] { (1f, 0f), (0.8f, 0.5f), (0f, 1f) });
        Prewarm(f, 0.5f);

        // Sparks from a foot peg scraping the road.
        var sparks = new GameObject("Sparks", bike.transform);
        sparks.transform.localPosition = new Vector3(-0.3f, 0.03f, -0.1f);
        sparks.transform.localRotation = MathX.LookRotation(new Vector3(-0.6f, 0.5f, -1f));
        var s = sparks.AddComponent<ParticleEmitter>();
        s.maxParticles = 200; s.rateOverTime = 90; s.startLifetimeMin = 0.25f; s.startLifetimeMax = 0.6f;
        s.startSpeedMin = 2.5f; s.startSpeedMax = 5f; s.startSizeMin = 0.025f; s.startSizeMax = 0.04f; s.sizeStart = 1; s.sizeEnd = 0.6f;
        s.coneAngle = 25; s.gravityModifier = 1f; s.velocityStretch = 0.035f;
        s.material = new Material(new Color(1f, 0.8f, 0.35f)) { blend = BlendMode.Additive, unlit = true };
        Prewarm(s, 0.7f);
    }

    /// <summary>
    /// Call it after the emitter is fully set up, since the particles born here use the settings of
    /// that moment. Time advances in steps of a thirtieth of a second, about 90 for three seconds,
    /// so births and ageing are spread out as in play.
    /// </summary>
    static void Prewarm(ParticleEmitter e, float seconds)
    {
        e.Play();
        for (float t = 0; t < seconds; t += 1 / 30f) e.Simulate(1 / 30f);
    }

    static void SkidMarks()
    {
        var go = Part("Skid marks", SandboxSkid.NewMesh(), new Material(new Color(0.04f, 0.04f, 0.04f)) { blend = BlendMode.Transparent, name = "skid" }, shadows: false);
        go.GetComponent<MeshRenderer>()!.receiveShadows = false;
        go.AddComponent<SandboxSkid>();
    }

    /// <summary>A roadside screen showing what a second camera sees: drawing into a texture, as thumbnails do.</summary>
    static void Screen(GameObject bike)
    {
        // The picture has the 16:9 shape of the 1.6 by 0.9 quad that shows it, so it is not
        // stretched.
        var picture = new RenderTexture(320, 180);
        var camGo = new GameObject("Thumbnail Camera");
        camGo.transform.position = new Vector3(-2.6f, 0.9f, 0.4f);
        camGo.transform.LookAt(new Vector3(0, 0.6f, 0));
        var cam = camGo.AddComponent<Camera>();
        cam.targetTexture = picture; cam.fieldOfView = 40; cam.depth = -1; cam.shadows = false; cam.renderInterval = 3;

        var stand = new GameObject("Screen");
        stand.transform.position = new Vector3(-3.2f, 0, -2.2f);
        var toCamera = CameraAt - stand.transform.position;
        // The stand's forward axis points away from the main camera because the picture faces the
        // other way, along -z. Height is dropped from the direction to keep the post upright.
        stand.transform.rotation = MathX.LookRotation(new Vector3(-toCamera.X, 0, -toCamera.Z));
        var frame = new Material(new Color(0.15f, 0.15f, 0.16f), SurfaceFinish.BareMetal) { name = "screen frame" };
        var post = Part("Post", MeshBuilder.Cylinder(0.05f, 1.3f, 10), frame, stand.transform);
        post.transform.localPosition = new Vector3(0, 0.65f, 0.06f);
        var back = Part("Frame", MeshBuilder.Box(1.7f, 1.0f, 0.08f), frame, stand.transform);
        // The box reaches from 1.25 to 2.25, overlapping the post's top at 1.3. Its front face
        // lies at z = 0.02, just behind the picture at 0.
        back.transform.localPosition = new Vector3(0, 1.75f, 0.06f);
        var b = new MeshBuilder();
        // The lower corners take v = 1 and the upper ones v = 0; swapping them would turn the
        // picture upside down.
        b.Quad(new Vector3(-0.8f, -0.45f, 0), new Vector3(0.8f, -0.45f, 0), new Vector3(0.8f, 0.45f, 0), new Vector3(-0.8f, 0.45f, 0), -Vector3.UnitZ,
               new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0));
        var glass = Part("Picture", b.ToMesh(), new Material(Color.white) { renderTexture = picture, unlit = true, name = "screen picture" }, stand.transform, shadows: false);
        glass.transform.localPosition = new Vector3(0, 1.75f, 0.0f);
    }

    static void Orbiter()
    {
        var go = Part("Marker", MeshBuilder.Sphere(0.07f, 16, 10), new Material(new Color(1f, 0.85f, 0.2f)) { emission = new Color(0.5f, 0.35f, 0f), name = "marker" });
        go.AddComponent<SandboxOrbit>();
        go.AddComponent<PoseInterpolator>();
        var trail = go.AddComponent<TrailRenderer>();
        // At 1.2 seconds out of a four-second turn, the trail covers about three tenths of the
        // circle.
        trail.time = 1.2f; trail.startWidth = 0.08f; trail.endWidth = 0f;
        trail.colorGradient = new Gradient(new Color(1f, 0.8f, 0.2f, 0.9f), new Color(1f, 0.4f, 0.1f, 0f));
        trail.material = new Material(Color.white) { blend = BlendMode.Additive, unlit = true };
    }
}

/// <summary>Lays a fading skid mark along a weaving line on the road: a mesh of fixed size rewritten every frame.</summary>
public sealed class SandboxSkid : Behaviour
{
    /// <summary>
    /// Segments × Spacing sets the length of the mark, 19.2 units. Width is measured from the
    /// centre to either side, so the mark is 0.28 across.
    /// </summary>
    const int Segments = 160;
    const float Width = 0.14f, Spacing = 0.12f;
    MeshData mesh = null!;
    /// <summary>
    /// Starts at the head NewMesh fills with, so the first update carries on without a jump. The
    /// tail is then at 10.8; a start below 19.2 would make it negative, and the remainder in Line
    /// would place it beyond z = 14.
    /// </summary>
    float travelled = 30f;

    public static MeshData NewMesh()
    {
        var m = new MeshData
        {
            Vertices = new Vector3[Segments * 4], Normals = Enumerable.Repeat(Vector3.UnitY, Segments * 4).ToArray(),
            Uvs = new Vector2[Segments * 4], Colors = new uint[Segments * 4], Indices = new int[Segments * 6],
        };
        // Each segment owns four corners and two triangles that share the diagonal from v to v +
        // 2. This layout never changes, so the indices are written once and Fill only touches
        // positions and colours.
        for (int i = 0; i < Segments; i++)
        {
            int v = i * 4, k = i * 6;
            m.Indices[k] = v; m.Indices[k + 1] = v + 2; m.Indices[k + 2] = v + 1;
            m.Indices[k + 3] = v; m.Indices[k + 4] = v + 3; m.Indices[k + 5] = v + 2;
        }
        Fill(m, 30f);
        return m;
    }

    /// <summary>
    /// Weaves between x = -3.5 and -1.7 while z runs from 14 down to -26, then starts over every 40
    /// units. The height of 0.035 clears both the asphalt and its painted lines.
    /// </summary>
    static Vector3 Line(float s) => new(-2.6f + MathF.Sin(s * 0.35f) * 0.9f, 0.035f, 14f - (s % 40f));

    static void Fill(MeshData m, float head)
    {
        for (int i = 0; i < Segments; i++)
        {
            float s0 = head - i * Spacing, s1 = s0 - Spacing;
            var a = Line(s0); var b = Line(s1);
            // Neighbouring points are normally about 0.12 apart, while the restart spans 40 units.
            // Collapsing that segment to nothing avoids a quad stretched along the whole line.
            if (Vector3.DistanceSquared(a, b) > 1f) b = a; // where the line jumps back to its start
            // A collapsed segment has no direction, and normalising a zero vector would give NaN
            // corners, so +z stands in.
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, b - a == Vector3.Zero ? Vector3.UnitZ : b - a)) * Width;
            int v = i * 4;
            m.Vertices[v] = a - side; m.Vertices[v + 1] = a + side; m.Vertices[v + 2] = b + side; m.Vertices[v + 3] = b - side;
            // Fresh rubber is dark; older marks fade out along the line.
            var c = new Color(1, 1, 1, 0.75f * (1f - i / (float)Segments)).ToRgba32();
            // One colour for all four corners makes the fade go in small steps: alpha 0.75 at the
            // head, 0.375 at segment 80, nearly 0 at the last.
            m.Colors![v] = m.Colors[v + 1] = m.Colors[v + 2] = m.Colors[v + 3] = c;
        }
        // The arrays are rewritten in place and stay the same objects, so this counter is what
        // marks their contents as changed.
        m.Revision++;
    }

    /// <summary>
    /// The mesh must come from NewMesh, because Fill relies on its array sizes and on its colours
    /// being present.
    /// </summary>
    public override void Start() => mesh = GetComponent<MeshFilter>()!.mesh!;

    public override void Update()
    {
        travelled += Time.deltaTime * 6f;
        Fill(mesh, travelled);
    }
}

/// <summary>Circles the bike once every few seconds, moved in physics steps (its drawing is interpolated).</summary>
public sealed class SandboxOrbit : Behaviour
{
    public float radius = 1.6f, height = 1.5f, secondsPerTurn = 4f;
    float angle = 1.8f;

    /// <summary>
    /// Puts the marker on its circle before the first physics step, so it does not start out at the
    /// origin.
    /// </summary>
    public override void Awake() => Place();

    public override void FixedUpdate()
    {
        // Scaling by the step length keeps the speed independent of the physics rate: a quarter
        // turn per second at the default. secondsPerTurn must not be 0.
        angle += MathF.Tau * Time.fixedDeltaTime / secondsPerTurn;
        Place();
    }

    void Place()
    {
        // The doubled angle makes the marker bob twice per turn, between 1.25 and 1.75 at the
        // default height. The circle is centred on the world origin, where Build puts the bike.
        transform.position = new Vector3(MathF.Sin(angle) * radius, height + 0.25f * MathF.Sin(angle * 2), MathF.Cos(angle) * radius);
    }
}
