using System.Numerics;
using Raylib_cs;

namespace Sideslip.Engine.Rendering.Gpu;

/// <summary>Draws many meshes in a row with the same uniforms and texture units the drawing library's own mesh call sets,
/// without its per-call clean-up: the library binds the program and textures, draws and unbinds everything again for each
/// mesh, and a software driver checks its whole state again on every such change. Here the program and textures are bound
/// when they change and left bound until <see cref="End"/>; each mesh only sends its matrices, binds its vertex array and draws.
/// Use between BeginMode3D and EndMode3D (the camera's matrices are read at <see cref="Begin"/>).</summary>
internal sealed unsafe class MeshDraws
{
    Matrix4x4 view, projection;
    Shader shader;
    bool active;

    /// <summary>Reads the current camera's matrices; nothing is bound yet.</summary>
    public void Begin()
    {
        view = Rlgl.GetMatrixModelview();
        projection = Rlgl.GetMatrixProjection();
        shader = default;
        active = true;
    }

    /// <summary>Binds a program (again, as uniform setters elsewhere may have switched it) with its colour and texture units
    /// (again too: uploading a texture binds and unbinds on whatever unit is active).</summary>
    public void Use(Shader program, uint tex0, uint tex1, Color colour)
    {
        Rlgl.EnableShader(program.Id);
        if (program.Id != shader.Id)
        {
            shader = program;
            int unit0 = 0, unit1 = 1;
            Rlgl.SetUniform(Loc(ShaderLocationIndex.MapAlbedo), &unit0, (int)ShaderUniformDataType.Int, 1);
            Rlgl.SetUniform(Loc(ShaderLocationIndex.MapMetalness), &unit1, (int)ShaderUniformDataType.Int, 1);
        }
        var c = new Vector4(colour.R / 255f, colour.G / 255f, colour.B / 255f, colour.A / 255f);
        Rlgl.SetUniform(Loc(ShaderLocationIndex.ColorDiffuse), &c, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.ActiveTextureSlot(1); Rlgl.EnableTexture(tex1);
        Rlgl.ActiveTextureSlot(0); Rlgl.EnableTexture(tex0);
    }

    int Loc(ShaderLocationIndex i) => shader.Locs[(int)i];

    /// <summary>Draws one uploaded mesh with the bound program at a model matrix (library convention): the whole of it, or
    /// count indices from first on (an indexed mesh only).</summary>
    public void Draw(Mesh mesh, Matrix4x4 model, int first = 0, int count = -1)
    {
        int modelLoc = Loc(ShaderLocationIndex.MatrixModel), normalLoc = Loc(ShaderLocationIndex.MatrixNormal);
        if (modelLoc != -1) Rlgl.SetUniformMatrix(modelLoc, model);
        if (normalLoc != -1) Rlgl.SetUniformMatrix(normalLoc, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        Rlgl.SetUniformMatrix(Loc(ShaderLocationIndex.MatrixMvp), Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view), projection));
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(first, count < 0 ? mesh.TriangleCount * 3 : count, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
        // The vertex array does not stay bound: a mesh refreshed before the next draw binds its index buffer, and with
        // a vertex array bound that would become that array's index buffer.
        Rlgl.DisableVertexArray();
    }

    /// <summary>Unbinds what the run left bound, as the library's own call would have.</summary>
    public void End()
    {
        if (!active) return;
        active = false;
        Rlgl.ActiveTextureSlot(1); Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0); Rlgl.DisableTexture();
        Rlgl.DisableShader();
        shader = default;
    }
}
