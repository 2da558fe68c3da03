using System.Numerics;
using System.Text;
using Raylib_cs;
using Sideslip.Engine.Particles;
using RlColor = Raylib_cs.Color;
using Color = Sideslip.Engine.Core.Color;
using RlMaterial = Raylib_cs.Material;

using Sideslip.Engine.Core;

namespace Sideslip.Engine.Rendering.Gpu;

/// <summary>Draws a <see cref="RenderWorld"/> with the graphics card: the sun's shadow map, the sky, lit meshes, blended meshes,
/// particles, trails and lines into a scaled picture, then that picture onto the window with optional smoothing.
/// Needs an open window (an OpenGL context).</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    readonly Shader sky, depth, blit;
    RlMaterial litMat, skyMat, depthMat;
    readonly Dictionary<int, LitProgram> programs = new();
    readonly Dictionary<string, int> skyLoc = new();
    Texture? skyTexture;
    (Color, Color, Color, Vector3, Vector3, float, int) skyKey;
    int pass;
    readonly int blitTexel;
    readonly Dictionary<MeshData, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Texture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<RenderTexture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<RenderTexture, long> targetUsed = new(ReferenceEqualityComparer.Instance);
    readonly MeshData skyDome = SkyTexture.Dome();
    readonly List<DrawItem> opaque = new(), blended = new();
    readonly List<Camera> textureCameras = new();
    RenderTexture2D scene;
    uint shadowFbo, shadowTex;
    int shadowSize;
    /// <summary>Metres of the world one shadow-map texel covers (the map's width over its texels).</summary>
    float shadowTexelMetres;
    bool shadowSoft;
    Matrix4x4 lightVP = Matrix4x4.Identity;
    long frame;

    /// <summary>Size of the last 3D picture (before scaling to the window).</summary>
    public (int width, int height) SceneSize => sceneSize;
    (int, int) sceneSize;
    public int DrawCalls { get; private set; }
    /// <summary>Triangles sent last frame: all of them, and those of the sun's shadow pass.</summary>
    public int Triangles { get; private set; }
    public int ShadowTriangles { get; private set; }

    public SceneRenderer()
    {
        sky = Load(Shaders.SkyVertex, Shaders.SkyFragment);
        depth = Load(Shaders.DepthVertex, Shaders.DepthFragment);
        blit = Load(null, Shaders.BlitFragment);
        foreach (var n in new[] { "sunDir", "sunColor", "sunSize" })
            skyLoc[n] = Raylib.GetShaderLocation(sky, n);
        blitTexel = Raylib.GetShaderLocation(blit, "texel");
        litMat = Raylib.LoadMaterialDefault();
        skyMat = Raylib.LoadMaterialDefault(); skyMat.Shader = sky;
        depthMat = Raylib.LoadMaterialDefault(); depthMat.Shader = depth;
    }

    /// <summary>One compiled variant of the lit program and its uniform locations; pass says for which camera pass its shared uniforms are set.</summary>
    sealed class LitProgram
    {
        public Shader Shader;
        public readonly Dictionary<string, int> Loc = new();
        public int Pass = -1;
    }

    static readonly string[] LitUniforms = { "lightVP", "uvTransform", "viewPos", "ambientSky", "ambientGround", "fogColor", "fogParams", "surface",
                                             "emission", "shadowParams", "skyTop", "skyHorizon", "skyGround", "sunDir", "sunColor" };

    LitProgram Program(Material m, int shadowMode)
    {
        // Plain matte surfaces light their corners and blend; a surface seen from both sides needs its light per pixel.
        bool perVertex = m.finish == SurfaceFinish.Matte && !m.unlit && !m.doubleSided;
        int key = (int)m.finish * 100 + (m.unlit ? 0 : shadowMode) * 10 + (m.unlit ? 1 : 0) + (perVertex ? 1000 : 0);
        if (programs.TryGetValue(key, out var p)) return p;
        p = new LitProgram
        {
            Shader = Load(Shaders.LitVertexFor(perVertex),
                          Shaders.LitFragment((int)m.finish, m.unlit ? 0 : shadowMode, m.unlit, GlNative.CanCompareDepth, perVertex)),
        };
        foreach (var n in LitUniforms) p.Loc[n] = Raylib.GetShaderLocation(p.Shader, n);
        programs[key] = p;
        return p;
    }

    static Shader Load(string? vs, string fs)
    {
        var f = Encoding.UTF8.GetBytes(fs + "\0");
        fixed (byte* pf = f)
        {
            if (vs == null) return Raylib.LoadShaderFromMemory(null, (sbyte*)pf);
            var v = Encoding.UTF8.GetBytes(vs + "\0");
            fixed (byte* pv = v) return Raylib.LoadShaderFromMemory((sbyte*)pv, (sbyte*)pf);
        }
    }

    // ---- resources ----

    GpuMesh MeshOf(MeshData m)
    {
        if (!meshes.TryGetValue(m, out var g)) meshes[m] = g = new GpuMesh(m);
        else g.Sync(m);
        g.LastUsed = frame;
        return g;
    }

    /// <summary>The card's copy of a texture (uploaded or refreshed as needed).</summary>
    public Texture2D TextureOf(Texture t)
    {
        if (!textures.TryGetValue(t, out var g)) textures[t] = g = new GpuTexture();
        g.Sync(t);
        g.LastUsed = frame;
        return g.Handle;
    }

    /// <summary>The picture a camera last drew into a render texture (flipped: y runs up), or none before its first draw.</summary>
    public Texture2D? TextureOf(RenderTexture rt)
    {
        if (!targets.TryGetValue(rt, out var t)) return null;
        targetUsed[rt] = frame;
        return t.Texture;
    }

    RenderTexture2D TargetOf(RenderTexture rt)
    {
        targetUsed[rt] = frame;
        if (targets.TryGetValue(rt, out var t) && t.Texture.Width == rt.width && t.Texture.Height == rt.height) return t;
        if (t.Id != 0) Raylib.UnloadRenderTexture(t);
        t = Raylib.LoadRenderTexture(rt.width, rt.height);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        targets[rt] = t;
        return t;
    }

    void DropUnused()
    {
        if (frame % 300 != 0) return;
        foreach (var (k, g) in meshes.ToArray()) if (frame - g.LastUsed > 600) { g.Dispose(); meshes.Remove(k); }
        foreach (var (k, g) in textures.ToArray()) if (frame - g.LastUsed > 600) { g.Dispose(); textures.Remove(k); }
        // Render textures nobody drew into or showed for a while (thumbnails of a closed screen) give their storage back.
        foreach (var (k, t) in targets.ToArray())
            if (frame - targetUsed.GetValueOrDefault(k) > 600) { Raylib.UnloadRenderTexture(t); targets.Remove(k); targetUsed.Remove(k); }
    }

    // ---- the frame ----

    /// <summary>Draws every camera: those with target textures into them, the main camera into the scaled picture and onto the window.
    /// Call between BeginDrawing and EndDrawing; the interface is drawn after this.</summary>
    public void RenderFrame(RenderWorld world, int screenW, int screenH)
    {
        frame++;
        DrawCalls = 0; Triangles = 0; ShadowTriangles = 0;
        world.BeginFrame();
        var main = world.MainCamera;
        shadowMapFor = null;
        // The main camera's shadow map first, handed to the rasteriser at once: it fills while the other cameras and the
        // main camera's draw list are prepared.
        if (main != null && WantsShadows(world, main)) { ShadowPassFor(world, main); GlNative.Flush(); }
        textureCameras.Clear();
        foreach (var c in world.Cameras) if (c.targetTexture != null) textureCameras.Add(c);
        textureCameras.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        foreach (var cam in textureCameras)
        {
            if (cam.targetTexture is not { } rt) continue;
            bool due = cam.renderRequested || cam.renderInterval <= 1 || frame % cam.renderInterval == 0 || rt.FramesDrawn == 0;
            if (!due) continue;
            cam.renderRequested = false;
            cam.pixelWidth = rt.width; cam.pixelHeight = rt.height;
            var target = TargetOf(rt);
            DrawCamera(world, cam, target, rt.width, rt.height);
            rt.FramesDrawn++;
            if (rt.ReadPixelsOnDraw) rt.ReadBack = ReadBack(target);
        }
        float scale = QualitySettings.renderScale;
        // Smoothing is its own program: a software renderer would pay for the smoothing branch even when it is off.
        bool smooth = QualitySettings.Current.AntiAliasing && (main?.allowMSAA ?? true);
        int w = Math.Max(1, (int)(screenW * scale)), h = Math.Max(1, (int)(screenH * scale));
        if (main != null) { main.pixelWidth = screenW; main.pixelHeight = screenH; }
        if (w == screenW && h == screenH && !smooth)
        {
            // Full size without smoothing: draw straight into the window and save a copy of every pixel.
            if (scene.Id != 0) { Raylib.UnloadRenderTexture(scene); scene = default; }
            sceneSize = (w, h);
            if (main != null) DrawCamera(world, main, null, w, h);
            else Raylib.ClearBackground(ToRl(world.Settings.skyHorizon));
        }
        else
        {
            if (scene.Id == 0 || scene.Texture.Width != w || scene.Texture.Height != h)
            {
                if (scene.Id != 0) Raylib.UnloadRenderTexture(scene);
                scene = Raylib.LoadRenderTexture(w, h);
                Raylib.SetTextureFilter(scene.Texture, TextureFilter.Bilinear);
            }
            sceneSize = (w, h);
            if (main != null) DrawCamera(world, main, scene, w, h);
            else
            {
                Raylib.BeginTextureMode(scene);
                Raylib.ClearBackground(ToRl(world.Settings.skyHorizon));
                Raylib.EndTextureMode();
            }
            Raylib.ClearBackground(RlColor.Black);
            if (smooth)
            {
                Raylib.BeginShaderMode(blit);
                Raylib.SetShaderValue(blit, blitTexel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
            }
            Raylib.DrawTexturePro(scene.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, screenW, screenH), Vector2.Zero, 0, RlColor.White);
            if (smooth) Raylib.EndShaderMode();
        }
        DropUnused();
    }

    static Texture ReadBack(RenderTexture2D target)
    {
        var img = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref img);
        var t = new Texture(img.Width, img.Height) { mipmaps = false };
        var colors = Raylib.LoadImageColors(img);
        for (int i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = ((uint*)colors)[i];
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(img);
        return t;
    }

    static RlColor ToRl(Color c) => new((byte)Math.Clamp(c.r * 255, 0, 255), (byte)Math.Clamp(c.g * 255, 0, 255), (byte)Math.Clamp(c.b * 255, 0, 255), (byte)Math.Clamp(c.a * 255, 0, 255));

    static Camera3D LibraryCamera(Camera cam)
    {
        var t = cam.transform;
        var p = t.position;
        return new Camera3D
        {
            Position = RenderMath.Mirror(p),
            Target = RenderMath.Mirror(p + t.forward),
            Up = RenderMath.Mirror(t.up),
            FovY = cam.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    void DrawCamera(RenderWorld world, Camera cam, RenderTexture2D? target, int w, int h)
    {
        var settings = world.Settings;
        var (sunDirection, sunColor, sunIntensity, _) = world.Sun();
        var q = QualitySettings.Current;
        bool shadows = WantsShadows(world, cam);
        if (shadows && shadowMapFor != cam) ShadowPassFor(world, cam);
        world.CollectDrawList(cam, opaque, blended);
        batches.Merge(opaque, frame);
        var vp = cam.worldToCameraMatrix * cam.projectionMatrix;
        viewPlanes = RenderMath.FrustumPlanes(vp);
        viewCorners = RenderMath.FrustumCorners(vp);

        if (target is { } into) Raylib.BeginTextureMode(into);
        Raylib.ClearBackground(ToRl(cam.clearFlags == CameraClearFlags.SolidColor ? cam.backgroundColor : settings.skyHorizon));
        Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        var c3 = LibraryCamera(cam);
        Raylib.BeginMode3D(c3);

        var sunDirL = RenderMath.Mirror(sunDirection);
        var sunCol = sunColor.ToVector3() * sunIntensity;
        float sunCos = MathF.Cos(settings.sunSize * MathF.PI / 180f);
        pass++;
        frameUniforms = new FrameUniforms(settings, sunDirL, sunCol, c3.Position, shadows ? (q.SoftShadows ? 2 : 1) : 0);
        litMat.Maps[1].Texture = new Texture2D { Id = shadows && shadowTex != 0 ? shadowTex : Rlgl.GetTextureIdDefault(), Width = shadowSize, Height = shadowSize, Mipmaps = 1 };

        DrawList(opaque, settings);
        // The sky goes after the solid meshes: the depth test then leaves it to the pixels nothing else covered.
        if (cam.clearFlags == CameraClearFlags.Sky)
        {
            skyMat.Maps[0].Texture = TextureOf(SkyFor(settings, sunDirection, sunCol));
            // The dome is a game-space mesh (its vertices are the directions the baked texture shows), so the sun goes in game space too.
            Raylib.SetShaderValue(sky, skyLoc["sunDir"], sunDirection, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sky, skyLoc["sunColor"], sunCol, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sky, skyLoc["sunSize"], sunCos, ShaderUniformDataType.Float);
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            float r = cam.farClipPlane * 0.5f;
            var model = RenderMath.ToLibraryMatrix(Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(cam.transform.position));
            foreach (var part in MeshOf(skyDome).Parts) { Raylib.DrawMesh(part, skyMat, model); DrawCalls++; }
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }
        if (blended.Count > 0)
        {
            Rlgl.DisableDepthMask();
            DrawList(blended, settings);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
        }
        DrawEffects(world, cam, settings, sunCol);
        Raylib.EndMode3D();
        if (target != null) Raylib.EndTextureMode();
    }

    readonly record struct FrameUniforms(RenderSettings Settings, Vector3 SunDir, Vector3 SunColor, Vector3 Eye, int ShadowMode);
    FrameUniforms frameUniforms;

    void SetFrameUniforms(LitProgram p)
    {
        if (p.Pass == pass) return;
        p.Pass = pass;
        var f = frameUniforms; var st = f.Settings; var sh = p.Shader; var loc = p.Loc;
        Raylib.SetShaderValue(sh, loc["skyTop"], st.skyTop.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc["skyHorizon"], st.skyHorizon.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc["skyGround"], st.skyGround.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc["sunDir"], f.SunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc["sunColor"], f.SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc["viewPos"], f.Eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc["ambientSky"], st.ambientSky.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc["ambientGround"], st.ambientGround.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc["fogColor"], st.EffectiveFogColor.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValueMatrix(sh, loc["lightVP"], lightVP);
        Raylib.SetShaderValue(sh, loc["shadowParams"], new Vector3(1f / Math.Max(shadowSize, 1), 1f / (2 * LightDepth), shadowTexelMetres), ShaderUniformDataType.Vec3);
    }

    Texture SkyFor(RenderSettings s, Vector3 sunDir, Vector3 sunCol)
    {
        var key = (s.skyTop, s.skyHorizon, s.skyGround, sunDir, sunCol, s.cloudCover, s.cloudSeed);
        if (skyTexture == null || key != skyKey)
        {
            skyTexture = SkyTexture.Bake(s, sunDir, sunCol);
            skyKey = key;
        }
        return skyTexture;
    }

    readonly MeshDraws draws = new();
    readonly DynamicBatches batches = new();
    static readonly Matrix4x4 LibraryIdentity = RenderMath.ToLibraryMatrix(Matrix4x4.Identity);

    /// <summary>The view the draw list is for: its planes and corners, for the clusters of big meshes.</summary>
    Vector4[] viewPlanes = Array.Empty<Vector4>();
    Vector3[] viewCorners = Array.Empty<Vector3>();

    /// <summary>Draws the clusters of a big mesh that the view sees, neighbouring ones as one run.</summary>
    void DrawClusters(Mesh part, MeshCluster[] clusters, Matrix4x4 world, Matrix4x4 model)
    {
        int run = -1, end = 0;
        foreach (var c in clusters)
        {
            var (min, max) = RenderMath.TransformBounds((c.Min, c.Max), world);
            if (RenderMath.BoxInFrustum(viewPlanes, viewCorners, min, max))
            {
                if (run < 0) run = c.Start;
                else if (c.Start != end) { DrawRun(part, model, run, end); run = c.Start; }
                end = c.Start + c.Count;
            }
            else if (run >= 0) { DrawRun(part, model, run, end); run = -1; }
        }
        if (run >= 0) DrawRun(part, model, run, end);
    }

    void DrawRun(Mesh part, Matrix4x4 model, int from, int to)
    {
        draws.Draw(part, model, from, to - from);
        DrawCalls++; Triangles += (to - from) / 3;
    }

    void DrawList(List<DrawItem> items, RenderSettings settings)
    {
        draws.Begin();
        Material? last = null;
        bool lastReceive = false;
        BlendMode lastBlend = BlendMode.Opaque;
        foreach (var it in items)
        {
            var m = it.Material;
            bool receive = it.Renderer.receiveShadows && frameUniforms.ShadowMode > 0 && !m.unlit && ShadowFallsOn(it);
            if (!ReferenceEquals(m, last) || lastReceive != receive)
            {
                last = m;
                lastReceive = receive;
                var p = Program(m, receive ? frameUniforms.ShadowMode : 0);
                SetFrameUniforms(p);
                litMat.Shader = p.Shader;
                litMat.Maps[0].Texture = m.renderTexture != null && TextureOf(m.renderTexture) is { } rtex ? rtex
                    : m.mainTexture != null ? TextureOf(m.mainTexture) : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1 };
                litMat.Maps[0].Color = ToRl(m.color);
                // A camera's picture has its rows bottom-up: flip v so it shows the right way round.
                var uvt = m.renderTexture != null ? new Vector4(m.textureScale.X, -m.textureScale.Y, m.textureOffset.X, 1 - m.textureOffset.Y)
                                                  : new Vector4(m.textureScale, m.textureOffset.X, m.textureOffset.Y);
                Raylib.SetShaderValue(p.Shader, p.Loc["uvTransform"], uvt, ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(p.Shader, p.Loc["surface"], new Vector4(0, 0, 0, settings.shadowStrength), ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(p.Shader, p.Loc["emission"], m.emission.ToVector3(), ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(p.Shader, p.Loc["fogParams"], new Vector4(settings.fogDensity, settings.fogStart, settings.fog && m.fog ? 1 : 0, 0), ShaderUniformDataType.Vec4);
                if (m.doubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
                if (m.blend != lastBlend)
                {
                    Rlgl.DrawRenderBatchActive();
                    if (m.blend == BlendMode.Additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
                    else Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
                    lastBlend = m.blend;
                }
                draws.Use(p.Shader, litMat.Maps[0].Texture.Id, litMat.Maps[1].Texture.Id, litMat.Maps[0].Color);
            }
            var model = RenderMath.ToLibraryMatrix(it.World);
            var g = MeshOf(it.Mesh);
            for (int k = 0; k < g.Parts.Count; k++)
            {
                if (g.Clusters[k] is { } clusters) { DrawClusters(g.Parts[k], clusters, it.World, model); continue; }
                draws.Draw(g.Parts[k], model); DrawCalls++; Triangles += g.Parts[k].TriangleCount;
            }
        }
        draws.End();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The camera the shadow map was last drawn for this frame.</summary>
    Camera? shadowMapFor;

    static bool WantsShadows(RenderWorld world, Camera cam) => QualitySettings.Current.Shadows && cam.shadows && world.Sun().shadows;

    void ShadowPassFor(RenderWorld world, Camera cam)
    {
        ShadowPass(world, cam, world.Sun().direction, QualitySettings.Current.ShadowMapSize, keep: cam == world.MainCamera);
        shadowMapFor = cam;
    }

    /// <summary>The square the shadow map last drawn covers, and the light it was drawn for.</summary>
    ShadowWindow shadowWindow;
    Vector3 shadowSun;

    /// <summary>Whether a drawn item can be shadowed: a box wholly outside the map is drawn with the program that does not
    /// read it, which gives the same pixels (the map fades to unshadowed before its edge) for less work per pixel. The
    /// slack covers the few texels the lit program moves its lookup off the surface.</summary>
    bool ShadowFallsOn(in DrawItem it)
    {
        var (min, max) = RenderMath.TransformBounds(it.Mesh.Bounds(), it.World);
        return shadowWindow.Touches(min, max, shadowSun, LightDepth, 4 * shadowWindow.Texel);
    }

    /// <summary>Which casters stand still, for the main camera's kept layer of the shadow map.</summary>
    readonly ShadowCasterCache shadowCache = new();
    /// <summary>The kept layer: the depth of the casters that stand still, drawn again only when the projection steps on
    /// or one of them changes. The map the scene reads is this layer copied, with the moving casters drawn on top.</summary>
    uint keptFbo, keptTex;
    /// <summary>The light's view-projection of the kept layer.</summary>
    Matrix4x4 keptLightVP;
    /// <summary>True when the map the scene reads holds more than the kept layer (moving casters, another camera's map).</summary>
    bool mapDirty = true;
    readonly List<(MeshRenderer r, MeshData mesh, Material mat, Matrix4x4 world, Vector3 min, Vector3 max, bool still)> casters = new();
    readonly List<MeshRenderer> keptCasters = new();

    /// <summary>Draws the sun's shadow map for a camera. With keep (the main camera), casters that stand still are drawn
    /// into the kept layer only when it is stale, and each frame only what moves is drawn over a copy of it; when nothing
    /// moves the map is left as it is and nothing is sent at all.</summary>
    void ShadowPass(RenderWorld world, Camera cam, Vector3 sunDir, int baseSize, bool keep)
    {
        var s = world.Settings;
        float radius = s.shadowDistance * 0.5f;
        var t = cam.transform;
        var flatFwd = new Vector3(t.forward.X, 0, t.forward.Z);
        flatFwd = flatFwd.LengthSquared() > 1e-6f ? Vector3.Normalize(flatFwd) : Vector3.UnitZ;
        // The map covers the ground ahead of the camera; its centre moves in whole steps of whole texels, so shadows do
        // not crawl as the camera moves and still casters can be kept between steps.
        var win = ShadowWindow.Fit(t.position + flatFwd * radius * 0.8f, radius, sunDir, Math.Max(baseSize, 16));
        shadowWindow = win; shadowSun = sunDir;
        EnsureShadowMap(win.Size, QualitySettings.Current.SoftShadows, layered: ShadowWindow.Steps(Math.Max(baseSize, 16)));
        if (shadowFbo == 0) return;
        keep &= keptFbo != 0;
        int size = win.Size;
        shadowTexelMetres = win.Texel;
        var center = win.Center;
        var lightCam = new Camera3D
        {
            Position = RenderMath.Mirror(center - sunDir * LightBack),
            Target = RenderMath.Mirror(center),
            Up = RenderMath.Mirror(win.Up),
            FovY = win.Half * 2,
            Projection = CameraProjection.Orthographic,
        };
        float reach = win.Half * 1.5f;
        float detail = RenderWorld.DetailScale();
        var viewPlanes = RenderMath.FrustumPlanes(cam.worldToCameraMatrix * cam.projectionMatrix);

        if (keep) shadowCache.Begin((center, size, sunDir), frame);
        casters.Clear();
        foreach (var r in world.renderers)
        {
            if (!r.castShadows || r.sharedMaterial is not { blend: BlendMode.Opaque } mat || mat.unlit) continue;
            var mesh = r.GetComponent<MeshFilter>()?.mesh;
            if (mesh == null || mesh.Indices.Length == 0) continue;
            var wm = world.DrawMatrix(r.transform);
            var (min, max) = RenderMath.TransformBounds(mesh.Bounds(), wm);
            var d = Vector3.Clamp(center, min, max) - center;
            d -= sunDir * Vector3.Dot(d, sunDir);
            if (d.LengthSquared() > reach * reach) continue;
            bool still = keep && shadowCache.Observe(r, wm, mesh, mat);
            casters.Add((r, mesh, mat, wm, min, max, still));
        }
        bool redraw = keep && shadowCache.End();

        if (!keep)
        {
            // Everything each time, into the map the scene reads.
            BeginLight(shadowFbo, shadowTex, size, lightCam, clear: true);
            lightVP = LightViewProjection();
            DrawCasters(t.position, detail, viewPlanes, sunDir, layer: 1, c => true, viewCulled: true);
            EndLight();
            mapDirty = true;
            return;
        }
        if (redraw)
        {
            // Still casters are drawn whether or not the view sees their shadow now: the layer outlasts the view's turns.
            BeginLight(keptFbo, keptTex, size, lightCam, clear: true);
            keptLightVP = LightViewProjection();
            keptCasters.Clear();
            DrawCasters(t.position, detail, viewPlanes, sunDir, layer: 0, c => c.still, viewCulled: false);
            foreach (var c in casters) if (c.still) keptCasters.Add(c.r);
            EndLight();
            shadowCache.Kept(keptCasters);
            mapDirty = true;
        }
        lightVP = keptLightVP;
        bool moving = false;
        foreach (var c in casters)
            if (!c.still && RenderMath.ShadowReachesView(viewPlanes, c.min, c.max, sunDir, LightDepth)) { moving = true; break; }
        if (!moving && !mapDirty) return;                   // the map already is the kept layer
        GlNative.CopyDepth(keptFbo, shadowFbo, size);
        mapDirty = false;
        if (!moving) return;
        BeginLight(shadowFbo, shadowTex, size, lightCam, clear: false);
        DrawCasters(t.position, detail, viewPlanes, sunDir, layer: 1, c => !c.still, viewCulled: true);
        EndLight();
        mapDirty = true;
    }

    void BeginLight(uint fbo, uint tex, int size, Camera3D lightCam, bool clear)
    {
        var rtex = new RenderTexture2D { Id = fbo, Texture = new Texture2D { Id = 0, Width = size, Height = size }, Depth = new Texture2D { Id = tex, Width = size, Height = size } };
        Raylib.BeginTextureMode(rtex);
        if (clear) Raylib.ClearBackground(RlColor.White);
        Rlgl.SetClipPlanes(LightBack - LightDepth, LightBack + LightDepth);
        Raylib.BeginMode3D(lightCam);
        draws.Begin();
        draws.Use(depth, depthMat.Maps[0].Texture.Id, 0, depthMat.Maps[0].Color);
    }

    static Matrix4x4 LightViewProjection() => Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());

    void EndLight()
    {
        draws.End();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    /// <summary>Draws the gathered casters that pass the filter; viewCulled leaves out those whose shadow falls outside the view.</summary>
    void DrawCasters(Vector3 eye, float detail, Vector4[] viewPlanes, Vector3 sunDir, int layer,
                     Func<(MeshRenderer r, MeshData mesh, Material mat, Matrix4x4 world, Vector3 min, Vector3 max, bool still), bool> filter, bool viewCulled)
    {
        batches.BeginShadows(layer);
        foreach (var c in casters)
        {
            if (!filter(c)) continue;
            // Behind or beside the view with a shadow that falls outside it too: nothing of it would be seen.
            if (viewCulled && !RenderMath.ShadowReachesView(viewPlanes, c.min, c.max, sunDir, LightDepth)) continue;
            // The plainer shadow mesh when there is one, else the level of detail the camera sees from where it stands.
            var mesh = c.r.shadowMesh ?? c.r.LodFor(c.mesh, Vector3.Distance(Vector3.Clamp(eye, c.min, c.max), eye) / detail);
            if (mesh.Indices.Length == 0) continue;
            // Small casters are merged and drawn together below, with their vertices merged texel by texel: the map
            // cannot show what is smaller (the parts of a bike and its rider, drawn anew every frame, halve).
            if (DynamicBatches.Small(mesh))
            {
                mesh = MeshSimplify.ClusteredFor(mesh, shadowTexelMetres / MathF.Max(MaxScale(c.world), 1e-4f));
                batches.AddCaster(mesh, c.world, c.mat.doubleSided);
                continue;
            }
            DrawCaster(mesh, RenderMath.ToLibraryMatrix(c.world), c.mat.doubleSided);
        }
        foreach (bool doubleSided in new[] { false, true })
            if (batches.ShadowMesh(doubleSided) is { } merged) DrawCaster(merged, LibraryIdentity, doubleSided);
    }

    /// <summary>The largest stretch a matrix gives a unit length (its longest axis).</summary>
    static float MaxScale(Matrix4x4 m) => MathF.Sqrt(MathF.Max(MathF.Max(
        m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13, m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23), m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));

    void DrawCaster(MeshData mesh, Matrix4x4 model, bool doubleSided)
    {
        if (doubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
        foreach (var part in MeshOf(mesh).Parts)
        {
            draws.Draw(part, model);
            DrawCalls++; ShadowTriangles += part.TriangleCount; Triangles += part.TriangleCount;
        }
    }

    /// <summary>The sun's camera stands this far back along the light from the middle of the shadowed ground, and sees
    /// this far in front of and behind it: a short depth range keeps depth steps small, so shadow bias stays small.</summary>
    const float LightBack = 120f, LightDepth = 80f;

    /// <summary>Whether the maps were made with a kept layer asked for.</summary>
    bool shadowLayered;

    /// <summary>Makes (or keeps) the map the scene reads and, when layered and depth can be copied, the kept layer, both
    /// size texels across.</summary>
    void EnsureShadowMap(int size, bool soft, bool layered)
    {
        if (shadowFbo != 0 && shadowSize == size && layered == shadowLayered)
        {
            if (soft != shadowSoft) { GlNative.CompareDepth(shadowTex, soft); shadowSoft = soft; }
            return;
        }
        FreeShadowMaps();
        shadowSize = size;
        shadowLayered = layered;
        (shadowFbo, shadowTex) = DepthTarget(size);
        if (shadowFbo == 0)
        {
            Core.Log.Warn("shadow map could not be made; drawing without shadows");
            return;
        }
        GlNative.CompareDepth(shadowTex, soft);
        shadowSoft = soft;
        if (layered && GlNative.CanCopyDepth) (keptFbo, keptTex) = DepthTarget(size);
        shadowCache.Invalidate();
        mapDirty = true;
    }

    static (uint fbo, uint tex) DepthTarget(int size)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint tex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (ok) return (fbo, tex);
        Rlgl.UnloadFramebuffer(fbo); Rlgl.UnloadTexture(tex);
        return (0, 0);
    }

    void FreeShadowMaps()
    {
        if (shadowFbo != 0) { Rlgl.UnloadFramebuffer(shadowFbo); Rlgl.UnloadTexture(shadowTex); shadowFbo = 0; shadowTex = 0; }
        if (keptFbo != 0) { Rlgl.UnloadFramebuffer(keptFbo); Rlgl.UnloadTexture(keptTex); keptFbo = 0; keptTex = 0; }
    }

    // ---- particles, trails, lines ----

    void DrawEffects(RenderWorld world, Camera cam, RenderSettings settings, Vector3 sunCol)
    {
        if (world.emitters.Count == 0 && world.trails.Count == 0 && world.lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var eye = cam.transform.position;
        var right = cam.transform.right; var up = cam.transform.up;
        var litTint = Vector3.Min(settings.ambientSky.ToVector3() * 0.9f + sunCol * 0.45f, new Vector3(1.2f));
        foreach (var e in world.emitters)
        {
            var mat = e.material;
            var tex = TextureOf(mat.mainTexture ?? ParticleEmitter.DefaultTexture);
            BeginBlend(mat.blend);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            foreach (ref readonly var p in e.Alive)
            {
                var (c, size) = e.Appearance(p);
                var pos = e.WorldPosition(p);
                // Additive particles give light (sparks, flames); blended ones (smoke) take the scene's light.
                var rgb = mat.blend == BlendMode.Additive || mat.unlit ? c.ToVector3() : c.ToVector3() * litTint;
                float fog = FogAmount(settings, Vector3.Distance(eye, pos));
                float alpha = c.a;
                if (mat.blend == BlendMode.Additive) rgb *= (1 - fog) * alpha;
                else rgb = Vector3.Lerp(rgb, settings.EffectiveFogColor.ToVector3(), fog);
                // Clamp to the largest on-screen size the emitter allows (size that fills the view height at this distance × fraction).
                float fill = 2f * MathF.Tan(cam.fieldOfView * MathF.PI / 360f) * Vector3.Dot(pos - eye, cam.transform.forward);
                if (fill > 0) size = MathF.Min(size, fill * e.maxScreenSize);
                float half = size * 0.5f;
                Vector3 ax, ay;
                if (e.velocityStretch > 0 && p.velocity.LengthSquared() > 1e-4f)
                {
                    var v = e.simulationSpace == SimulationSpace.World ? p.velocity : e.transform.TransformDirection(p.velocity);
                    var along = v - Vector3.Dot(v, cam.transform.forward) * cam.transform.forward;
                    float len = MathF.Max(along.Length() * e.velocityStretch, size);
                    ay = along.LengthSquared() > 1e-8f ? Vector3.Normalize(along) * len * 0.5f : up * half;
                    ax = Vector3.Normalize(Vector3.Cross(ay, eye - pos)) * half;
                }
                else
                {
                    float a = p.rotation * MathF.PI / 180f;
                    float cs = MathF.Cos(a), sn = MathF.Sin(a);
                    ax = (right * cs + up * sn) * half;
                    ay = (up * cs - right * sn) * half;
                }
                Rlgl.Color4ub(B(rgb.X), B(rgb.Y), B(rgb.Z), B(mat.blend == BlendMode.Additive ? 1f : alpha));
                Quad(pos, ax, ay);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        foreach (var tr in world.trails) DrawTrail(tr, eye, settings);
        foreach (var ln in world.lines) DrawLine(ln, eye, settings);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static float FogAmount(RenderSettings s, float dist)
    {
        if (!s.fog) return 0;
        float fd = MathF.Max(dist - s.fogStart, 0) * s.fogDensity;
        return 1 - MathF.Exp(-fd * fd);
    }

    static void BeginBlend(BlendMode b)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(b == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
    }

    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f), 0, 255);

    static void Quad(Vector3 c, Vector3 ax, Vector3 ay)
    {
        V(c - ax + ay, 0, 0); V(c - ax - ay, 0, 1); V(c + ax - ay, 1, 1); V(c + ax + ay, 1, 0);
    }

    static void V(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }

    // Points of the strip being drawn, reused from frame to frame.
    (Vector3 p, float width, Color color)[] strip = new (Vector3, float, Color)[64];

    void EnsureStrip(int n) { if (strip.Length < n) Array.Resize(ref strip, Math.Max(n, strip.Length * 2)); }

    void DrawTrail(TrailRenderer tr, Vector3 eye, RenderSettings s)
    {
        int n = tr.positionCount;
        if (n < 2) return;
        float now = (float)(tr.gameObject.Runtime?.Clock.Time ?? 0);
        EnsureStrip(n);
        for (int k = 0; k < n; k++)
        {
            var (p, age) = tr.GetPoint(k, now);
            strip[k] = (p, tr.startWidth * (1 - age) + tr.endWidth * age, tr.colorGradient.Evaluate(age));
        }
        Strip(n, tr.material, eye, s);
    }

    void DrawLine(LineRenderer ln, Vector3 eye, RenderSettings s)
    {
        int n = ln.positionCount;
        if (n < 2) return;
        var pts = ln.Points;
        var m = ln.useWorldSpace ? Matrix4x4.Identity : ln.transform.localToWorldMatrix;
        EnsureStrip(n);
        for (int k = 0; k < n; k++)
        {
            float f = k / (float)(n - 1);
            strip[k] = (Vector3.Transform(pts[k], m), ln.startWidth + (ln.endWidth - ln.startWidth) * f, Color.Lerp(ln.startColor, ln.endColor, f));
        }
        Strip(n, ln.material, eye, s);
    }

    /// <summary>Draws the first n points of <see cref="strip"/> as a ribbon that faces the eye.</summary>
    void Strip(int n, Material? mat, Vector3 eye, RenderSettings s)
    {
        var blend = mat?.blend ?? BlendMode.Transparent;
        BeginBlend(blend);
        var tex = mat?.mainTexture != null ? TextureOf(mat.mainTexture).Id : Rlgl.GetTextureIdDefault();
        var tint = mat?.color ?? Color.white;
        Rlgl.SetTexture(tex);
        Rlgl.Begin((int)DrawMode.Quads);
        var prev = strip[0];
        Vector3 prevSide = Side(prev.p, strip[1].p - prev.p, eye) * prev.width * 0.5f;
        for (int k = 1; k < n; k++)
        {
            var cur = strip[k];
            var dir = cur.p - prev.p;
            var side = Side(cur.p, dir, eye) * cur.width * 0.5f;
            var c0 = prev.color * tint; var c1 = cur.color * tint;
            float f0 = FogAmount(s, Vector3.Distance(eye, prev.p)), f1 = FogAmount(s, Vector3.Distance(eye, cur.p));
            float v0 = (k - 1) / (float)(n - 1), v1 = k / (float)(n - 1);
            Rlgl.Color4ub(B(c0.r), B(c0.g), B(c0.b), B(c0.a * (1 - f0))); Rlgl.TexCoord2f(0, v0); Rlgl.Vertex3f(prev.p.X - prevSide.X, prev.p.Y - prevSide.Y, -(prev.p.Z - prevSide.Z));
            Rlgl.Color4ub(B(c0.r), B(c0.g), B(c0.b), B(c0.a * (1 - f0))); Rlgl.TexCoord2f(1, v0); Rlgl.Vertex3f(prev.p.X + prevSide.X, prev.p.Y + prevSide.Y, -(prev.p.Z + prevSide.Z));
            Rlgl.Color4ub(B(c1.r), B(c1.g), B(c1.b), B(c1.a * (1 - f1))); Rlgl.TexCoord2f(1, v1); Rlgl.Vertex3f(cur.p.X + side.X, cur.p.Y + side.Y, -(cur.p.Z + side.Z));
            Rlgl.Color4ub(B(c1.r), B(c1.g), B(c1.b), B(c1.a * (1 - f1))); Rlgl.TexCoord2f(0, v1); Rlgl.Vertex3f(cur.p.X - side.X, cur.p.Y - side.Y, -(cur.p.Z - side.Z));
            prev = cur; prevSide = side;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static Vector3 Side(Vector3 p, Vector3 dir, Vector3 eye)
    {
        var s = Vector3.Cross(dir, eye - p);
        return s.LengthSquared() > 1e-12f ? Vector3.Normalize(s) : Vector3.UnitX;
    }

    public void Dispose()
    {
        foreach (var g in meshes.Values) g.Dispose();
        foreach (var g in textures.Values) g.Dispose();
        foreach (var t in targets.Values) Raylib.UnloadRenderTexture(t);
        meshes.Clear(); textures.Clear(); targets.Clear();
        if (scene.Id != 0) Raylib.UnloadRenderTexture(scene);
        FreeShadowMaps();
        foreach (var p in programs.Values) Raylib.UnloadShader(p.Shader);
        Raylib.UnloadShader(sky); Raylib.UnloadShader(depth); Raylib.UnloadShader(blit);
    }
}
