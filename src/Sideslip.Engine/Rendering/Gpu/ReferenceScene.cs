using System.Numerics;
using Raylib_cs;

namespace Sideslip.Engine.Rendering.Gpu;

/// <summary>The smallest 3D picture the drawing library makes on its own: a ground plane, eight cubes and one camera, with the
/// library's plain shading. Its frame rate says what this machine and driver give at all, so a scene's frame rate can be
/// read as a share of it.</summary>
internal static class ReferenceScene
{
    static readonly Color Ground = new(96, 120, 88, 255), Sky = new(178, 204, 230, 255);
    static readonly Color[] Cubes =
    {
        new(200, 0, 0, 255), new(30, 80, 200, 255), new(242, 194, 0, 255), new(32, 160, 64, 255),
        new(240, 240, 240, 255), new(255, 106, 0, 255), new(122, 44, 200, 255), new(16, 16, 18, 255),
    };

    /// <summary>Draws one frame into the window (between nothing: it begins and ends the drawing itself).</summary>
    public static void DrawFrame(float time)
    {
        var cam = new Camera3D
        {
            Position = new Vector3(MathF.Sin(time * 0.3f) * 14f, 6f, MathF.Cos(time * 0.3f) * 14f),
            Target = new Vector3(0, 0.5f, 0),
            Up = Vector3.UnitY,
            FovY = 50f,
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Sky);
        Raylib.BeginMode3D(cam);
        Raylib.DrawPlane(Vector3.Zero, new Vector2(60, 60), Ground);
        for (int i = 0; i < Cubes.Length; i++)
        {
            float a = i * MathF.Tau / Cubes.Length;
            Raylib.DrawCube(new Vector3(MathF.Cos(a) * 5f, 1f, MathF.Sin(a) * 5f), 2f, 2f, 2f, Cubes[i]);
        }
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }
}
