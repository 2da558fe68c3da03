using System.Runtime.CompilerServices;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Game.Garage;

namespace Sideslip.Game.Content;

/// <summary>Dresses a bike model and a rider model from a bike record and a rider's gear record. Every bike model carries
/// all its part variants side by side under named slots; loading shows the wanted variant and hides the rest, swaps
/// textures and materials and paints the paintable parts. Nothing is created or destroyed except material copies: the
/// loader keeps the objects it was last pointed at and a copy of the last record loaded, whose bike type and wheel style
/// steer the per-model rules during later single-part previews.</summary>
public sealed class BikeLoader
{
    public GameObject? bikeToLoad;
    public GameObject? riderToLoad;
    public BikeObject bikeObject;

    public Texture[] diskTextures = ContentTextures.DiskTextures;
    public Texture[] sprocketTextures = ContentTextures.SprocketTextures;
    public Texture[] bike0BodyTextures = ContentTextures.BodyWraps(0), bike1BodyTextures = ContentTextures.BodyWraps(1);
    public Texture[] bike2BodyTextures = ContentTextures.BodyWraps(2), vavozIzurBodyTextures = ContentTextures.BodyWraps(3);
    public Material[] tireMaterials = ContentTextures.TireMaterials;
    public Texture[] riderTextures = ContentTextures.RiderTextures, riderTextureNormals = ContentTextures.RiderTextureNormals;

    /// <summary>Glow given to a head light per unit of its colour (the lens also shows the colour itself).</summary>
    public const float HeadLightGlow = 1.6f;

    int Type => bikeObject.bikeTypeNo;

    // ---- loading ----

    public void LoadBikeWithBikeObject(GameObject bike, BikeObject bikeObj)
    {
        bikeToLoad = bike;
        bikeObject = bikeObj;
        ChangeEngine();
        ChangeExhaust(bikeObj.exhaustNo);
        ChangeSuspension(bikeObj.suspensionNo);
        ChangeWheel(bikeObj.wheelNo, StringToColor(bikeObj.rimClr));
        ChangeBrake(bikeObj.brakeNo);
        ChangeFairing(bikeObj.fairingNo);
        ChangeCage(bikeObj.cageNo, StringToColor(bikeObj.cageClr));
        ChangeHandle(bikeObj.handleNo, StringToColor(bikeObj.handleClr));
        ChangeSwingArm(bikeObj.swingArmNo, StringToColor(bikeObj.swingArmClr));
        ChangeTail(bikeObj.tailNo);
        ChangeRadiator(bikeObj.radiatorNo, StringToColor(bikeObj.radiatorClr));
        ChangeTire(bikeObj.tireNo);
        ChangeHeadLight(bikeObj.headLightNo, StringToColor(bikeObj.headLightClr));
        ChangeSprocket(bikeObj.sprocketNo);
        if (bikeObj.bodyWrapNo != 0) ChangeBodyWrap(bikeObj.bodyWrapNo);
        else ChangeBodyWrapClr(StringToColor(bikeObj.bodyWrapClr));
        ChangeFrameClr(StringToColor(bikeObj.frameClr));
    }

    public void LoadBikeWithString(GameObject bike, string bikeData) => LoadBikeWithBikeObject(bike, BikeObject.FromJson(bikeData));

    public void LoadRiderWithRiderObject(GameObject rider, RiderGears riderGears)
    {
        riderToLoad = rider;
        LoadRider(riderGears);
    }

    public void LoadRiderWithString(GameObject rider, string riderData) => LoadRiderWithRiderObject(rider, RiderGears.FromJson(riderData));

    public void LoadRider(RiderGears riderGears)
    {
        ChangeRiderGear(riderGears.gearNo);
        ChangeHelmet(riderGears.helmetNo);
    }

    // ---- single-part previews ----

    public void CustomizeBike(GameObject bike, string bikePart, int partId, Color partClr)
    {
        bikeToLoad = bike;
        switch (bikePart)
        {
            case "body_wrap": ChangeBodyWrap(partId); break;
            case "bodyWrapClr": ChangeBodyWrapClr(partClr); break;
            case "frameClr": ChangeFrameClr(partClr); break;
            case "engine": ChangeEngine(); break;
            case "exhaust": ChangeExhaust(partId); break;
            case "suspension": ChangeSuspension(partId); break;
            case "wheel": ChangeWheel(partId, partClr); break;
            case "rimClr": ChangeRimClr(partClr); break;
            case "brake": ChangeBrake(partId); break;
            case "fairing": ChangeFairing(partId); break;
            case "cage": ChangeCage(partId, partClr); break;
            case "cageClr": ChangeCageClr(partClr); break;
            case "handle": ChangeHandle(partId, partClr); break;
            case "handleClr": ChangeHandleClr(partClr); break;
            case "swing_arm": ChangeSwingArm(partId, partClr); break;
            case "swingArmClr": ChangeSwingArmClr(partClr); break;
            case "tail": ChangeTail(partId); break;
            case "radiator": ChangeRadiator(partId, partClr); break;
            case "radiatorClr": ChangeRadiatorClr(partClr); break;
            case "tire": ChangeTire(partId); break;
            case "head_light": ChangeHeadLight(partId, partClr); break;
            case "headLightClr": ChangeHeadLightClr(partClr); break;
            case "sprocket": ChangeSprocket(partId); break;
            default: break;    // "ecu", "intake" and unknown keys show nothing
        }
    }

    public void CustomizeBikeColor(GameObject bike, string bikePart, Color partClr) => CustomizeBike(bike, bikePart, 0, partClr);

    public void CustomizePlayer(GameObject rider, string bikePart, int partId)
    {
        riderToLoad = rider;
        if (bikePart == "gear") ChangeRiderGear(partId);
        else if (bikePart == "helmet") ChangeHelmet(partId);
    }

    // ---- colours ----

    /// <summary>A colour string as a colour, alpha kept (it picks the finish); empty or bad text is (0, 0, 0, 0).</summary>
    public static Color StringToColor(string? color)
    {
        var c = Rgba.FromHex(color);
        return new Color(c.r, c.g, c.b, c.a);
    }

    /// <summary>The colour string of a colour: RRGGBBAA, upper case.</summary>
    public static string ColorToString(Color color) => new Rgba(color.r, color.g, color.b, color.a).ToHex();

    /// <summary>The palette reading of a colour string: alpha forced to 1.</summary>
    public static Color SetColorPalet(string? color)
    {
        var c = Rgba.SetColorPalet(color);
        return new Color(c.r, c.g, c.b, 1f);
    }

    /// <summary>A colour string as an opaque paint; the fallback for empty or bad text (the old race dress).</summary>
    public static Color StringToColor(string? text, Color fallback)
    {
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        var t = text.Trim().TrimStart('#');
        if ((t.Length != 6 && t.Length != 8) || !t.All(Uri.IsHexDigit)) return fallback;
        var c = Rgba.FromHex(t.Length == 6 ? t + "FF" : t);
        return new Color(c.r, c.g, c.b, 1f);
    }

    /// <summary>The finish a colour's alpha picks: below 0.1 bare metal, below 0.6 chrome, else gloss paint, with the
    /// metallic and smoothness figures of each.</summary>
    public static (SurfaceFinish finish, float metallic, float smoothness) FinishOf(float alpha) =>
        alpha < 0.1f ? (SurfaceFinish.BareMetal, 0.94f, 0f) : alpha < 0.6f ? (SurfaceFinish.Chrome, 0.88f, 0.93f) : (SurfaceFinish.Gloss, 0.16f, 0.79f);

    /// <summary>Colour and finish from a colour. The drawn colour stays opaque: the alpha only picks the finish.</summary>
    public static void Paint(Material m, Color clr)
    {
        var (finish, metallic, smoothness) = FinishOf(clr.a);
        m.color = new Color(clr.r, clr.g, clr.b, 1f);
        m.SetColor("_PaintColor", clr);
        m.finish = finish;
        m.SetFloat("_Metallic", metallic);
        m.SetFloat("_Smoothness", smoothness);
    }

    // ---- lookups and switching ----

    /// <summary>The first object named <paramref name="withName"/> in a depth-first walk of <paramref name="from"/>
    /// (itself first), inactive objects included.</summary>
    public static GameObject? GetChildObject(GameObject? from, string withName)
    {
        if (from == null) return null;
        if (from.name == withName) return from;
        foreach (var c in from.transform.Children)
            if (GetChildObject(c.gameObject, withName) is { } hit) return hit;
        return null;
    }

    /// <summary>Every object tagged <paramref name="withTag"/> in the same walk, in walk order.</summary>
    public static List<GameObject> GetChildObjectsWithTag(GameObject? from, string withTag)
    {
        var list = new List<GameObject>();
        void Walk(GameObject g)
        {
            if (g.tag == withTag) list.Add(g);
            foreach (var c in g.transform.Children) Walk(c.gameObject);
        }
        if (from != null) Walk(from);
        return list;
    }

    /// <summary>Shows the direct child named <paramref name="activeChildName"/> and hides its siblings; an empty name hides all.</summary>
    public static void SwitchDirectChildObjects(GameObject? parent, string activeChildName)
    {
        if (parent == null) return;
        foreach (var c in parent.transform.Children) c.gameObject.SetActive(c.name == activeChildName);
    }

    /// <summary>The renderer on the object or, failing that, on its first active descendant in walk order.</summary>
    public static MeshRenderer? FirstActiveRenderer(GameObject? x)
    {
        if (x == null) return null;
        if (x.GetComponent<MeshRenderer>() is { } own) return own;
        foreach (var c in x.transform.Children)
            if (c.gameObject.activeSelf && FirstActiveRenderer(c.gameObject) is { } r) return r;
        return null;
    }

    static MeshRenderer? RendererOf(GameObject? x) => x?.GetComponent<MeshRenderer>();

    GameObject? Bike(string name) => GetChildObject(bikeToLoad, name);
    void Switch(string slot, int n) => SwitchDirectChildObjects(Bike(slot), n.ToString(System.Globalization.CultureInfo.InvariantCulture));

    // Materials this loader copied for a model, so an edit never reaches the same part of another bike.
    static readonly ConditionalWeakTable<GameObject, HashSet<Material>> owned = new();

    /// <summary>The renderer's material as this model's own: copied on first edit and the copy set on every renderer of
    /// the model that shared it, so one paint job repaints the whole part (every frame beam, every body panel) and
    /// nothing of another bike.</summary>
    static Material? Own(GameObject? model, MeshRenderer? r)
    {
        if (model == null || r?.sharedMaterial is not { } m) return r?.sharedMaterial;
        var mine = owned.GetOrCreateValue(model);
        if (mine.Contains(m)) return m;
        var copy = m.Clone();
        foreach (var other in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (ReferenceEquals(other.sharedMaterial, m)) other.sharedMaterial = copy;
        mine.Add(copy);
        return copy;
    }

    void PaintFirstActive(string name, Color clr)
    {
        if (Own(bikeToLoad, FirstActiveRenderer(Bike(name))) is { } m) Paint(m, clr);
    }

    /// <summary>Makes <paramref name="to"/> draw with the material of <paramref name="from"/>.</summary>
    static void Share(MeshRenderer? from, MeshRenderer? to)
    {
        if (from?.sharedMaterial is { } m && to != null) to.sharedMaterial = m;
    }

    // ---- part operations ----

    /// <summary>Models 1 and 2 leave the factory with a turbo pipe; the assembly fits the normal exhaust instead.</summary>
    public void ChangeEngine()
    {
        if (Type is not (1 or 2)) return;
        Bike("TurboExhaust")?.SetActive(false);
        Bike("Exhaust")?.SetActive(true);
    }

    public void ChangeExhaust(int n) => Switch("Exhaust", n);

    /// <summary>Suspension 0 to 3: the upper fork tubes by n div 2, the lowers by n mod 2.</summary>
    public void ChangeSuspension(int n)
    {
        if (n is < 0 or > 3) return;
        Switch("FrontFork", n / 2);
        Switch("FrontLower", n % 2);
    }

    public void ChangeWheel(int n, Color clr)
    {
        Switch("FrontRim", n);
        Switch("RearRim", n);
        ChangeRimClr(clr);
    }

    /// <summary>Rim style 3 (fitted on the record last loaded) has its own fixed colour.</summary>
    public void ChangeRimClr(Color clr)
    {
        if (bikeObject.wheelNo == 3) return;
        var front = FirstActiveRenderer(Bike("FrontRim"));
        var m = Own(bikeToLoad, front);
        Share(front, FirstActiveRenderer(Bike("RearRim")));
        if (m != null) Paint(m, clr);
    }

    // (front caliper, rear caliper, rear support shown, disk texture; -1 = by type) for brake sets 0 to 14
    static readonly (string front, string rear, bool support, int disk)[] Brakes =
    {
        ("FrontBlack", "GoldPad", false, -1), ("FrontGold", "GoldPad", false, 1), ("FrontGold", "SilverPad", false, 1),
        ("FrontGold", "GoldPad", false, 0), ("FrontGold", "SilverPad", false, 0), ("FrontGold", "SilverPad", false, 3),
        ("FrontBlue", "Blue", true, 2), ("FrontGreen", "Green", true, 2), ("FrontRed", "Red", true, 2),
        ("FrontBlue", "Blue", true, 3), ("FrontGreen", "Green", true, 3), ("FrontRed", "Red", true, 3),
        ("FrontBlue", "Blue", true, 4), ("FrontGreen", "Green", true, 4), ("FrontRed", "Red", true, 4),
    };

    public void ChangeBrake(int n)
    {
        var front = RendererOf(Bike("FrontDisk"));
        var disk = Own(bikeToLoad, front);
        Share(front, RendererOf(Bike("RearDisk")));
        if (n < 0 || n >= Brakes.Length) return;
        var (f, r, support, tex) = Brakes[n];
        SwitchDirectChildObjects(Bike("FrontBrake"), f);
        SwitchDirectChildObjects(Bike("Brake"), r);
        Bike("RearSupport")?.SetActive(support);
        if (tex < 0) tex = Type == 1 ? 1 : 3;
        if (disk != null && tex < diskTextures.Length) disk.mainTexture = diskTextures[tex];
    }

    /// <summary>Fairing 0: no extras; 1: the belly pan; 2: belly pan and winglets.</summary>
    public void ChangeFairing(int n)
    {
        if (n is < 0 or > 2) return;
        var fairing = Bike("Fairing");
        if (fairing == null) return;
        fairing.transform.Find("0")?.gameObject.SetActive(n >= 1);
        fairing.transform.Find("1")?.gameObject.SetActive(n == 2);
    }

    public void ChangeCage(int n, Color clr)
    {
        Switch("Cage", n);
        ChangeCageClr(clr);
    }

    public void ChangeCageClr(Color clr) => PaintFirstActive("Cage", clr);
    public void ChangeHandleClr(Color clr) => PaintFirstActive("Handle", clr);
    public void ChangeFrameClr(Color clr) => PaintFirstActive("Frame", clr);

    public void ChangeHandle(int n, Color clr)
    {
        Switch("Handle", n);
        ChangeHandleClr(clr);
    }

    /// <summary>The extended arm moves the rear wheel, its brake and (model 1) the hugger to the rear mounting points;
    /// each keeps its pose relative to its new mount.</summary>
    public void ChangeSwingArm(int n, Color clr)
    {
        bool ext = n != 0;
        void Move(string what, string normal, string extended)
        {
            var o = Bike(what);
            var to = Bike(ext ? extended : normal);
            if (o != null && to != null) o.transform.SetParent(to.transform, worldPositionStays: false);
        }
        Move("RearWheelMesh#", "NormalWheel", "ExtentedWheel");
        Move("RearBrake", "BrakeNormal", "BrakeExtented");
        Move("RearWheel#", "RearWheelNormal", "RearWheelExtented");
        if (Type == 1) Move("TailRearMudgard", "TailMudgardNormal", "TailMudgardExtented");
        SwitchDirectChildObjects(Bike("SwingArmSet"), ext ? "SwingArmExtented" : "SwingArmNormal");
        ChangeSwingArmClr(clr);
    }

    /// <summary>Models 3 and 5 keep their factory arm finish.</summary>
    public void ChangeSwingArmClr(Color clr)
    {
        if (Type is 3 or 5) return;
        var extended = FirstActiveRenderer(Bike("ExtentedMesh"));
        var m = Own(bikeToLoad, extended);
        Share(extended, FirstActiveRenderer(Bike("NormalMesh")));
        if (m != null) Paint(m, clr);
    }

    /// <summary>Model 1 carries tails 0 and 5 on its rear mudguard; the others are tails proper.</summary>
    public void ChangeTail(int n)
    {
        if (Type == 1)
        {
            if (n is 0 or 5) { SwitchDirectChildObjects(Bike("Tail"), ""); Switch("TailRearMudgard", n); }
            else { SwitchDirectChildObjects(Bike("TailRearMudgard"), ""); Switch("Tail", n); }
            return;
        }
        Switch("Tail", n);
    }

    public void ChangeRadiator(int n, Color clr)
    {
        Switch("Radiator", n);
        if (n != 0) ChangeRadiatorClr(clr);
    }

    /// <summary>Models 6 and 7 keep their radiator's own finish.</summary>
    public void ChangeRadiatorClr(Color clr)
    {
        if (Type is 6 or 7) return;
        PaintFirstActive("Radiator", clr);
    }

    /// <summary>Both tyres get the shared tread material of <paramref name="n"/> mod 5.</summary>
    public void ChangeTire(int n)
    {
        if (tireMaterials.Length == 0) return;
        var tread = tireMaterials[((n % tireMaterials.Length) + tireMaterials.Length) % tireMaterials.Length];
        foreach (var name in new[] { "RearWheelMesh#", "FrontWheelMesh" })
            if (RendererOf(Bike(name)) is { } r) r.sharedMaterial = tread;
    }

    /// <summary>On models 2 and 5 the lamp moulded into the nose shows only with head light 0, and lights 1 and 2 take
    /// the fairing extras off.</summary>
    public void ChangeHeadLight(int n, Color clr)
    {
        if (Type is 2 or 5 && Bike("BodyHeadLight") is { } body && body.transform.childCount > 0)
        {
            body.transform.GetChild(0).gameObject.SetActive(n == 0);
            if (n is 1 or 2) ChangeFairing(0);
        }
        Switch("HeadLight", n);
        ChangeHeadLightClr(clr);
    }

    public void ChangeHeadLightClr(Color clr)
    {
        var target = Bike("HeadLight");
        if (Type is 2 or 5 && Bike("BodyHeadLight") is { } body && body.transform.childCount > 0 && body.transform.GetChild(0).gameObject.activeSelf)
            target = body.transform.GetChild(0).gameObject;
        if (Own(bikeToLoad, FirstActiveRenderer(target)) is not { } m) return;
        m.color = new Color(Lens(clr.r), Lens(clr.g), Lens(clr.b), 1f);
        m.emission = new Color(clr.r * HeadLightGlow, clr.g * HeadLightGlow, clr.b * HeadLightGlow, 1f);
        m.SetColor("_HeadLightColor", clr);
    }

    static float Lens(float c) => 0.35f + 0.65f * c;

    public void ChangeSprocket(int n)
    {
        if (n < 0 || n >= sprocketTextures.Length) return;
        if (Own(bikeToLoad, RendererOf(Bike("Sprocket"))) is { } m) m.mainTexture = sprocketTextures[n];
    }

    /// <summary>The wrap set of a bike type (types 0/3, 1/4, 2/5 and 6/7 share a body family).</summary>
    public Texture[]? BodyTextures(int type) => type switch
    {
        0 or 3 => bike0BodyTextures, 1 or 4 => bike1BodyTextures, 2 or 5 => bike2BodyTextures, 6 or 7 => vavozIzurBodyTextures, _ => null,
    };

    /// <summary>Wrap <paramref name="n"/> of the model's set on the main shell, in white gloss, and that material on
    /// every body panel.</summary>
    public void ChangeBodyWrap(int n)
    {
        var shell = RendererOf(Bike("BikeMesh"));
        if (Own(bikeToLoad, shell) is not { } m) return;
        Paint(m, Color.white);
        if (BodyTextures(Type) is { } set && n >= 0 && n < set.Length) m.mainTexture = set[n];
        foreach (var panel in GetChildObjectsWithTag(bikeToLoad, "BodyPaint"))
            if (RendererOf(panel) is { } r) r.sharedMaterial = m;
    }

    /// <summary>Plain paint on every body panel: the first panel's material without a texture, shared by all.</summary>
    public void ChangeBodyWrapClr(Color clr)
    {
        var panels = GetChildObjectsWithTag(bikeToLoad, "BodyPaint");
        if (panels.Count == 0) return;
        if (Own(bikeToLoad, RendererOf(panels[0])) is not { } m) return;
        m.mainTexture = null;
        foreach (var panel in panels)
            if (RendererOf(panel) is { } r) r.sharedMaterial = m;
        Paint(m, clr);
    }

    // ---- the rider ----

    /// <summary>The suit texture of gear <paramref name="n"/> on the suit; its trim pieces take the gear's colours.</summary>
    public void ChangeRiderGear(int n)
    {
        var body = RendererOf(GetChildObject(riderToLoad, "body"));
        if (n < 0 || n >= riderTextures.Length) return;
        // The renderer shades without normal maps, so the suit's pair in riderTextureNormals is not drawn.
        if (Own(riderToLoad, body) is { } m) m.mainTexture = riderTextures[n];
        if (n < RiderModel.SuitColors.Length && riderToLoad != null)
        {
            var (_, second, stripe) = RiderModel.SuitColors[n];
            foreach (var piece in riderToLoad.GetComponentsInChildren<ModelPiece>(includeInactive: true))
            {
                uint? c = piece.Look.Slot switch { "suitTrim" => second, "suitStripe" => stripe, _ => null };
                if (c is { } col && Own(riderToLoad, piece.gameObject.GetComponent<MeshRenderer>()) is { } tm)
                    tm.color = ContentLooks.ToColor(col) with { a = 1f };
            }
        }
    }

    public void ChangeHelmet(int n) =>
        SwitchDirectChildObjects(GetChildObject(riderToLoad, "Helmet"), n.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
