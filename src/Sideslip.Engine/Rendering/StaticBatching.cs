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

    /// <summary>Replaces one renderer's mesh with children cut into square cells across x and z (in the object's own space),
    /// so the parts out of a camera's view or the sun's shadow reach are not drawn. The original renderer is switched off;
    /// colliders keep the whole mesh. Returns the new renderers.</summary>
    public static List<MeshRenderer> SplitIntoCells(MeshRenderer r, float cellSize)
    {
        var made = new List<MeshRenderer>();
        if (r.sharedMaterial is not { } mat || r.GetComponent<MeshFilter>()?.mesh is not { } mesh) return made;
        var cells = MeshBuilder.SplitIntoCells(mesh, cellSize);
        if (cells.Count < 2) return made;
        var go = r.gameObject;
        for (int i = 0; i < cells.Count; i++)
        {
            var part = new GameObject($"{go.name} {i}", go.transform) { layer = go.layer };
            part.AddComponent<MeshFilter>().mesh = cells[i];
            var nr = part.AddComponent<MeshRenderer>();
            nr.sharedMaterial = mat; nr.castShadows = r.castShadows; nr.receiveShadows = r.receiveShadows;
            made.Add(nr);
        }
        r.enabled = false;
        return made;
    }

    /// <summary>Merges, under every object of the tree, its plain part children (no children of their own, nothing on them
    /// but a mesh and an opaque renderer) that share a material into one new child: the parts keep moving with whatever
    /// they hang from (a wheel, a fork), but cost one draw per material there. The originals stay (so they can still be
    /// found by name) with their renderers switched off. Returns the new renderers.
    /// Subtrees that skip accepts are left alone (parts moved one by one, such as limbs placed each frame). Components
    /// that <paramref name="inert"/> accepts (records of how a part was made) do not keep a part out of the merge.</summary>
    public static List<MeshRenderer> CombineSiblings(GameObject root, Func<Transform, bool>? skip = null, Func<Component, bool>? inert = null)
    {
        var made = new List<MeshRenderer>();
        var parents = new List<Transform> { root.transform };
        for (int i = 0; i < parents.Count; i++)
            foreach (var c in parents[i].Children) if (skip == null || !skip(c)) parents.Add(c);
        foreach (var parent in parents)
        {
            var groups = new Dictionary<(Material, bool, bool, int), List<MeshRenderer>>();
            foreach (var child in parent.Children)
            {
                var go = child.gameObject;
                if (child.childCount > 0 || !go.activeSelf || !go.Components.All(c => c is MeshFilter or MeshRenderer || (inert?.Invoke(c) ?? false))) continue;
                if (go.GetComponent<MeshRenderer>() is not { enabled: true, sharedMaterial: { blend: BlendMode.Opaque } mat } r) continue;
                if (go.GetComponent<MeshFilter>()?.mesh is not { } mesh || mesh.Indices.Length == 0) continue;
                var key = (mat, r.castShadows, r.receiveShadows, go.layer);
                if (!groups.TryGetValue(key, out var list)) groups[key] = list = new();
                list.Add(r);
            }
            var toParent = parent.worldToLocalMatrix;
            foreach (var ((mat, cast, receive, layer), parts) in groups)
            {
                if (parts.Count < 2) continue;
                var b = new MeshBuilder();
                foreach (var r in parts) b.Add(r.GetComponent<MeshFilter>()!.mesh!, r.transform.localToWorldMatrix * toParent);
                var go = new GameObject("Batched " + mat.name, parent) { layer = layer };
                go.AddComponent<MeshFilter>().mesh = b.ToMesh();
                var nr = go.AddComponent<MeshRenderer>();
                nr.sharedMaterial = mat; nr.castShadows = cast; nr.receiveShadows = receive;
                foreach (var r in parts) r.enabled = false;
                made.Add(nr);
            }
        }
        return made;
    }
}
