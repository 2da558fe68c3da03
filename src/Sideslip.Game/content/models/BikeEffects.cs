using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Particles;
using Sideslip.Engine.Rendering;
using Sideslip.Game.Garage;
using Sideslip.Game.Riding;

namespace Sideslip.Game.Content;

/// <summary>A particle emitter as the bike's smoke.</summary>
public sealed class SmokeEmitter(ParticleEmitter e) : IRideEmitter
{
    public float rateOverTime { get => e.rateOverTime; set => e.rateOverTime = value; }
    public float rateOverDistance { get => e.rateOverDistance; set => e.rateOverDistance = value; }
    public Rgba tint
    {
        get { var c = e.material.color; return new Rgba(c.r, c.g, c.b, c.a); }
        set => e.material.color = new Color(value.r, value.g, value.b, value.a);
    }

    public void SetColourOverLifetime(Rgba c)
    {
        var col = new Color(c.r, c.g, c.b, 1f);
        e.colorOverLifetime.SetKeys(new[] { (col, 0f), (col, 1f) }, new[] { (1f, 0f), (0.8f, 0.8f), (0f, 1f) });
    }

    public void Play() => e.Play();
    public void Stop() => e.Stop();
}

/// <summary>The drawn effects of riding: drift smoke and tyre smoke on the rear wheel, the scene's skid-mark mesh,
/// boost and backfire flames at the exhaust outlets, sparks where the bike hits something, and the boxes' blasts.</summary>
public static class BikeEffects
{
    /// <summary>Every effect of the player's bike in a race: smoke, skid marks, flames, impact sparks and box blasts.</summary>
    public static void Equip(MotorcycleScript bike)
    {
        AddSmoke(bike);
        AddSkidmarks();
        AddFlames(bike);
        bike.HitEffect = Sparks;
        bike.SpawnEffect = BoxEffect;
    }

    /// <summary>A flame at every exhaust outlet marker ("BoostPos..." while boosting, "BackFirePos..." on each pop).</summary>
    public static void AddFlames(MotorcycleScript bike)
    {
        // Every outlet marker of every exhaust variant: the flames of a hidden variant stay hidden with it.
        var markers = new List<Transform>();
        void Walk(Transform t)
        {
            if (t.name.StartsWith("BoostPos", StringComparison.Ordinal) || t.name.StartsWith("BackFirePos", StringComparison.Ordinal)) markers.Add(t);
            foreach (var c in t.Children) Walk(c);
        }
        Walk(bike.transform);
        if (!markers.Any(m => m.name.StartsWith("BoostPos", StringComparison.Ordinal)) && bike.chassis?.Find("Exhaust") is { } pipe)
        {
            // A plain pipe along its own up axis: both flames come out of its rear end, pointing backward.
            var a = pipe.position + pipe.up * (ExhaustPipeLength * 0.5f);
            var b = pipe.position - pipe.up * (ExhaustPipeLength * 0.5f);
            var end = Vector3.Dot(a - b, bike.chassis.forward) < 0 ? a : b;
            var back = MathX.LookRotation(-bike.chassis.forward, bike.chassis.up);
            foreach (var name in new[] { "BoostPos", "BackFirePos" })
            {
                var m = new GameObject(name, bike.chassis);
                m.transform.SetPositionAndRotation(end, back);
                markers.Add(m.transform);
            }
        }
        foreach (var marker in markers)
        {
            if (marker.name.StartsWith("BoostPos", StringComparison.Ordinal)) bike.boostParticles.Add(new SmokeEmitter(Flame(marker, boost: true)));
            else if (marker.name.StartsWith("BackFirePos", StringComparison.Ordinal)) bike.backFireParticles.Add(new SmokeEmitter(Flame(marker, boost: false)));
        }
    }

    /// <summary>Length of the plain exhaust pipe of the riding bike's body, metres.</summary>
    const float ExhaustPipeLength = 0.55f;

    static ParticleEmitter Flame(Transform outlet, bool boost)
    {
        var go = new GameObject(boost ? "BoostFlame" : "BackFireFlame", outlet);
        var e = go.AddComponent<ParticleEmitter>();
        e.playOnAwake = false;
        // Short-lived glowing puffs blown backward out of the pipe, stretched along their flight: a blue-white core
        // turning orange for the boost, a fat orange pop for the backfire.
        e.simulationSpace = SimulationSpace.Local;
        e.maxParticles = boost ? 240 : 80;
        e.rateOverTime = boost ? 320f : 700f;
        e.startLifetimeMin = boost ? 0.12f : 0.08f; e.startLifetimeMax = boost ? 0.22f : 0.14f;
        e.startSpeedMin = boost ? 5f : 3f; e.startSpeedMax = boost ? 8f : 5f;
        e.startSizeMin = boost ? 0.22f : 0.3f; e.startSizeMax = boost ? 0.34f : 0.45f;
        e.sizeStart = 1f; e.sizeEnd = boost ? 0.45f : 1.6f;
        e.coneAngle = boost ? 6f : 18f; e.shapeRadius = 0.04f;
        e.velocityStretch = boost ? 0.12f : 0.04f;
        var core = boost ? new Color(0.65f, 0.8f, 1f) : new Color(1f, 0.85f, 0.45f);
        var tail = boost ? new Color(1f, 0.5f, 0.12f) : new Color(1f, 0.32f, 0.05f);
        e.startColor = Color.white;
        e.colorOverLifetime.SetKeys(new[] { (core, 0f), (tail, 0.5f), (new Color(0.6f, 0.1f, 0.02f), 1f) }, new[] { (1f, 0f), (0.9f, 0.5f), (0f, 1f) });
        e.material = new Material(Color.white) { blend = BlendMode.Additive, unlit = true };
        return e;
    }

    /// <summary>Sparks thrown off where the bike hit something, along the hit's normal.</summary>
    public static void Sparks(Vector3 point, Vector3 normal)
    {
        var go = new GameObject("HitSparks");
        go.transform.position = point;
        go.transform.rotation = MathX.LookRotation(normal.LengthSquared() > 1e-6f ? normal : Vector3.UnitY);
        var e = go.AddComponent<ParticleEmitter>();
        e.playOnAwake = false;
        e.rateOverTime = 0;
        e.maxParticles = 40;
        e.startLifetimeMin = 0.2f; e.startLifetimeMax = 0.45f;
        e.startSpeedMin = 4f; e.startSpeedMax = 10f;
        e.startSizeMin = 0.05f; e.startSizeMax = 0.09f; e.sizeEnd = 0.4f;
        e.coneAngle = 55f; e.gravityModifier = 1f; e.velocityStretch = 0.04f;
        e.colorOverLifetime.SetKeys(new[] { (new Color(1f, 0.95f, 0.7f), 0f), (new Color(1f, 0.55f, 0.1f), 1f) }, new[] { (1f, 0f), (0f, 1f) });
        e.material = new Material(Color.white) { blend = BlendMode.Additive, unlit = true };
        e.Emit(28);
        go.AddComponent(new Settings.AutoDestruction { lifetime = 0.6f });
    }

    /// <summary>The box effects the bike asks for by name: the coloured blasts and the shattered pieces.</summary>
    public static void BoxEffect(string name, Transform box)
    {
        var at = box.position;
        switch (name)
        {
            case "blastRedbox": BoxWarContent.Burst(at, new Color(1f, 0.45f, 0.2f), sparks: true); break;
            case "blastgreenbox": BoxWarContent.Burst(at, new Color(0.5f, 0.8f, 1f), sparks: true); break;
            case "blastyellowbox": BoxWarContent.Burst(at, new Color(1f, 0.95f, 0.4f), sparks: true, 8); break;
            case "shatterBox": BoxWarContent.Burst(at, BoxWarContent.ColourOf(box.gameObject.tag), sparks: false, 10); break;
        }
    }

    /// <summary>The scene's one skid-mark mesh (made once; every wheel marks into it).</summary>
    public static SkidmarksScript AddSkidmarks()
    {
        var existing = GameObject.FindObjectOfType<SkidmarksScript>();
        if (existing != null) return existing;
        var marks = (SkidmarksScript)new GameObject("Skidmarks").AddComponent(new SkidmarksScript());
        marks.gameObject.AddComponent(new MeshFilter { mesh = marks.mesh });
        marks.gameObject.AddComponent(new MeshRenderer
        {
            sharedMaterial = new Material(new Color(1, 1, 1, 1)) { blend = BlendMode.Transparent },
            castShadows = false,
        });
        return marks;
    }

    /// <summary>Smoke emitters on the bike's rear wheel, driven by the controller's drift and tyre smoke.</summary>
    public static void AddSmoke(MotorcycleScript bike)
    {
        if (bike.RearWheelCollider == null) return;
        bike.driftPS = new SmokeEmitter(Smoke(bike.RearWheelCollider.transform));
        bike.tyrePS = new SmokeEmitter(Smoke(bike.RearWheelCollider.transform, thin: true));
    }

    internal static ParticleEmitter Smoke(Transform wheel, bool thin = false)
    {
        var go = new GameObject(thin ? "TyreSmoke" : "DriftSmoke", wheel);
        go.transform.localPosition = new Vector3(0, -0.25f, -0.1f);
        go.transform.localRotation = MathX.LookRotation(new Vector3(0, 0.6f, -1f));
        var e = go.AddComponent<ParticleEmitter>();
        e.maxParticles = 400; e.rateOverTime = 0; e.rateOverDistance = 0;
        e.startLifetimeMin = 1.4f; e.startLifetimeMax = 2.4f;
        e.startSpeedMin = 0.4f; e.startSpeedMax = 1.2f; e.startSizeMin = 0.5f; e.startSizeMax = 0.8f; e.sizeStart = 1f; e.sizeEnd = 6f;
        e.coneAngle = 35; e.shapeRadius = 0.2f; e.gravityModifier = -0.03f; e.drag = 0.8f;
        e.startColor = new Color(0.93f, 0.93f, 0.95f, thin ? 0.45f : 0.75f);
        e.colorOverLifetime.SetKeys(new[] { (Color.white, 0f), (new Color(0.85f, 0.85f, 0.88f), 1f) }, new[] { (1f, 0f), (0.8f, 0.8f), (0f, 1f) });
        e.material.color = new Color(1, 1, 1, thin ? 0.6f : 1f);
        e.Play();
        return e;
    }

}
