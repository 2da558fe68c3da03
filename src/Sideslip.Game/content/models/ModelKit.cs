using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;

namespace Sideslip.Game.Content;

/// <summary>How a surface reflects: the three paint finishes of the garage, plus plain matte.</summary>
public enum Finish { Gloss, Chrome, Metal, Matte }

/// <summary>What a model piece looks like: the paint slot it belongs to (a colour field of the bike record, or a fixed
/// look such as "engine"), its starting colour and finish, and whether it glows.</summary>
public readonly record struct Look(string Slot, uint Color, Finish Finish = Finish.Gloss, bool Glow = false)
{
    public Look With(uint color) => this with { Color = color };
}

/// <summary>Places model pieces: a named child object with a mesh and a look.</summary>
public static class ModelKit
{
    public static GameObject Node(Transform parent, string name, Vector3 localPos = default, Quaternion? localRot = null)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPos;
        go.transform.localRotation = localRot ?? Quaternion.Identity;
        go.layer = parent.gameObject.layer;
        return go;
    }

    public static GameObject Piece(Transform parent, string name, MeshData mesh, Look look, Vector3 localPos = default,
        Quaternion? localRot = null, string? tag = null)
    {
        var go = Node(parent, name, localPos, localRot);
        if (tag != null) go.tag = tag;
        Visual(go, mesh, look);
        return go;
    }

    /// <summary>Gives an existing object a mesh and a look.</summary>
    public static void Visual(GameObject go, MeshData mesh, Look look)
    {
        var piece = go.GetComponent<ModelPiece>() ?? go.AddComponent(new ModelPiece()) as ModelPiece;
        piece!.Mesh = mesh;
        piece.Look = look;
        ContentLooks.Draw(go, mesh, ContentLooks.MaterialFor(look), shadows: mesh.Vertices.Length > 24 || !look.Glow);
    }

    public static Quaternion Euler(float x, float y, float z) => MathX.Euler(x, y, z);
}

/// <summary>The mesh and look a model piece was built with; the renderer and the garage's paint read it.</summary>
public sealed class ModelPiece : Component
{
    public MeshData? Mesh;
    public Look Look;
}
