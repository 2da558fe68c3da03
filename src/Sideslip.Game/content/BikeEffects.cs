/*
 * Builds a bike's rear-wheel smoke and the scene's skid-mark object. AddSmoke makes two emitters
 * through Smoke, wraps each in a SmokeEmitter and hands them to the bike, which from then on sees
 * only the IRideEmitter side. Both are already playing but with zero rates, so smoke appears only
 * once a rate is raised through the wrapper.
 */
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
        // Replaces the material colour, alpha included; the emitter's start colour and its fade
        // over lifetime are left alone.
        set => e.material.color = new Color(value.r, value.g, value.b, value.a);
    }

    public void SetColourOverLifetime(Rgba c)
    {
        // The alpha of c is dropped, because opacity comes from the second key list: full at
        // birth, 0.8 at 80% of the lifetime, zero at the end.
        var col = new Color(c.r, c.g, c.b, 1f);
        e.colorOverLifetime.SetKeys(new[] { (col, 0f), (col, 1f) }, new[] { (1f, 0f), (0.8f, 0.8f), (0f, 1f) });
    }

    public void Play() => e.Play();
    public void Stop() => e.Stop();
}

/// <summary>The drawn effects of riding: drift smoke and tyre smoke on the rear wheel, and the scene's skid-mark mesh.</summary>
public static class BikeEffects
{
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
        // Without a rear wheel collider the bike's two smoke fields keep what they held.
        if (bike.RearWheelCollider == null) return;
        bike.driftPS = new SmokeEmitter(Smoke(bike.RearWheelCollider.transform));
        bike.tyrePS = new SmokeEmitter(Smoke(bike.RearWheelCollider.transform, thin: true));
    }

    static ParticleEmitter Smoke(Transform wheel, bool thin = false)
    {
        var go = new GameObject(thin ? "TyreSmoke" : "DriftSmoke", wheel);
        go.transform.localPosition = new Vector3(0, -0.25f, -0.1f);
        // Aims backward and up in the wheel's space, about 31 degrees above level (0.6 up for 1
        // back).
        go.transform.localRotation = MathX.LookRotation(new Vector3(0, 0.6f, -1f));
        var e = go.AddComponent<ParticleEmitter>();
        e.maxParticles = 400; e.rateOverTime = 0; e.rateOverDistance = 0;
        e.startLifetimeMin = 1.4f; e.startLifetimeMax = 2.4f;
        // Puffs swell to six times their starting size, so 0.5 to 0.8 ends at 3 to 4.8.
        e.startSpeedMin = 0.4f; e.startSpeedMax = 1.2f; e.startSizeMin = 0.5f; e.startSizeMax = 0.8f; e.sizeStart = 1f; e.sizeEnd = 6f;
        e.coneAngle = 35; e.shapeRadius = 0.2f; e.gravityModifier = -0.03f; e.drag = 0.8f;
        e.startColor = new Color(0.93f, 0.93f, 0.95f, thin ? 0.45f : 0.75f);
        e.colorOverLifetime.SetKeys(new[] { (Color.white, 0f), (new Color(0.85f, 0.85f, 0.88f), 1f) }, new[] { (1f, 0f), (0.8f, 0.8f), (0f, 1f) });
        // Thin smoke is made fainter here as well as in the start colour; a later tint overwrites
        // only this part.
        e.material.color = new Color(1, 1, 1, thin ? 0.6f : 1f);
        e.Play();
        return e;
    }

}
