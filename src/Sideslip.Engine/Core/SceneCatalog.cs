using System.Reflection;

namespace Sideslip.Engine.Core;

/// <summary>Marks a static method as the builder of a named scene, so the executable can register it with any runtime.
/// The method takes a <see cref="Scene"/> and returns nothing or an <c>IEnumerable&lt;float&gt;</c> of progress.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class GameSceneAttribute(string name) : Attribute
{
    public string Name { get; } = name;
    /// <summary>The scene the game opens on when no scene is named.</summary>
    public bool IsDefault { get; init; }
}

/// <summary>The scene builders found in the game's assemblies, registered into a runtime by name.</summary>
public sealed class SceneCatalog
{
    public sealed record Entry(string Name, bool IsDefault, SceneBuilder Build);

    readonly List<Entry> entries = new();
    public IReadOnlyList<Entry> Entries => entries;

    /// <summary>Finds every [GameScene] method; a method with the wrong signature is an error that names it.</summary>
    public static SceneCatalog Discover(IEnumerable<Assembly> assemblies)
    {
        var cat = new SceneCatalog();
        foreach (var asm in assemblies.Distinct())
        {
            Type[] types;
            try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                    foreach (var a in m.GetCustomAttributes<GameSceneAttribute>())
                        cat.Add(a.Name, a.IsDefault, ToBuilder(m));
        }
        return cat;
    }

    public void Add(string name, bool isDefault, SceneBuilder build)
    {
        entries.RemoveAll(e => string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase));
        entries.Add(new Entry(name, isDefault, build));
    }

    static SceneBuilder ToBuilder(MethodInfo m)
    {
        var ps = m.GetParameters();
        if (ps.Length != 1 || ps[0].ParameterType != typeof(Scene))
            throw new InvalidOperationException($"scene builder {m.DeclaringType?.Name}.{m.Name} must take one Scene");
        if (m.ReturnType == typeof(void))
        {
            var act = m.CreateDelegate<Action<Scene>>();
            return s => { act(s); return Array.Empty<float>(); };
        }
        if (m.ReturnType == typeof(IEnumerable<float>)) return m.CreateDelegate<SceneBuilder>();
        throw new InvalidOperationException($"scene builder {m.DeclaringType?.Name}.{m.Name} must return void or IEnumerable<float>");
    }

    /// <summary>Registers every scene with the runtime.</summary>
    public void RegisterAll(Runtime rt)
    {
        foreach (var e in entries) rt.Scenes.Register(e.Name, e.Build);
    }

    /// <summary>The scene marked default, else the first one found, else null.</summary>
    public string? DefaultScene => entries.FirstOrDefault(e => e.IsDefault)?.Name ?? entries.FirstOrDefault()?.Name;
}
