using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.Rendering;

/// <summary>What a camera paints before drawing the scene.</summary>
public enum CameraClearFlags { Sky, SolidColor }

/// <summary>A perspective view of the scene from its object's pose: vertical field of view, clip planes, an optional target texture.
/// The main camera (tag "MainCamera", else the first enabled camera without a target texture) draws to the window.</summary>
public sealed class Camera : Behaviour, Rigs.ILensTarget
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 1500f;
    /// <summary>Cameras draw in rising depth order; the main camera's picture is the window's.</summary>
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.Sky;
    public Color backgroundColor = new(0.45f, 0.6f, 0.8f);
    /// <summary>Draw into this texture instead of the window (thumbnails).</summary>
    public RenderTexture? targetTexture;
    /// <summary>A texture camera draws only every this many frames (a roadside screen need not be redrawn every frame);
    /// 1 draws every frame. <see cref="RenderNextFrame"/> asks for one draw regardless.</summary>
    public int renderInterval = 1;
    internal bool renderRequested;

    /// <summary>Draws into the target texture at the next frame even when the interval says otherwise (one-shot thumbnails).</summary>
    public void RenderNextFrame() => renderRequested = true;
    /// <summary>The camera may use multi-sample or post anti-aliasing (the quality level decides).</summary>
    public bool allowMSAA = true;
    public bool allowHDR;
    /// <summary>Extra effects after drawing (none yet; kept for game code that switches it).</summary>
    public bool postProcessing;
    /// <summary>Draws shadows when the quality level allows.</summary>
    public bool shadows = true;
    /// <summary>Only objects on these layers are drawn (bit per layer).</summary>
    public int cullingMask = ~0;

    /// <summary>Size in pixels of what the camera draws into, kept up to date by the renderer (1280×720 headless).</summary>
    public int pixelWidth { get; internal set; } = 1280;
    public int pixelHeight { get; internal set; } = 720;
    public float aspect => targetTexture != null ? targetTexture.width / (float)targetTexture.height : pixelWidth / (float)Math.Max(1, pixelHeight);

    public static Camera? main => Runtime.HasCurrent ? RenderWorld.For(Runtime.Current).MainCamera : null;
    public static Camera[] allCameras => Runtime.HasCurrent ? RenderWorld.For(Runtime.Current).Cameras.ToArray() : Array.Empty<Camera>();

    public override void OnEnable() => RenderWorld.Of(gameObject)?.Add(this);
    public override void OnDisable() => RenderWorld.Of(gameObject)?.Remove(this);

    /// <summary>World to camera space (left-handed: x right, y up, z ahead of the camera).</summary>
    public Matrix4x4 worldToCameraMatrix => RenderMath.ViewMatrix(transform.position, transform.rotation);

    /// <summary>Camera space to clip space; depth maps near..far to 0..1.</summary>
    public Matrix4x4 projectionMatrix => RenderMath.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    /// <summary>A world point to pixels from the bottom-left corner, z = distance ahead of the camera (negative when behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>A world point to 0..1 across the view from the bottom-left, z = distance ahead of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(c, 1), projectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-9f ? 1e-9f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, c.Z);
    }

    /// <summary>The ray from the camera through a pixel (from the bottom-left corner).</summary>
    public Ray ScreenPointToRay(Vector2 pixel) => ViewportPointToRay(new Vector2(pixel.X / pixelWidth, pixel.Y / pixelHeight));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float tanY = MathF.Tan(fieldOfView * MathX.Deg2Rad * 0.5f);
        var local = new Vector3((viewport.X * 2 - 1) * tanY * aspect, (viewport.Y * 2 - 1) * tanY, 1f);
        return new Ray(transform.position, Vector3.Normalize(transform.TransformDirection(local)));
    }
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>The kind of a light.</summary>
public enum LightType { Directional, Point }

/// <summary>A light source. A directional light is the sun: it shines along its object's forward axis and casts the shadows.
/// Only the first directional light shades surfaces; point lights are kept for game code but not drawn yet.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1.1f;
    /// <summary>Reach of a point light in metres.</summary>
    public float range = 10f;
    public bool shadows = true;

    public override void OnEnable() => RenderWorld.Of(gameObject)?.Add(this);
    public override void OnDisable() => RenderWorld.Of(gameObject)?.Remove(this);
}
