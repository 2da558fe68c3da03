using System.Numerics;
using Sideslip.Engine.Core;
using static Sideslip.Game.Content.ModelKit;
using H = Sideslip.Game.Content.MeshGrid;

namespace Sideslip.Game.Content;

/// <summary>The rider's bones, for the riding pose, the hand targets and the ragdoll.</summary>
public sealed class RiderRig
{
    public GameObject Root = null!;
    public Transform Hips = null!, Spine = null!, Chest = null!, Neck = null!, Head = null!, Helmet = null!, Body = null!;
    public Transform UpperArmL = null!, LowerArmL = null!, HandL = null!, UpperArmR = null!, LowerArmR = null!, HandR = null!;
    public Transform UpperLegL = null!, LowerLegL = null!, FootL = null!, UpperLegR = null!, LowerLegR = null!, FootR = null!;
    /// <summary>Every bone with the capsule a ragdoll would give it: (bone, radius, length along the bone's -y).</summary>
    public List<(Transform bone, float radius, float length)> Capsules = new();
}

/// <summary>The rider: a jointed body in a one-piece leather suit, boots, gloves and a helmet, in a tuck on the bike.
/// The suit is one shared look ("body"), so a gear change repaints every segment; helmets are variants under "Helmet".</summary>
public static class RiderModel
{
    public const int Gears = 10, Helmets = 10;

    /// <summary>Suit colours by gear number: main, second and stripe.</summary>
    public static readonly (uint main, uint second, uint stripe)[] SuitColors =
    {
        (H.Hex("1C1C20"), H.Hex("D02020"), H.Hex("F0F0F0")),
        (H.Hex("F0F0F0"), H.Hex("1E50C8"), H.Hex("D02020")),
        (H.Hex("1E50C8"), H.Hex("F0F0F0"), H.Hex("F2C200")),
        (H.Hex("D02020"), H.Hex("1C1C20"), H.Hex("F0F0F0")),
        (H.Hex("20A040"), H.Hex("1C1C20"), H.Hex("F0F0F0")),
        (H.Hex("F2C200"), H.Hex("1C1C20"), H.Hex("D02020")),
        (H.Hex("FF6A00"), H.Hex("F0F0F0"), H.Hex("1C1C20")),
        (H.Hex("7A2CC8"), H.Hex("1C1C20"), H.Hex("00C8E0")),
        (H.Hex("00A8B8"), H.Hex("F0F0F0"), H.Hex("1C1C20")),
        (H.Hex("606468"), H.Hex("F2C200"), H.Hex("1C1C20")),
    };

    static readonly (uint shell, uint stripe, int shape)[] HelmetStyles =
    {
        (H.Hex("F0F0F0"), H.Hex("D02020"), 0), (H.Hex("1C1C20"), H.Hex("F2C200"), 1), (H.Hex("D02020"), H.Hex("F0F0F0"), 2),
        (H.Hex("1E50C8"), H.Hex("F0F0F0"), 0), (H.Hex("F2C200"), H.Hex("1C1C20"), 1), (H.Hex("20A040"), H.Hex("F0F0F0"), 2),
        (H.Hex("FF6A00"), H.Hex("1C1C20"), 0), (H.Hex("7A2CC8"), H.Hex("00C8E0"), 1), (H.Hex("E0E4E8"), H.Hex("1E50C8"), 2),
        (H.Hex("101012"), H.Hex("D02020"), 1),
    };

    /// <summary>The suit is white under its texture: the gear's texture carries the colours.</summary>
    public static Look SuitLook(int gearNo) => new("body", 0xFFFFFFFF, Finish.Matte);
    static readonly Look Boot = new("boot", H.Hex("141414"), Finish.Gloss);
    static readonly Look Glove = new("glove", H.Hex("1A1A1A"), Finish.Matte);
    static readonly Look Visor = new("visor", H.Hex("1A2430"), Finish.Chrome);
    /// <summary>Sides round an arm or leg segment: the suit's folds hide the facets at this size.</summary>
    const int Limb = 8;
    /// <summary>Rings and sides of the small round pads (shoulders, knees, gloves), a hand's width across.</summary>
    static readonly (int rings, int sides) Ball = (6, 10);

    /// <summary>Puts the rider's hands on the bike's fitted bars and feet on the pegs (the riding pose; the rider's
    /// own hand targets take over at run time).</summary>
    public static void Pose(RiderRig rider, BikeRig bike)
    {
        var handle = bike.SteeringHandlebar.Find("Handle");
        Transform? active = handle?.Children.FirstOrDefault(h => h.gameObject.activeSelf);
        var l = active?.Find("L_HandPos"); var r = active?.Find("R_HandPos");
        var right = bike.Root.transform.right; var down = -bike.Root.transform.up; var fwd = bike.Root.transform.forward;
        if (l != null) Reach(rider.UpperArmL, rider.LowerArmL, l.position, -right * 0.7f + down * 0.5f - fwd * 0.2f, 0.28f, 0.27f);
        if (r != null) Reach(rider.UpperArmR, rider.LowerArmR, r.position, right * 0.7f + down * 0.5f - fwd * 0.2f, 0.28f, 0.27f);
        var pl = bike.Chassis.Find("PegL"); var pr = bike.Chassis.Find("PegR");
        if (pl != null) Reach(rider.UpperLegL, rider.LowerLegL, pl.position + Vector3.UnitY * 0.1f, fwd + Vector3.UnitY * 0.4f - right * 0.25f, 0.42f, 0.44f);
        if (pr != null) Reach(rider.UpperLegR, rider.LowerLegR, pr.position + Vector3.UnitY * 0.1f, fwd + Vector3.UnitY * 0.4f + right * 0.25f, 0.42f, 0.44f);
    }

    /// <summary>Two-bone reach: bends the pair so the end of the lower bone lands on the target, the joint toward the hint.
    /// Bones point down their local -y.</summary>
    static void Reach(Transform upper, Transform lower, Vector3 target, Vector3 hint, float a, float b)
    {
        var s = upper.position;
        var to = target - s;
        float d = Math.Clamp(to.Length(), MathF.Abs(a - b) + 1e-3f, a + b - 1e-3f);
        var u = Vector3.Normalize(to);
        var h = hint - Vector3.Dot(hint, u) * u;
        h = h.LengthSquared() > 1e-8f ? Vector3.Normalize(h) : Vector3.UnitY;
        float cosA = Math.Clamp((a * a + d * d - b * b) / (2 * a * d), -1f, 1f);
        var elbow = s + a * (cosA * u + MathF.Sqrt(1 - cosA * cosA) * h);
        upper.rotation = MathX.FromToRotation(-Vector3.UnitY, Vector3.Normalize(elbow - s));
        var end = s + u * d;
        lower.rotation = MathX.FromToRotation(-Vector3.UnitY, Vector3.Normalize(end - elbow));
    }

    /// <summary>Builds the rider under a parent (the bike's "Rider#"), hips at the parent's origin.</summary>
    public static RiderRig Build(Transform parent, int gearNo = 0, int helmetNo = 0, bool moto = false)
    {
        using var scope = ContentLooks.ModelScope();
        var root = new GameObject("Rider", parent);
        root.layer = parent.gameObject.layer;
        var rig = new RiderRig { Root = root };
        var suit = SuitLook(gearNo);
        var (_, second, stripe) = SuitColors[Math.Clamp(gearNo, 0, Gears - 1)];
        var second2 = new Look("suitTrim", second, Finish.Matte);
        var stripeL = new Look("suitStripe", stripe, Finish.Matte);

        Transform Bone(Transform p, string name, Vector3 pos, Vector3 euler, float radius, float length)
        {
            var b = Node(p, name, pos, ModelKit.Euler(euler.X, euler.Y, euler.Z)).transform;
            rig.Capsules.Add((b, radius, length));
            return b;
        }

        float lean = moto ? 25f : 48f;
        rig.Hips = Bone(root.transform, "Hips", Vector3.Zero, Vector3.Zero, 0.15f, 0.12f);
        // The torso leans forward over the tank: bones point up their local +y.
        rig.Spine = Node(rig.Hips, "Spine", new Vector3(0, 0.08f, 0), ModelKit.Euler(lean, 0, 0)).transform;
        rig.Capsules.Add((rig.Spine, 0.14f, 0.24f));
        rig.Chest = Node(rig.Spine, "Chest", new Vector3(0, 0.24f, 0)).transform;
        rig.Capsules.Add((rig.Chest, 0.16f, 0.22f));
        rig.Neck = Node(rig.Chest, "Neck", new Vector3(0, 0.26f, 0), ModelKit.Euler(-lean * 0.7f, 0, 0)).transform;
        rig.Head = Node(rig.Neck, "Head", new Vector3(0, 0.1f, 0.02f), ModelKit.Euler(-lean * 0.25f, 0, 0)).transform;
        rig.Capsules.Add((rig.Head, 0.14f, 0.0f));

        // The suit segments: "body" is the torso; the rest share its look.
        var body = Piece(rig.Chest, "body", Shapes.Taper(new Vector3(0.38f, 0.34f, 0.24f), new Vector2(1.05f, 0.9f), new Vector3(0, 0, 0.01f)), suit, new Vector3(0, 0.02f, 0));
        rig.Body = body.transform;
        if (body.GetComponent<Sideslip.Engine.Rendering.MeshRenderer>()?.sharedMaterial is { } suitMat)
            suitMat.mainTexture = ContentTextures.RiderTextures[Math.Clamp(gearNo, 0, Gears - 1)];
        Piece(rig.Spine, "Belly", Shapes.Taper(new Vector3(0.32f, 0.26f, 0.2f), new Vector2(1.08f, 1.1f)), suit, new Vector3(0, 0.1f, 0));
        Piece(rig.Hips, "Pelvis", Shapes.Taper(new Vector3(0.34f, 0.16f, 0.24f), new Vector2(0.95f, 0.95f)), suit, new Vector3(0, 0.02f, -0.02f));
        Piece(rig.Chest, "Hump", Shapes.Taper(new Vector3(0.2f, 0.2f, 0.1f), new Vector2(0.6f, 0.7f)), second2, new Vector3(0, 0.2f, -0.12f), ModelKit.Euler(-20, 0, 0));
        Piece(rig.Chest, "Stripe", Shapes.Box(new Vector3(0.39f, 0.05f, 0.245f)), stripeL, new Vector3(0, -0.06f, 0));
        Piece(rig.Neck, "Collar", Shapes.Cylinder(0.06f, 0.08f, 12), suit, new Vector3(0, 0.02f, 0), ModelKit.Euler(0, 0, 90));

        // Arms reach forward and down to the bars; the hand targets of the bike take over at run time.
        foreach (float x in new[] { -1f, 1f })
        {
            string s = x < 0 ? "L" : "R";
            var ua = Bone(rig.Chest, "UpperArm_" + s, new Vector3(x * 0.22f, 0.2f, 0), new Vector3(-lean - 10, 0, x * 14), 0.055f, 0.28f);
            Piece(ua, "Sleeve", Shapes.Tube(Vector3.Zero, new Vector3(0, -0.28f, 0), 0.06f, Limb), suit);
            Piece(ua, "Shoulder", Shapes.Ellipsoid(new Vector3(0.14f, 0.12f, 0.14f), Ball.rings, Ball.sides), second2, new Vector3(0, -0.01f, 0));
            var la = Bone(ua, "LowerArm_" + s, new Vector3(0, -0.28f, 0), new Vector3(-40, 0, 0), 0.045f, 0.26f);
            Piece(la, "Forearm", Shapes.Tube(Vector3.Zero, new Vector3(0, -0.25f, 0), 0.05f, Limb), suit);
            var hand = Node(la, "Hand_" + s, new Vector3(0, -0.27f, 0)).transform;
            Piece(hand, "Glove", Shapes.Ellipsoid(new Vector3(0.08f, 0.11f, 0.06f), Ball.rings, Ball.sides), Glove);
            if (x < 0) { rig.UpperArmL = ua; rig.LowerArmL = la; rig.HandL = hand; } else { rig.UpperArmR = ua; rig.LowerArmR = la; rig.HandR = hand; }
        }
        // Legs: thighs forward along the tank, shins back to the pegs.
        foreach (float x in new[] { -1f, 1f })
        {
            string s = x < 0 ? "L" : "R";
            var ul = Bone(rig.Hips, "UpperLeg_" + s, new Vector3(x * 0.12f, -0.02f, 0), new Vector3(-100, 0, x * -12), 0.08f, 0.42f);
            Piece(ul, "Thigh", Shapes.Tube(Vector3.Zero, new Vector3(0, -0.42f, 0), 0.08f, Limb), suit);
            Piece(ul, "Knee", Shapes.Ellipsoid(new Vector3(0.12f, 0.1f, 0.12f), Ball.rings, Ball.sides), second2, new Vector3(0, -0.42f, 0.02f));
            var ll = Bone(ul, "LowerLeg_" + s, new Vector3(0, -0.42f, 0), new Vector3(moto ? 90 : 125, 0, 0), 0.06f, 0.42f);
            Piece(ll, "Shin", Shapes.Tube(Vector3.Zero, new Vector3(0, -0.4f, 0), 0.065f, Limb), suit);
            var foot = Node(ll, "Foot_" + s, new Vector3(0, -0.42f, 0), ModelKit.Euler(-60, 0, 0)).transform;
            Piece(foot, "Boot", Shapes.Taper(new Vector3(0.1f, 0.12f, 0.24f), new Vector2(0.9f, 0.7f), new Vector3(0, 0, -0.03f)), Boot, new Vector3(0, -0.03f, 0.06f));
            if (x < 0) { rig.UpperLegL = ul; rig.LowerLegL = ll; rig.FootL = foot; } else { rig.UpperLegR = ul; rig.LowerLegR = ll; rig.FootR = foot; }
        }

        // Helmets: full-face shells of three shapes in ten paint schemes, one shown.
        var helmet = Node(rig.Head, "Helmet").transform;
        rig.Helmet = helmet;
        for (int n = 0; n < Helmets; n++)
        {
            var h = Node(helmet, n.ToString()).transform;
            h.gameObject.SetActive(n == Math.Clamp(helmetNo, 0, Helmets - 1));
            var (shell, str, shape) = HelmetStyles[n];
            var shellL = new Look("helmet", shell, Finish.Gloss);
            var strL = new Look("helmetStripe", str, Finish.Gloss);
            Piece(h, "Shell", Shapes.Ellipsoid(new Vector3(0.27f, 0.29f, 0.31f), 12, 18), shellL, new Vector3(0, 0.04f, 0));
            // Chin bar and visor are flattened domes that just break the shell's surface at the front.
            Piece(h, "Chin", Shapes.Ellipsoid(new Vector3(0.24f, 0.15f, 0.22f), 6, 12), shellL, new Vector3(0, -0.075f, 0.06f));
            Piece(h, "Visor", Shapes.Ellipsoid(new Vector3(0.23f, 0.1f, 0.2f), 8, 14), Visor, new Vector3(0, 0.035f, 0.065f), ModelKit.Euler(-8, 0, 0));
            Piece(h, "Stripe", Shapes.Ellipsoid(new Vector3(0.08f, 0.29f, 0.315f), 10, 8), strL, new Vector3(0, 0.045f, 0));
            if (shape == 1)
                Piece(h, "Spoiler", Shapes.Taper(new Vector3(0.16f, 0.04f, 0.07f), new Vector2(0.6f, 0.5f)), strL, new Vector3(0, 0.1f, -0.15f), ModelKit.Euler(30, 0, 0));
            if (shape == 2)
                foreach (float x in new[] { -1f, 1f })
                    Piece(h, "Vent", Shapes.Box(new Vector3(0.02f, 0.03f, 0.1f)), strL, new Vector3(x * 0.08f, 0.16f, 0.04f));
        }
        return rig;
    }
}
