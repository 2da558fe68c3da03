using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Game.Content;
using Sideslip.Game.Riding;

namespace Sideslip.Game.Garage;

/// <summary>A bike model dressed from a bike record, with its rider when one was asked for, and the loader that
/// dressed it (kept so previews and later loads follow the same per-model rules).</summary>
public sealed class AssembledBike
{
    public BikeRig Bike = null!;
    public RiderRig? Rider;
    public BikeObject Record;
    public RiderGears Gears;
    public BikeLoader Loader = new();
    public GameObject Root => Bike.Root;
}

/// <summary>Builds bikes as configured: the model of the record's bike type with its fitted parts, paint, wrap and
/// tyres, and the rider in the player's suit and helmet. The garage, the menu, the race and the thumbnails all
/// build their bikes here.</summary>
public static class BikeAssembly
{
    /// <summary>The model of a bike type; numbers outside 0 to 7 wrap round.</summary>
    public static int ModelOf(int bikeTypeNo) => ((bikeTypeNo % 8) + 8) % 8;

    /// <summary>The bike of <paramref name="record"/> under <paramref name="parent"/> (a root object when null), fully
    /// assembled; with <paramref name="gears"/> a rider sits on it in that suit and helmet, hands on the bars.</summary>
    public static AssembledBike Build(BikeObject record, RiderGears? gears = null, Transform? parent = null)
    {
        var rig = BikeModels.Build(ModelOf(record.bikeTypeNo), parent);
        var a = new AssembledBike { Bike = rig, Record = record };
        a.Loader.LoadBikeWithBikeObject(rig.Root, record);
        if (gears is { } g) AddRider(a, g);
        return a;
    }

    /// <summary>Seats a rider in <paramref name="gears"/> on an assembled bike (replacing one already there).</summary>
    public static RiderRig AddRider(AssembledBike a, RiderGears gears)
    {
        if (a.Rider != null) GameObject.DestroyImmediate(a.Rider.Root);
        var rider = RiderModel.Build(a.Bike.RiderMount, gears.gearNo, gears.helmetNo, a.Bike.Style.Moto);
        a.Rider = rider;
        DressRider(a, gears);
        RiderModel.Pose(rider, a.Bike);
        return rider;
    }

    /// <summary>Assembles the bike again from a (changed) record of the same bike type; a preview is undone this way.
    /// Returns false when the record is of another model, which needs a new <see cref="Build"/>.</summary>
    public static bool Reload(AssembledBike a, BikeObject record)
    {
        if (ModelOf(record.bikeTypeNo) != ModelOf(a.Record.bikeTypeNo)) return false;
        a.Record = record;
        a.Loader.LoadBikeWithBikeObject(a.Root, record);
        if (a.Rider != null) RiderModel.Pose(a.Rider, a.Bike);
        return true;
    }

    /// <summary>Shows one part or colour on the bike without changing its record (the garage's preview); the part keys
    /// are the garage's item names ("exhaust", "wheel", "rimClr", "body_wrap"...), the colour a colour string.</summary>
    public static void Preview(AssembledBike a, string part, int partId, string? colour = null)
    {
        a.Loader.CustomizeBike(a.Root, part, partId, BikeLoader.StringToColor(colour));
        if (a.Rider != null && part == "handle") RiderModel.Pose(a.Rider, a.Bike);
    }

    /// <summary>Dresses the rider of an assembled bike from a gear record ("gear" and "helmet" previews go through here too).</summary>
    public static void DressRider(AssembledBike a, RiderGears gears)
    {
        if (a.Rider == null) return;
        a.Gears = gears;
        a.Loader.LoadRiderWithRiderObject(a.Rider.Root, gears);
    }

    /// <summary>Previews a suit ("gear") or helmet ("helmet") on the rider.</summary>
    public static void PreviewRider(AssembledBike a, string part, int partId)
    {
        if (a.Rider != null) a.Loader.CustomizePlayer(a.Rider.Root, part, partId);
    }

    /// <summary>Triangles drawn for an object and its active descendants.</summary>
    public static int Triangles(GameObject root)
    {
        int n = 0;
        void Walk(GameObject g)
        {
            if (!g.activeSelf) return;
            if (g.GetComponent<MeshRenderer>() is { enabled: true } && g.GetComponent<MeshFilter>()?.mesh is { } m) n += m.Indices.Length / 3;
            foreach (var c in g.transform.Children) Walk(c.gameObject);
        }
        Walk(root);
        return n;
    }

    /// <summary>Gives a riding bike the look of its record: the bike type's model with the fitted parts, paint and
    /// tyres takes the place of the template's bare parts, and the rider in <paramref name="gears"/> sits on it with
    /// hands on the bars, feet on the pegs and (with a physics kit) a ragdoll for crashes. The riding body and
    /// wheels stay the template's, so the bike rides exactly as before.</summary>
    public static AssembledBike DressRaceBike(MotorcycleScript bike, BikeObject record, RiderGears gears, IBikePhysicsKit? kit = null)
    {
        kit ??= bike.physicsKit;
        var chassis = bike.chassis ?? throw new InvalidOperationException("a riding bike needs its chassis");
        var a = Build(record, null, bike.transform);
        var rig = a.Bike;
        rig.Root.transform.localPosition = Vector3.Zero;
        rig.Root.transform.localRotation = Quaternion.Identity;
        rig.Root.tag = bike.gameObject.tag;
        var seat = rig.RiderMount.localPosition;
        // The rear wheel rides on the end of this model's swing arm (the riding model keeps it at this distance from the pivot).
        bike.rearWheelToSwingArmDistance = Vector3.Distance(rig.SwingArmTransform.localPosition, rig.RearWheelTransform.parent!.localPosition);

        // The template's bare parts go; the model's drawn parts hang on the riding chassis in the same places.
        foreach (var name in new[] { "SteeringHandlebar", "FrontWheel", "RearWheel", "SwingArm", "FrontForkLower", "TurboExhaust" })
            if (chassis.Find(name) is { } old) GameObject.DestroyImmediate(old.gameObject);
        foreach (var c in rig.Chassis.Children.ToArray())
            if (c != rig.RiderMount) c.SetParent(chassis, worldPositionStays: false);
        bike.FrontWheelTransform = rig.FrontWheelTransform;
        bike.RearWheelTransform = rig.RearWheelTransform;
        bike.SwingArmTransform = rig.SwingArmTransform;
        bike.FrontForkLower = rig.FrontForkLower;
        bike.SteeringHandlebar = rig.SteeringHandlebar;
        bike.TurboExhaust = rig.TurboExhaust;
        rig.Chassis = chassis;
        SetLayer(chassis, bike.gameObject.layer, skip: bike.riderRoot);

        if (bike.riderRoot != null) a.Rider = RiderDress.Seat(bike, a, seat, gears, kit);
        // The model's own anchors (wheel mounts, camera points) are the template's business in a race.
        GameObject.DestroyImmediate(rig.Root);
        rig.Root = bike.gameObject;
        Settle(bike.gameObject);
        return a;
    }

    /// <summary>Readies a bike (with its rider) whose parts will not change any more, as in a race: plain parts that share
    /// a paint under the same wheel, fork, frame or rider's bone become one draw, and every part gets its plainer versions
    /// for when the bike is far off (a rival ahead, the spectator's places). The bones themselves move one by one and are
    /// never merged; hidden variants are left as they are.</summary>
    public static void Settle(GameObject bike)
    {
        StaticBatching.CombineSiblings(bike, skip: t => !t.gameObject.activeSelf, inert: c => c is ModelPiece);
        BikeFar.Apply(bike);
    }

    static void SetLayer(Transform t, int layer, Transform? skip)
    {
        if (t == skip) return;
        t.gameObject.layer = layer;
        foreach (var c in t.Children) SetLayer(c, layer, skip);
    }
}
