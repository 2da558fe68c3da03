using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using H = Sideslip.Game.Content.MeshGrid;

namespace Sideslip.Game.Content;

/// <summary>Puts a track's sky, sun, ambient light and fog into the renderer's settings when the track appears.</summary>
public sealed class TrackAtmosphere : Behaviour
{
    public TrackTheme Theme = new();

    /// <summary>The way the sunlight travels (from the sun toward the ground).</summary>
    public static Vector3 SunDirection(TrackTheme t)
    {
        float el = t.SunElevation * MathF.PI / 180f, az = t.SunAzimuth * MathF.PI / 180f;
        return -Vector3.Normalize(new Vector3(MathF.Cos(el) * MathF.Sin(az), MathF.Sin(el), MathF.Cos(el) * MathF.Cos(az)));
    }

    public override void OnEnable() => Apply(RenderWorld.For(gameObject.Runtime ?? Runtime.Current).Settings, Theme);

    public static void Apply(RenderSettings s, TrackTheme t)
    {
        static Color C(string hex) => ContentLooks.ToColor(H.Hex(hex));
        s.skyTop = C(t.SkyTop);
        s.skyHorizon = C(t.SkyHorizon);
        s.skyGround = Color.Lerp(C(t.Ground), C(t.SkyHorizon), 0.35f);
        s.sunDirection = SunDirection(t);
        s.sunColor = C(t.SunColor);
        s.sunIntensity = t.SunIntensity * 1.1f;
        // A low sun grows and reddens; a dusk sky gets a bigger disc.
        s.sunSize = t.SunElevation < 12 ? 2.4f : 1.2f;
        var amb = C(t.Ambient);
        s.ambientSky = amb;
        s.ambientGround = Color.Lerp(amb, C(t.Ground), 0.5f) * 0.7f;
        s.fog = true;
        s.fogColor = C(t.Fog);
        s.fogDensity = t.FogDensity;
        s.fogStart = 30f;
        s.shadowDistance = 80f;
    }
}
