using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using static Sideslip.Game.Content.ModelKit;
using H = Sideslip.Game.Content.MeshGrid;

namespace Sideslip.Game.Content;

/// <summary>The proportions and style of one bike model.</summary>
public sealed record BikeStyle(
    string Name, float Wheelbase, float FrontR, float RearR, float FrontTyreW, float RearTyreW,
    float SeatHeight, float Rake, float ForkLen, Vector3 Tank, Vector3 Engine, bool Moto, bool BigBike, bool Rts,
    bool BodyHeadLight, bool RearMudguardTails, uint Accent)
{
    /// <summary>The body kind: 0 full-fairing sport bike, 1 naked muscle bike, 2 slim supersport, 3 hyper-moto.</summary>
    public int Kind => Moto ? 3 : BigBike ? 1 : BodyHeadLight ? 2 : 0;
}

/// <summary>The objects of an assembled bike that the riding model, the cameras and the race set-up wire up.</summary>
public sealed class BikeRig
{
    public GameObject Root = null!;
    public Transform Chassis = null!, FrontWheelTransform = null!, RearWheelTransform = null!, SwingArmTransform = null!;
    public Transform FrontForkLower = null!, SteeringHandlebar = null!, COM = null!, TurboExhaust = null!;
    public Transform FrontWheelAnchor = null!, RearWheelAnchor = null!, RiderMount = null!, CamAimTarget = null!;
    public Transform SpectatorCamAngles = null!, CrashColliders = null!;
    public BikeStyle Style = null!;
}

/// <summary>Procedural sport bikes, one per bike type, with every part variant side by side under its slot so the
/// bike assembly can switch them by number and paint them by colour field.</summary>
public static class BikeModels
{
    /// <summary>Part variants each model carries. Tails: model 1 keeps tails 0 and 5 on its rear mudguard.</summary>
    public const int Exhausts = 5, Rims = 4, Handles = 3, Cages = 3, Radiators = 3, HeadLights = 3, Tails = 4, Sprockets = 4;
    /// <summary>How far the extended swing arm moves the rear axle back, metres.</summary>
    public const float ExtendedArm = 0.12f;
    /// <summary>Steps round a tyre's section from wall to wall: its round shows only against the sky, head on.</summary>
    const int TyreTread = 6;
    /// <summary>Sides round a tyre: with 24 a 30 cm wheel's outline is within 3 mm of round.</summary>
    const int TyreSides = 24;
    /// <summary>Sides round the brake disks and the sprocket (their holes and teeth are in the texture).</summary>
    const int DiscSides = 18;

    public static readonly BikeStyle[] Styles =
    {
        new("DE_900", 1.44f, 0.31f, 0.32f, 0.12f, 0.18f, 0.86f, 24f, 0.74f, new(0.46f, 0.3f, 0.56f), new(0.38f, 0.36f, 0.44f), false, false, false, false, false, H.Hex("E8E8E8")),
        new("Ravu_Zideva_1200", 1.52f, 0.32f, 0.34f, 0.13f, 0.24f, 0.84f, 25f, 0.76f, new(0.5f, 0.32f, 0.6f), new(0.44f, 0.42f, 0.5f), false, true, false, false, true, H.Hex("C0C0C0")),
        new("DU6R", 1.38f, 0.3f, 0.31f, 0.11f, 0.16f, 0.88f, 23.5f, 0.72f, new(0.4f, 0.27f, 0.5f), new(0.32f, 0.32f, 0.38f), false, false, false, true, false, H.Hex("F0F0F0")),
        new("DE_900_RTS", 1.44f, 0.31f, 0.32f, 0.12f, 0.19f, 0.84f, 23.5f, 0.74f, new(0.46f, 0.28f, 0.58f), new(0.38f, 0.36f, 0.44f), false, false, true, false, false, H.Hex("F2C200")),
        new("Moto_Dievil_RTS", 1.52f, 0.32f, 0.34f, 0.13f, 0.25f, 0.82f, 24.5f, 0.76f, new(0.52f, 0.3f, 0.62f), new(0.46f, 0.42f, 0.5f), false, true, true, false, true, H.Hex("1E1E1E")),
        new("DU6R_RTS", 1.38f, 0.3f, 0.31f, 0.11f, 0.17f, 0.86f, 23f, 0.72f, new(0.4f, 0.26f, 0.52f), new(0.32f, 0.32f, 0.38f), false, false, true, true, false, H.Hex("00C8E0")),
        new("Zavuv_Edir_898", 1.46f, 0.33f, 0.32f, 0.1f, 0.15f, 0.96f, 27f, 0.9f, new(0.34f, 0.24f, 0.46f), new(0.32f, 0.34f, 0.38f), true, false, false, false, false, H.Hex("202020")),
        new("VavozIzur_RTS", 1.46f, 0.33f, 0.32f, 0.1f, 0.16f, 0.96f, 26.5f, 0.9f, new(0.34f, 0.24f, 0.46f), new(0.32f, 0.34f, 0.38f), true, false, true, false, false, H.Hex("FF6A00")),
    };

    // Looks of the paint slots (colour fields of the bike record) and of the fixed parts.
    public static Look Body(uint c) => new("bodyWrapClr", c, Finish.Gloss);
    static readonly Look FrameLook = new("frameClr", H.Hex("1A1A1A"), Finish.Gloss);
    static readonly Look CageLook = new("cageClr", H.Hex("1A1A1A"), Finish.Gloss);
    static readonly Look ArmLook = new("swingArmClr", H.Hex("B8BCC0"), Finish.Chrome);
    static readonly Look HandleLook = new("handleClr", H.Hex("1A1A1A"), Finish.Gloss);
    static readonly Look RimLook = new("rimClr", H.Hex("C0C0C0"), Finish.Metal);
    static readonly Look GoldRim = new("rimFixed", H.Hex("D4A020"), Finish.Chrome);
    static readonly Look LightLook = new("headLightClr", H.Hex("FFFFFF"), Finish.Gloss, Glow: true);
    static readonly Look RadLook = new("radiatorClr", H.Hex("1A1A1A"), Finish.Metal);
    static readonly Look TyreLook = new("tyre", H.Hex("161616"), Finish.Matte);
    static readonly Look DiskLook = new("disk", H.Hex("9A9EA4"), Finish.Metal);
    static readonly Look EngineLook = new("engine", H.Hex("2C2D30"), Finish.Metal);
    static readonly Look EngineCover = new("engineCover", H.Hex("4A4C50"), Finish.Metal);
    static readonly Look ChromeLook = new("chrome", H.Hex("D8DCE0"), Finish.Chrome);
    static readonly Look CarbonLook = new("carbon", H.Hex("26282C"), Finish.Gloss);
    static readonly Look TitaniumLook = new("titanium", H.Hex("8A7CA8"), Finish.Chrome);
    static readonly Look SeatLook = new("seat", H.Hex("141414"), Finish.Matte);
    static readonly Look BlackLook = new("plastic", H.Hex("101012"), Finish.Matte);
    static readonly Look GlassLook = new("glass", H.Hex("30404C"), Finish.Chrome);
    static readonly Look TailLight = new("tailLight", H.Hex("FF1A10"), Finish.Gloss, Glow: true);
    static readonly Look SprocketLook = new("sprocket", H.Hex("B0B0B0"), Finish.Metal);
    static Look Caliper(string hex) => new("caliper", H.Hex(hex), Finish.Gloss);

    public static string DisplayName(int type) => type switch
    {
        0 => "DE 900", 1 => "Ravu Zideva 1200", 2 => "DU6R", 3 => "DE 900 RTS",
        4 => "Ravu Zideva 1200 RTS", 5 => "DU6R RTS", 6 => "VavozIzur", 7 => "VavozIzur RTS", _ => "Bike",
    };

    /// <summary>Builds the model of a bike type under a parent (or as a root when parent is null) in its stock
    /// dress: exhaust 0, suspension 0, rim 0, fairing 0, no cage, handle 0, normal swing arm, tail 0, no radiator, head light 0.</summary>
    public static BikeRig Build(int bikeTypeNo, Transform? parent = null, uint bodyColor = 0)
    {
        if (bikeTypeNo < 0 || bikeTypeNo >= Styles.Length) throw new ArgumentOutOfRangeException(nameof(bikeTypeNo));
        using var scope = ContentLooks.ModelScope();
        var st = Styles[bikeTypeNo];
        if (bodyColor == 0) bodyColor = H.Hex("C80000");
        var root = parent == null ? new GameObject(st.Name) : new GameObject(st.Name, parent);
        root.tag = "Player";
        var rig = new BikeRig { Root = root, Style = st };
        var body = Body(bodyColor);
        var r = root.transform;

        float half = st.Wheelbase / 2;
        var rearAxle = new Vector3(0, st.RearR, -half);
        var frontAxle = new Vector3(0, st.FrontR, half);
        float rake = st.Rake * MathF.PI / 180f;
        var forkUp = new Vector3(0, MathF.Cos(rake), -MathF.Sin(rake));
        var head = frontAxle + forkUp * st.ForkLen;
        var pivot = new Vector3(0, st.RearR + 0.12f + (st.Moto ? 0.08f : 0), -half + 0.56f);

        // Physics anchors stay on the root, not on the leaning chassis.
        rig.FrontWheelAnchor = Node(r, "FrontWheel#", frontAxle).transform;
        var rwn = Node(r, "RearWheelNormal", rearAxle).transform;
        Node(r, "RearWheelExtented", rearAxle - new Vector3(0, 0, ExtendedArm));
        rig.RearWheelAnchor = Node(rwn, "RearWheel#").transform;
        rig.COM = Node(r, "COM", new Vector3(0, 0.55f, -0.05f)).transform;
        rig.CamAimTarget = Node(r, "Cam Aim Target#", new Vector3(0, 1.0f, 0.6f)).transform;
        rig.CrashColliders = Node(r, "CrashColliders", new Vector3(0, 0.6f, 0)).transform;
        rig.CrashColliders.gameObject.SetActive(false);
        rig.SpectatorCamAngles = BikeTemplate.SpectatorAnchors(r);

        var chassis = Node(r, "chassis").transform;
        rig.Chassis = chassis;
        Node(chassis, "Rider#", new Vector3(0, st.SeatHeight + 0.02f, -0.22f));
        rig.RiderMount = chassis.Find("Rider#")!;

        BuildBody(chassis, st, body, head, pivot);
        BuildExtras(chassis, st, body, head, pivot, rig);
        BuildFront(chassis, st, body, head, frontAxle, rig);
        BuildRear(chassis, st, body, pivot, rearAxle, rig);
        Dress(rig, bikeTypeNo);
        return rig;
    }

    /// <summary>The stock tyre tread, brake disk and sprocket textures, as the assembly would fit them.</summary>
    static void Dress(BikeRig rig, int type)
    {
        foreach (var w in new[] { rig.FrontWheelTransform, rig.RearWheelTransform })
            if (w.gameObject.GetComponent<MeshRenderer>() is { } r) r.sharedMaterial = ContentTextures.TireMaterials[0];
        if (rig.FrontWheelTransform.parent!.Find("FrontDisk")?.gameObject.GetComponent<MeshRenderer>() is { } d)
            d.sharedMaterial!.mainTexture = ContentTextures.DiskTextures[type == 1 ? 1 : 3];
        if (rig.RearWheelTransform.Find("Sprocket")?.gameObject.GetComponent<MeshRenderer>() is { } sp)
            sp.sharedMaterial!.mainTexture = ContentTextures.SprocketTextures[0];
    }

    static void BuildBody(Transform c, BikeStyle st, Look body, Vector3 head, Vector3 pivot)
    {
        float s = st.BigBike ? 1.08f : 1f;
        float tankY = st.SeatHeight + 0.1f;
        // Main shell: tank and the top of the fairing. The garage paints everything tagged "BodyPaint" with it.
        var tank = Shapes.Taper(st.Tank, new Vector2(0.72f, 0.78f), new Vector3(0, 0.02f, -0.04f));
        Piece(c, "BikeMesh", tank, body, new Vector3(0, tankY, head.Z - 0.5f), tag: "BodyPaint");
        // Knee cut-outs and tank sides.
        foreach (float x in new[] { -1f, 1f })
            Piece(c, x < 0 ? "TankSideL" : "TankSideR", Shapes.Taper(new Vector3(0.06f, 0.22f, 0.42f) * s, new Vector2(0.6f, 0.8f)), body,
                new Vector3(x * st.Tank.X * 0.5f, tankY - 0.12f, head.Z - 0.52f), ModelKit.Euler(0, 0, x * 8), "BodyPaint");
        if (st.Kind == 0 || st.Kind == 2)
        {
            // The nose: a wedge that narrows and sweeps forward over the head stock; the supersport's is longer, lower
            // and sharper, with longer side panels reaching back under the seat.
            bool slim = st.Kind == 2;
            var nose = slim
                ? Shapes.Taper(new Vector3(0.42f, 0.34f, 0.6f), new Vector2(0.3f, 0.22f), new Vector3(0, -0.02f, -0.16f))
                : Shapes.Taper(new Vector3(0.5f, 0.44f, 0.44f), new Vector2(0.55f, 0.5f), new Vector3(0, 0, -0.1f));
            Piece(c, "Nose", nose, body, new Vector3(0, head.Y - (slim ? 0.1f : 0.03f), head.Z + (slim ? 0.16f : 0.1f)), ModelKit.Euler(slim ? -8 : -14, 0, 0), "BodyPaint");
            Piece(c, "Screen", Shapes.Taper(new Vector3(slim ? 0.24f : 0.3f, 0.03f, slim ? 0.26f : 0.22f), new Vector2(0.7f, 0.5f)), GlassLook,
                new Vector3(0, head.Y + (slim ? 0.1f : 0.17f), head.Z + (slim ? 0.06f : 0.02f)), ModelKit.Euler(slim ? -22 : -30, 0, 0));
            // Mirrors on short stalks at the fairing's shoulders.
            foreach (float x in new[] { -1f, 1f })
            {
                var stalk = new Vector3(x * (slim ? 0.2f : 0.24f), head.Y + 0.08f, head.Z + 0.02f);
                Piece(c, "MirrorStalk", Shapes.Tube(stalk, stalk + new Vector3(x * 0.07f, 0.05f, 0.02f), 0.008f, 6), BlackLook);
                Piece(c, "Mirror", Shapes.Taper(new Vector3(0.09f, 0.045f, 0.035f), new Vector2(0.85f, 0.8f)), body,
                    stalk + new Vector3(x * 0.1f, 0.06f, 0.02f), ModelKit.Euler(0, x * -10, 0), "BodyPaint");
            }
            // Side fairings down to the engine.
            foreach (float x in new[] { -1f, 1f })
                Piece(c, x < 0 ? "SideFairingL" : "SideFairingR", Shapes.Taper(new Vector3(0.05f, slim ? 0.34f : 0.42f, slim ? 0.86f : 0.68f), new Vector2(1f, slim ? 0.55f : 0.75f), new Vector3(0, 0, slim ? 0.12f : 0.06f)), body,
                    new Vector3(x * (slim ? 0.21f : 0.25f), head.Y - (slim ? 0.34f : 0.3f), head.Z - (slim ? 0.4f : 0.3f)), ModelKit.Euler(0, 0, x * -6), "BodyPaint");
            // A number board of the accent colour on the RTS models.
            if (st.Rts)
                foreach (float x in new[] { -1f, 1f })
                    Piece(c, "Stripe", Shapes.Box(new Vector3(0.012f, 0.1f, 0.5f)), new Look("accent", st.Accent, Finish.Gloss),
                        new Vector3(x * (slim ? 0.24f : 0.28f), head.Y - 0.3f, head.Z - 0.36f), ModelKit.Euler(0, 0, x * -6));
        }
        else if (st.Kind == 1)
        {
            // Naked muscle bike: no fairing, a small fly screen over the lamp, radiator shrouds beside a fat tank, a
            // finned engine and a trellis frame in sight.
            Piece(c, "Flyscreen", Shapes.Taper(new Vector3(0.3f, 0.2f, 0.1f), new Vector2(0.7f, 0.6f), new Vector3(0, 0, -0.03f)), body,
                new Vector3(0, head.Y + 0.06f, head.Z + 0.14f), ModelKit.Euler(-24, 0, 0), "BodyPaint");
            foreach (float x in new[] { -1f, 1f })
            {
                Piece(c, x < 0 ? "ShroudL" : "ShroudR", Shapes.Taper(new Vector3(0.06f, 0.26f, 0.36f), new Vector2(1f, 0.55f), new Vector3(0, 0, 0.08f)), body,
                    new Vector3(x * 0.27f, tankY - 0.14f, head.Z - 0.26f), ModelKit.Euler(0, x * 10, x * -8), "BodyPaint");
                var a = new Vector3(x * 0.14f, head.Y - 0.1f, head.Z - 0.1f);
                var b = new Vector3(x * 0.2f, pivot.Y - 0.04f, (head.Z + pivot.Z) / 2);
                var d = new Vector3(x * 0.18f, pivot.Y + 0.18f, pivot.Z + 0.12f);
                Piece(c, "Trellis", Shapes.Merge((Shapes.Tube(a, b, 0.02f), Vector3.Zero, Quaternion.Identity), (Shapes.Tube(b, d, 0.02f), Vector3.Zero, Quaternion.Identity)), FrameLook);
            }
            if (st.Rts)
                foreach (float x in new[] { -1f, 1f })
                    Piece(c, "Stripe", Shapes.Box(new Vector3(0.012f, 0.06f, 0.34f)), new Look("accent", st.Accent, Finish.Gloss),
                        new Vector3(x * 0.305f, tankY - 0.12f, head.Z - 0.26f), ModelKit.Euler(0, x * 10, x * -8));
        }
        else
        {
            // Hyper-moto: a short beak and number plate instead of a full fairing.
            Piece(c, "Nose", Shapes.Taper(new Vector3(0.26f, 0.3f, 0.16f), new Vector2(0.8f, 0.6f)), body, new Vector3(0, head.Y + 0.04f, head.Z + 0.12f), ModelKit.Euler(-20, 0, 0), "BodyPaint");
            foreach (float x in new[] { -1f, 1f })
                Piece(c, x < 0 ? "ShroudL" : "ShroudR", Shapes.Taper(new Vector3(0.05f, 0.3f, 0.4f), new Vector2(1f, 0.6f), new Vector3(0, 0, 0.1f)), body,
                    new Vector3(x * 0.2f, tankY - 0.18f, head.Z - 0.42f), ModelKit.Euler(0, x * 8, 0), "BodyPaint");
            if (st.Rts)
                Piece(c, "Stripe", Shapes.Box(new Vector3(0.02f, 0.04f, 0.5f)), new Look("accent", st.Accent, Finish.Gloss), new Vector3(0, tankY + st.Tank.Y / 2 + 0.01f, head.Z - 0.5f));
        }
        // Seat and rider's pad.
        Piece(c, "Seat", Shapes.Taper(new Vector3(0.28f, 0.08f, st.Moto ? 0.62f : 0.38f), new Vector2(0.9f, 0.95f)), SeatLook,
            new Vector3(0, st.SeatHeight - 0.02f, head.Z - 0.98f));
        // Frame: twin beams from the head stock to the swing-arm pivot, and the subframe under the seat.
        foreach (float x in new[] { -1f, 1f })
        {
            var a = new Vector3(x * 0.1f, head.Y - 0.05f, head.Z - 0.06f);
            var b = new Vector3(x * 0.17f * s, pivot.Y + 0.1f, pivot.Z + 0.08f);
            Piece(c, x < 0 ? "FrameL" : "FrameR", Shapes.Tube(a, b, st.Moto ? 0.028f : 0.05f), FrameLook, tag: null).name = x < 0 ? "FrameL" : "FrameR";
            Piece(c, "Subframe", Shapes.Tube(new Vector3(x * 0.12f, pivot.Y + 0.25f, pivot.Z + 0.05f), new Vector3(x * 0.08f, st.SeatHeight - 0.06f, pivot.Z - 0.55f), 0.018f), FrameLook);
        }
        // "Frame" is the part the garage paints: the left beam carries the shared material.
        c.Find("FrameL")!.gameObject.name = "Frame";
        // Engine block, cylinder head and covers.
        var eng = st.Engine * s;
        var engPos = new Vector3(0, pivot.Y + 0.02f, (head.Z + pivot.Z) / 2 - 0.02f);
        Piece(c, "Engine", Shapes.Taper(eng, new Vector2(0.8f, 0.7f), new Vector3(0, 0, 0.06f)), EngineLook, engPos);
        Piece(c, "CylinderHead", Shapes.Taper(new Vector3(eng.X * 0.8f, eng.Y * 0.45f, eng.Z * 0.45f), new Vector2(0.8f, 0.8f)), EngineLook,
            engPos + new Vector3(0, eng.Y * 0.6f, eng.Z * 0.2f), ModelKit.Euler(-20, 0, 0));
        if (st.Kind == 1)
            for (int k = 0; k < 4; k++)
                Piece(c, "Fin", Shapes.Box(new Vector3(eng.X * 0.9f, 0.012f, eng.Z * 0.5f)), EngineCover,
                    engPos + new Vector3(0, eng.Y * (0.42f + 0.09f * k), eng.Z * 0.18f), ModelKit.Euler(-20, 0, 0));
        foreach (float x in new[] { -1f, 1f })
            Piece(c, "EngineCover", Shapes.Cylinder(eng.Y * 0.24f, 0.03f, 12), EngineCover, engPos + new Vector3(x * eng.X * 0.5f, -eng.Y * 0.05f, -eng.Z * 0.08f));
        if (st.BigBike)
            Piece(c, "Airbox", Shapes.Taper(new Vector3(0.3f, 0.14f, 0.22f), new Vector2(0.8f, 0.8f)), BlackLook, engPos + new Vector3(0, eng.Y * 0.82f, -eng.Z * 0.2f));
        // Foot pegs and the sprocket cover.
        foreach (float x in new[] { -1f, 1f })
            Piece(c, x < 0 ? "PegL" : "PegR", Shapes.Cylinder(0.016f, 0.09f, 8), ChromeLook, new Vector3(x * 0.2f, pivot.Y - 0.02f, pivot.Z - 0.08f));
    }

    static void BuildExtras(Transform c, BikeStyle st, Look body, Vector3 head, Vector3 pivot, BikeRig rig)
    {
        float s = st.BigBike ? 1.08f : 1f;
        var extras = Node(c, "Bike Extras").transform;
        var exhaust = Node(extras, "Exhaust").transform;
        float engZ = (head.Z + pivot.Z) / 2;
        for (int n = 0; n < Exhausts; n++)
        {
            var v = Node(exhaust, n.ToString()).transform;
            v.gameObject.SetActive(n == 0);
            BuildExhaust(v, n, st, pivot, engZ);
        }
        var turbo = Node(extras, "TurboExhaust").transform;
        BuildExhaust(turbo, 5, st, pivot, engZ);
        rig.TurboExhaust = turbo;
        // Models 1 and 2 leave the factory with the turbo pipe; the assembly swaps it for the normal exhaust.
        bool turboFitted = st.Name is "Ravu_Zideva_1200" or "DU6R";
        turbo.gameObject.SetActive(turboFitted);
        exhaust.gameObject.SetActive(!turboFitted);

        // Fairing extras: "0" the belly pan, "1" the winglets; both hidden at fairing 0.
        var fairing = Node(c, "Fairing").transform;
        var belly = Piece(fairing, "0", Shapes.Taper(new Vector3(0.38f * s, 0.16f, 0.62f), new Vector2(1.1f, 1.05f), new Vector3(0, 0, 0.04f)), body,
            new Vector3(0, pivot.Y - 0.22f, engZ + 0.04f), tag: "BodyPaint");
        belly.SetActive(false);
        var wings = Node(fairing, "1").transform;
        wings.gameObject.SetActive(false);
        foreach (float x in new[] { -1f, 1f })
            Piece(wings, "Winglet", Shapes.Taper(new Vector3(0.16f, 0.025f, 0.14f), new Vector2(0.6f, 0.6f), new Vector3(x * 0.04f, 0, 0)), CarbonLook,
                new Vector3(x * 0.3f * s, head.Y - 0.1f, head.Z + 0.02f), ModelKit.Euler(0, 0, x * -12));

        // Crash cage: "0" none, "1" frame sliders, "2" a tube cage round the engine.
        var cage = Node(c, "Cage").transform;
        Node(cage, "0");
        var sliders = Node(cage, "1").transform;
        foreach (float x in new[] { -1f, 1f })
            Piece(sliders, "Slider", Shapes.Cylinder(0.035f, 0.12f, 12), CageLook, new Vector3(x * 0.3f * s, pivot.Y + 0.16f, engZ + 0.1f));
        var tubes = Node(cage, "2").transform;
        foreach (float x in new[] { -1f, 1f })
        {
            var a = new Vector3(x * 0.24f, head.Y - 0.2f, head.Z - 0.12f);
            var b = new Vector3(x * 0.34f * s, pivot.Y + 0.02f, engZ + 0.2f);
            var d = new Vector3(x * 0.26f, pivot.Y - 0.1f, pivot.Z + 0.12f);
            Piece(tubes, "CageTube", Shapes.Tube(a, b, 0.02f), CageLook);
            Piece(tubes, "CageTube", Shapes.Tube(b, d, 0.02f), CageLook);
        }
        sliders.gameObject.SetActive(false); tubes.gameObject.SetActive(false);

        // Tails: plain, tidy, racing hump, spoiler. Model 1 hangs tails 0 and 5 on the rear mudguard instead.
        var tail = Node(c, "Tail").transform;
        float tailZ = pivot.Z - (st.Moto ? 0.7f : 0.5f), tailY = st.SeatHeight - 0.02f + (st.Kind == 2 ? 0.06f : 0f);
        int first = st.RearMudguardTails ? 1 : 0, count = st.RearMudguardTails ? 4 : Tails;
        for (int k = 0; k < count; k++)
        {
            int n = first + k;
            var t = Node(tail, n.ToString()).transform;
            t.gameObject.SetActive(k == 0 && !st.RearMudguardTails);
            BuildTail(t, n % 4, st, body, new Vector3(0, tailY, tailZ));
        }

        // Radiator: "0" none, "1" a flat core, "2" a curved core with side scoops.
        var rad = Node(c, "Radiator").transform;
        Node(rad, "0");
        var r1 = Piece(rad, "1", Shapes.Box(new Vector3(0.36f * s, 0.26f, 0.05f)), RadLook, new Vector3(0, head.Y - 0.38f, head.Z - 0.12f), ModelKit.Euler(-14, 0, 0));
        var r2 = Piece(rad, "2", Shapes.Box(new Vector3(0.44f * s, 0.32f, 0.06f)), RadLook, new Vector3(0, head.Y - 0.4f, head.Z - 0.1f), ModelKit.Euler(-10, 0, 0));
        foreach (float x in new[] { -1f, 1f })
            Piece(r2.transform, "Scoop", Shapes.Taper(new Vector3(0.06f, 0.28f, 0.14f), new Vector2(0.6f, 0.7f)), RadLook, new Vector3(x * 0.24f * s, 0, 0.04f), ModelKit.Euler(0, x * 20, 0));
        r1.SetActive(false); r2.SetActive(false);

        // Head lights: "0" twin slits, "1" one round lamp, "2" four LEDs.
        var lights = Node(c, "HeadLight").transform;
        var lp = new Vector3(0, head.Y - 0.06f, head.Z + (st.Kind is 1 or 3 ? 0.2f : 0.32f));
        var l0 = Node(lights, "0", lp).transform;
        foreach (float x in new[] { -1f, 1f })
            Piece(l0, "Lamp", Shapes.Taper(new Vector3(0.1f, 0.035f, 0.04f), new Vector2(0.7f, 1f)), LightLook, new Vector3(x * 0.07f, 0, 0), ModelKit.Euler(0, x * 14, x * 10));
        var l1 = Piece(lights, "1", Shapes.Tube(Vector3.Zero, new Vector3(0, 0, 0.05f), 0.065f, 16), LightLook, lp);
        var l2 = Node(lights, "2", lp).transform;
        for (int k = 0; k < 4; k++)
            Piece(l2, "Led", Shapes.Box(new Vector3(0.04f, 0.03f, 0.03f)), LightLook, new Vector3((k - 1.5f) * 0.05f, (k % 2) * 0.02f, 0));
        l1.SetActive(false); l2.gameObject.SetActive(false);
        // The lighter models also carry a lamp moulded into the nose, shown at head light 0.
        if (st.BodyHeadLight)
        {
            var bh = Node(c, "BodyHeadLight").transform;
            Piece(bh, "BuiltIn", Shapes.Taper(new Vector3(0.2f, 0.05f, 0.05f), new Vector2(0.8f, 1f)), LightLook, lp + new Vector3(0, 0.04f, -0.02f));
            l0.gameObject.SetActive(false);
        }
        // Tail light under the seat hump.
        Piece(c, "TailLight", Shapes.Box(new Vector3(0.12f, 0.03f, 0.03f)), TailLight, new Vector3(0, tailY + 0.02f, tailZ - 0.3f));
    }

    static void BuildExhaust(Transform v, int n, BikeStyle st, Vector3 pivot, float engZ)
    {
        // Header down the front of the engine to the collector.
        var collector = new Vector3(0.12f, pivot.Y - 0.24f, pivot.Z + 0.1f);
        Piece(v, "Header", Shapes.Tube(new Vector3(0.05f, pivot.Y + 0.05f, engZ + 0.3f), collector, 0.03f), ChromeLook);
        var outlets = new List<Vector3>();
        switch (n)
        {
            case 0: // stock: stubby can under the swing arm pivot
                Piece(v, "Can", Shapes.Tube(collector, collector + new Vector3(0.06f, 0.05f, -0.32f), 0.07f, 16), ChromeLook);
                outlets.Add(collector + new Vector3(0.06f, 0.05f, -0.34f));
                break;
            case 1: // side can, angled up
            {
                var a = collector + new Vector3(0.08f, 0.1f, -0.2f); var b = a + new Vector3(0.03f, 0.18f, -0.42f);
                Piece(v, "Link", Shapes.Tube(collector, a, 0.03f), ChromeLook);
                Piece(v, "Can", Shapes.Tube(a, b, 0.075f, 16), CarbonLook);
                outlets.Add(b + new Vector3(0, 0.01f, -0.02f));
                break;
            }
            case 2: // long slip-on
            {
                var a = collector + new Vector3(0.1f, 0.12f, -0.24f); var b = a + new Vector3(0.02f, 0.16f, -0.6f);
                Piece(v, "Link", Shapes.Tube(collector, a, 0.03f), ChromeLook);
                Piece(v, "Can", Shapes.Tube(a, b, 0.068f, 16), TitaniumLook);
                outlets.Add(b + new Vector3(0, 0, -0.02f));
                break;
            }
            case 3: // twin under-tail pipes
            {
                var rise = new Vector3(0, st.SeatHeight - 0.16f, pivot.Z - 0.36f);
                Piece(v, "Link", Shapes.Tube(collector, new Vector3(0, rise.Y - 0.1f, rise.Z + 0.12f), 0.034f), ChromeLook);
                foreach (float x in new[] { -1f, 1f })
                {
                    var a = new Vector3(x * 0.07f, rise.Y, rise.Z); var b = a + new Vector3(0, 0.04f, -0.32f);
                    Piece(v, "Can", Shapes.Tube(a, b, 0.05f, 14), ChromeLook);
                    outlets.Add(b + new Vector3(0, 0, -0.02f));
                }
                break;
            }
            case 4: // megaphone
            {
                var a = collector + new Vector3(0.1f, 0.08f, -0.2f);
                Piece(v, "Link", Shapes.Tube(collector, a, 0.03f), ChromeLook);
                var cone = Shapes.Lathe(new[] { new Vector2(0.035f, -0.26f), new Vector2(0.09f, 0.26f), new Vector2(0.07f, 0.27f) }, 18);
                Piece(v, "Can", cone, TitaniumLook, a + new Vector3(0.02f, 0.07f, -0.26f), MathX.LookRotation(new Vector3(0.05f, 0.25f, -1f)) * ModelKit.Euler(0, -90, 0));
                outlets.Add(a + new Vector3(0.03f, 0.14f, -0.53f));
                break;
            }
            default: // turbo: a snail on the collector and a short blunt pipe
            {
                Piece(v, "Turbo", Shapes.Tyre(0.1f, 0.08f, 18), EngineCover, collector + new Vector3(0.06f, 0.06f, 0.02f));
                var a = collector + new Vector3(0.1f, 0.1f, -0.1f); var b = a + new Vector3(0.02f, 0.1f, -0.36f);
                Piece(v, "Can", Shapes.Tube(a, b, 0.08f, 16), CarbonLook);
                outlets.Add(b + new Vector3(0, 0, -0.02f));
                break;
            }
        }
        // Flame and boost markers at each outlet, facing backward: "BackFirePos", "BackFirePos2"..., "BoostPos"...
        var back = MathX.LookRotation(-Vector3.UnitZ);
        for (int i = 0; i < outlets.Count; i++)
        {
            string suffix = i == 0 ? "" : (i + 1).ToString();
            Node(v, "BackFirePos" + suffix, outlets[i], back);
            Node(v, "BoostPos" + suffix, outlets[i] + new Vector3(0, 0, -0.05f), back);
        }
    }

    static void BuildTail(Transform t, int style, BikeStyle st, Look body, Vector3 at)
    {
        switch (style)
        {
            case 0:
                Piece(t, "Cowl", Shapes.Taper(new Vector3(0.26f, 0.18f, 0.52f), new Vector2(0.55f, 0.75f), new Vector3(0, 0.04f, -0.06f)), body, at, ModelKit.Euler(-6, 0, 0), "BodyPaint");
                break;
            case 1:
                Piece(t, "Cowl", Shapes.Taper(new Vector3(0.24f, 0.14f, 0.4f), new Vector2(0.5f, 0.5f), new Vector3(0, 0.02f, -0.08f)), body, at + new Vector3(0, 0, 0.04f), ModelKit.Euler(-10, 0, 0), "BodyPaint");
                Piece(t, "Tidy", Shapes.Box(new Vector3(0.16f, 0.02f, 0.18f)), BlackLook, at + new Vector3(0, -0.1f, -0.24f), ModelKit.Euler(30, 0, 0));
                break;
            case 2:
                Piece(t, "Cowl", Shapes.Taper(new Vector3(0.28f, 0.2f, 0.58f), new Vector2(0.6f, 0.7f), new Vector3(0, 0.06f, -0.04f)), body, at, ModelKit.Euler(-4, 0, 0), "BodyPaint");
                Piece(t, "Hump", Shapes.Ellipsoid(new Vector3(0.24f, 0.14f, 0.3f)), body, at + new Vector3(0, 0.1f, 0.18f), tag: "BodyPaint");
                break;
            default:
                Piece(t, "Cowl", Shapes.Taper(new Vector3(0.26f, 0.16f, 0.5f), new Vector2(0.55f, 0.7f), new Vector3(0, 0.04f, -0.06f)), body, at, ModelKit.Euler(-6, 0, 0), "BodyPaint");
                Piece(t, "Spoiler", Shapes.Taper(new Vector3(0.34f, 0.02f, 0.1f), new Vector2(1f, 0.6f)), CarbonLook, at + new Vector3(0, 0.16f, -0.26f), ModelKit.Euler(-14, 0, 0));
                foreach (float x in new[] { -1f, 1f })
                    Piece(t, "Strut", Shapes.Box(new Vector3(0.015f, 0.1f, 0.03f)), CarbonLook, at + new Vector3(x * 0.1f, 0.1f, -0.24f));
                break;
        }
    }

    static void BuildFront(Transform c, BikeStyle st, Look body, Vector3 head, Vector3 frontAxle, BikeRig rig)
    {
        float rake = st.Rake * MathF.PI / 180f;
        var up = new Vector3(0, MathF.Cos(rake), -MathF.Sin(rake));
        // The steering bar stands upright at the head stock (the riding model turns it about its own y); the fork is
        // drawn raked inside it. The wheel and the sliding lower fork are siblings under it, so the suspension can move
        // the wheel and the lower fork follow its height and reach.
        var bar = Node(c, "handlebar", head).transform;
        rig.SteeringHandlebar = bar;
        float len = st.ForkLen;
        var axle = frontAxle - head;
        Piece(bar, "TopYoke", Shapes.Box(new Vector3(0.26f, 0.03f, 0.1f)), ChromeLook, new Vector3(0, 0.02f, 0));
        Piece(bar, "Dash", Shapes.Taper(new Vector3(0.16f, 0.05f, 0.1f), new Vector2(0.9f, 0.7f)), BlackLook, new Vector3(0, 0.08f, -0.02f), ModelKit.Euler(-25, 0, 0));

        // Bars: "0" clip-ons, "1" raised street bar, "2" wide motard bar; each with the rider's hand points.
        var handle = Node(bar, "Handle").transform;
        (float y, float x, float back)[] bars = { (0.0f, 0.34f, -0.1f), (0.12f, 0.36f, -0.16f), (0.16f, 0.42f, -0.12f) };
        for (int n = 0; n < Handles; n++)
        {
            var h = Node(handle, n.ToString()).transform;
            h.gameObject.SetActive(n == (st.Moto ? 2 : 0));
            var (y, x, back) = bars[n];
            foreach (float side in new[] { -1f, 1f })
            {
                var root = new Vector3(side * 0.08f, 0.03f, 0);
                var end = new Vector3(side * x, y, back);
                Piece(h, side < 0 ? "BarL" : "BarR", Shapes.Tube(root, end, 0.013f), HandleLook);
                Piece(h, "Grip", Shapes.Tube(end - new Vector3(side * 0.1f, 0, 0), end, 0.02f), BlackLook);
                Node(h, side < 0 ? "L_HandPos" : "R_HandPos", end - new Vector3(side * 0.05f, 0, 0), MathX.LookRotation(Vector3.UnitZ));
            }
        }

        // Upper fork tubes down the rake: "0" silver, "1" gold (upside-down forks).
        var fork = Node(bar, "FrontFork").transform;
        for (int n = 0; n < 2; n++)
        {
            var f = Node(fork, n.ToString()).transform;
            f.gameObject.SetActive(n == 0);
            var lookF = n == 0 ? ChromeLook : new Look("forkGold", H.Hex("D8A818"), Finish.Chrome);
            foreach (float x in new[] { -1f, 1f })
                Piece(f, "Tube", Shapes.Tube(new Vector3(x * 0.1f, 0, 0) + up * 0.04f, new Vector3(x * 0.1f, 0, 0) - up * len * 0.55f, n == 0 ? 0.027f : 0.034f), lookF);
        }
        // The sliding part at the axle: lowers, disk, calipers and mudguard.
        var lower = Node(bar, "FrontForkLower", axle).transform;
        rig.FrontForkLower = lower;
        var lowers = Node(lower, "FrontLower").transform;
        for (int n = 0; n < 2; n++)
        {
            var f = Node(lowers, n.ToString()).transform;
            f.gameObject.SetActive(n == 0);
            var lookL = n == 0 ? BlackLook : new Look("forkLowerGold", H.Hex("C89A1A"), Finish.Chrome);
            foreach (float x in new[] { -1f, 1f })
                Piece(f, "Leg", Shapes.Tube(new Vector3(x * 0.1f, 0, 0) + up * 0.02f, new Vector3(x * 0.1f, 0, 0) + up * len * 0.5f, 0.034f), lookL);
        }
        Piece(lower, "FrontDisk", Shapes.Disc(st.FrontR * 0.52f, 0.008f, DiscSides), DiskLook, new Vector3(0.075f, 0, 0));
        var calipers = Node(lower, "FrontBrake").transform;
        foreach (var (name, hex) in new[] { ("FrontBlack", "1A1A1A"), ("FrontGold", "D8A818"), ("FrontBlue", "1E5CE0"), ("FrontGreen", "20B040"), ("FrontRed", "D02020") })
        {
            var cal = Piece(calipers, name, Shapes.Box(new Vector3(0.04f, 0.12f, 0.07f)), Caliper(hex), new Vector3(0.09f, st.FrontR * 0.36f, -st.FrontR * 0.3f), ModelKit.Euler(35, 0, 0));
            cal.SetActive(name == "FrontBlack");
        }
        Piece(lower, "FrontMudguard", Shapes.Taper(new Vector3(st.FrontTyreW + 0.02f, 0.03f, st.FrontR * 1.1f), new Vector2(0.9f, 0.8f)), body,
            new Vector3(0, st.FrontR + 0.05f, 0.02f), ModelKit.Euler(-8, 0, 0), "BodyPaint");
        var fw = Piece(bar, "FrontWheelMesh", Shapes.Tyre(st.FrontR, st.FrontTyreW, TyreSides, tread: TyreTread), TyreLook, axle);
        rig.FrontWheelTransform = fw.transform;
        BuildRims(fw.transform, "FrontRim", st.FrontR, st.FrontTyreW);
    }

    static void BuildRims(Transform wheel, string name, float r, float w)
    {
        var rims = Node(wheel, name).transform;
        float rimR = r - w * 0.62f;
        for (int n = 0; n < Rims; n++)
        {
            var rim = Node(rims, n.ToString()).transform;
            rim.gameObject.SetActive(n == 0);
            var look = n == 3 ? GoldRim : RimLook;
            int spokes = n switch { 0 => 5, 1 => 3, 2 => 10, _ => 7 };
            // The hoop carries the material the garage paints; spokes and hub share it by being part of the same mesh.
            var parts = new List<(Engine.Rendering.MeshData, Vector3, Quaternion)>
            {
                // The hoop is a narrow band half sunk in the tyre: two steps round its section are all one sees.
                (Shapes.Tyre(rimR + 0.012f, 0.03f, 20, tread: 2), Vector3.Zero, Quaternion.Identity),
                (Shapes.Cylinder(0.045f, w * 0.7f, 12), Vector3.Zero, Quaternion.Identity),
            };
            for (int k = 0; k < spokes; k++)
            {
                float a = k * 2 * MathF.PI / spokes;
                var dir = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
                float thick = n == 2 ? 0.008f : n == 1 ? 0.022f : 0.014f;
                if (n == 1)
                    foreach (float off in new[] { -0.12f, 0.12f })
                    {
                        var d2 = new Vector3(0, MathF.Cos(a + off), MathF.Sin(a + off));
                        parts.Add((Shapes.Tube(dir * 0.04f, d2 * rimR, thick, 6, caps: false), Vector3.Zero, Quaternion.Identity));
                    }
                else
                    // Spokes run from inside the hub to inside the hoop: their ends never show.
                    parts.Add((Shapes.Tube(dir * 0.04f, dir * rimR, thick, 6, caps: false), Vector3.Zero, Quaternion.Identity));
            }
            Piece(rim, "Rim", Shapes.Merge(parts.ToArray()), look);
        }
    }

    static void BuildRear(Transform c, BikeStyle st, Look body, Vector3 pivot, Vector3 rearAxle, BikeRig rig)
    {
        // The riding model sets the arm's local angles to (pitch, 90, 0): the arm is modelled along its local +x,
        // which that yaw turns backward; local z is across the bike.
        var arm = Node(c, "SwingArm", pivot, ModelKit.Euler(0, 90, 0)).transform;
        rig.SwingArmTransform = arm;
        var toAxle = rearAxle - pivot;
        var set = Node(arm, "SwingArmSet").transform;
        foreach (var (holder, mesh, reach) in new[] { ("SwingArmNormal", "NormalMesh", -toAxle.Z), ("SwingArmExtented", "ExtentedMesh", -toAxle.Z + ExtendedArm) })
        {
            var h = Node(set, holder).transform;
            h.gameObject.SetActive(holder == "SwingArmNormal");
            var end = new Vector3(reach, toAxle.Y, 0);
            var armMesh = Shapes.Merge(
                (Shapes.Tube(new Vector3(-0.02f, 0, -0.12f), end + new Vector3(0, 0, -0.11f), 0.035f), Vector3.Zero, Quaternion.Identity),
                (Shapes.Tube(new Vector3(-0.02f, 0, 0.12f), end + new Vector3(0, 0, 0.11f), 0.035f), Vector3.Zero, Quaternion.Identity),
                (Shapes.Tube(new Vector3(0, 0, -0.12f), new Vector3(0, 0, 0.12f), 0.03f), Vector3.Zero, Quaternion.Identity));
            Piece(h, mesh, armMesh, ArmLook);
        }
        // Mounting points for the normal and the extended arm: upright frames on the chassis at the two axle places,
        // so the wheel, brake and hugger keep the chassis' axes wherever they hang.
        var ext = new Vector3(0, 0, -ExtendedArm);
        var nw = Node(c, "NormalWheel", rearAxle).transform;
        Node(c, "ExtentedWheel", rearAxle + ext);
        var bn = Node(c, "BrakeNormal", rearAxle).transform;
        Node(c, "BrakeExtented", rearAxle + ext);
        var mn = Node(c, "TailMudgardNormal", rearAxle).transform;
        Node(c, "TailMudgardExtented", rearAxle + ext);

        var rw = Piece(nw, "RearWheelMesh#", Shapes.Tyre(st.RearR, st.RearTyreW, TyreSides, tread: TyreTread), TyreLook);
        rig.RearWheelTransform = rw.transform;
        BuildRims(rw.transform, "RearRim", st.RearR, st.RearTyreW);
        Piece(rw.transform, "Sprocket", Shapes.Disc(st.RearR * 0.42f, 0.01f, DiscSides), SprocketLook, new Vector3(-st.RearTyreW * 0.6f, 0, 0));

        var brake = Node(bn, "RearBrake").transform;
        Piece(brake, "RearDisk", Shapes.Disc(st.RearR * 0.42f, 0.007f, DiscSides), DiskLook, new Vector3(st.RearTyreW * 0.55f, 0, 0));
        var pads = Node(brake, "Brake").transform;
        foreach (var (name, hex) in new[] { ("GoldPad", "D8A818"), ("SilverPad", "C8C8C8"), ("Blue", "1E5CE0"), ("Green", "20B040"), ("Red", "D02020") })
        {
            var cal = Piece(pads, name, Shapes.Box(new Vector3(0.035f, 0.09f, 0.06f)), Caliper(hex), new Vector3(st.RearTyreW * 0.6f, st.RearR * 0.3f, st.RearR * 0.25f), ModelKit.Euler(-30, 0, 0));
            cal.SetActive(name == "GoldPad");
        }
        var support = Piece(brake, "RearSupport", Shapes.Box(new Vector3(0.02f, 0.05f, 0.22f)), ChromeLook, new Vector3(st.RearTyreW * 0.65f, 0.04f, 0.12f));
        support.SetActive(false);

        // Model 1 carries a hugger over the rear wheel that holds tails 0 and 5.
        if (st.RearMudguardTails)
        {
            var mud = Node(mn, "TailRearMudgard").transform;
            foreach (var n in new[] { 0, 5 })
            {
                var m = Node(mud, n.ToString()).transform;
                m.gameObject.SetActive(n == 0);
                float len = n == 0 ? 1.3f : 1.6f;
                Piece(m, "Hugger", Shapes.Taper(new Vector3(st.RearTyreW + 0.06f, 0.04f, st.RearR * len), new Vector2(0.9f, 0.8f)), body,
                    new Vector3(0, st.RearR + 0.06f, 0.05f), ModelKit.Euler(-10, 0, 0), "BodyPaint");
                if (n == 5)
                    Piece(m, "Plate", Shapes.Box(new Vector3(0.2f, 0.14f, 0.01f)), BlackLook, new Vector3(0, st.RearR + 0.1f, -st.RearR * 0.8f), ModelKit.Euler(-60, 0, 0));
            }
        }
    }
}
