using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.Rendering;

/// <summary>Merges the meshes of an object tree that share a material into one mesh per material, so a tree of many small
/// parts costs a few draws instead of one per part. Only for parts that do not move relative to the root.</summary>
public static class StaticBatching
{
    /// <summary>Combines the enabled renderers under root (those include accepts) per shared material into new children of
    /// root, and switches the originals off. Returns the new renderers.</summary>
    public static List<MeshRenderer> Combine(GameObject root, Func<MeshRenderer, bool>? include = null)
    {
        var toRoot = root.transform.worldToLocalMatrix;
        var groups = new Dictionary<(Material, bool, bool), List<(MeshData, Matrix4x4, MeshRenderer)>>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.enabled || r.sharedMaterial is not { } mat || r.GetComponent<MeshFilter>()?.mesh is not { } mesh) continue;
            if (include != null && !include(r)) continue;
            var key = (mat, r.castShadows, r.receiveShadows);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new();
            list.Add((mesh, r.transform.localToWorldMatrix * toRoot, r));
        }
        var made = new List<MeshRenderer>();
        foreach (var ((mat, cast, receive), parts) in groups)
        {
            if (parts.Count < 2) continue;
            var b = new MeshBuilder();
            foreach (var (mesh, m, _) in parts) b.Add(mesh, m);
            var go = new GameObject("Batched " + mat.name, root.transform);
            go.layer = parts[0].Item3.gameObject.layer;
            go.AddComponent<MeshFilter>().mesh = b.ToMesh();
            var nr = go.AddComponent<MeshRenderer>();
            nr.sharedMaterial = mat; nr.castShadows = cast; nr.receiveShadows = receive;
            foreach (var (_, _, r) in parts) r.enabled = false;
            made.Add(nr);
        }
        return made;
    }
}
