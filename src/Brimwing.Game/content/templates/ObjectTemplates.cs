using System.Collections.Concurrent;
using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Content.Templates;

/// <summary>
/// The shipped object templates, found by resource path. A level's object record names a path and a variation; the
/// instance is a root object named exactly that path, with its meshes, colliders and children.
/// </summary>
/// <remarks>
/// Each (path, variation) is built once into a blueprint and cached for the process: every instance shares its meshes,
/// its hull point arrays and, until tinted, its materials, so a level with 500 trees holds one tree mesh per variation.
/// Paths and sizes are a contract that level authoring relies on.
/// </remarks>
public static class ObjectTemplates
{
    private static readonly List<TemplateInfo> Infos = new();
    private static readonly Dictionary<string, Action<TemplateNode, int>> Builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, TemplateInfo> ByPath = new(StringComparer.Ordinal);
    // PERF: read without a lock (a level asks for a blueprint thousands of times); made under the lock, once each.
    private static readonly ConcurrentDictionary<(string Path, int Variation), TemplateNode> Blueprints = new();
    private static readonly object BlueprintLock = new();

    static ObjectTemplates()
    {
        GameLogicTemplates.Register(Add);
        GateFrameTemplates.Register(Add);
        NatureTemplates.Register(Add);
        BuildingTemplates.Register(Add);
        PropTemplates.Register(Add);
    }

    /// <summary>Every template, in palette order.</summary>
    public static IReadOnlyList<TemplateInfo> All => Infos;

    /// <summary>The template of that path, or null.</summary>
    public static TemplateInfo? Find(string? resourcePath) =>
        resourcePath != null && ByPath.TryGetValue(resourcePath, out var info) ? info : null;

    /// <summary>A variation index from an untrusted level, clamped into the template's range.</summary>
    public static int ClampVariation(TemplateInfo info, int variation) => Math.Clamp(variation, 0, Math.Max(0, info.VariationCount - 1));

    /// <summary>
    /// Creates an instance at the scene's root (at the origin, unrotated, unscaled). False, with no object created,
    /// when no template has that path. Out-of-range variations are clamped.
    /// </summary>
    public static bool TryInstantiate(Scene scene, string resourcePath, int variation, out GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(scene);
        obj = null!;
        var info = Find(resourcePath);
        if (info == null) return false;
        int v = ClampVariation(info, variation);
        var blueprint = GetBlueprint(info.Path, v);
        var instance = new TemplateInstance(info.Path, v);
        obj = Create(scene, null, blueprint, instance);
        obj.Name = info.Path;
        obj.AddComponent(instance);
        return true;
    }

    /// <summary>
    /// Tints the object: every tintable renderer's colour becomes its template colour times <paramref name="rgb"/>
    /// (so tinting again replaces the tint rather than compounding it). Non-finite components count as 1 and all are
    /// clamped to [0, 1], since tints come from untrusted level files. Materials are cloned on the first tint so other
    /// instances keep theirs. Objects not made from a template have every renderer's colour multiplied.
    /// </summary>
    public static void ApplyTint(GameObject obj, Vector3 rgb)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var tint = new Color(Sanitize(rgb.X), Sanitize(rgb.Y), Sanitize(rgb.Z), 1f);
        var instance = obj.GetComponent<TemplateInstance>();
        if (instance != null)
        {
            instance.Tint(tint);
            return;
        }
        var renderers = new List<MeshRenderer>();
        obj.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
            r.Material = CloneWithColor(r.Material, r.Material.Color * tint);
    }

    internal static Material CloneWithColor(Material m, Color c)
    {
        var clone = m.Clone();
        clone.Color = c;
        return clone;
    }

    private static float Sanitize(float f) => float.IsFinite(f) ? Math.Clamp(f, 0f, 1f) : 1f;

    internal static TemplateNode GetBlueprint(string path, int variation)
    {
        if (Blueprints.TryGetValue((path, variation), out var node)) return node;
        lock (BlueprintLock)
        {
            if (Blueprints.TryGetValue((path, variation), out node)) return node;
            node = new TemplateNode(path);
            Builders[path](node, variation);
            Blueprints[(path, variation)] = node;
            return node;
        }
    }

    private static GameObject Create(Scene scene, GameObject? parent, TemplateNode node, TemplateInstance instance)
    {
        var o = scene.CreateObject(node.Name, parent);
        o.Transform.LocalPosition = node.Position;
        o.Transform.LocalRotation = node.Rotation;
        if (node.Mesh != null)
        {
            var r = o.AddComponent(new MeshRenderer { Mesh = node.Mesh, Material = node.Material ?? TemplateMaterials.Lit() });
            if (node.Tintable) instance.AddTintable(r);
        }
        foreach (var c in node.Colliders) o.AddComponent(c.Create());
        foreach (var child in node.Children) Create(scene, o, child, instance);
        return o;
    }

    private static void Add(TemplateInfo info, Action<TemplateNode, int> build)
    {
        if (ByPath.ContainsKey(info.Path)) throw new InvalidOperationException($"Template path '{info.Path}' is registered twice.");
        Infos.Add(info);
        ByPath[info.Path] = info;
        Builders[info.Path] = build;
    }
}

/// <summary>Marks the root of a template instance: which template and variation, and the renderers a tint colours.</summary>
public sealed class TemplateInstance : Component
{
    // The tintable renderers with their template colours; made with the first (a level holds thousands of instances).
    private List<(MeshRenderer Renderer, Color Base)>? _tintable;
    private bool _cloned;

    public TemplateInstance(string path, int variation)
    {
        Path = path;
        Variation = variation;
    }

    public string Path { get; }

    /// <summary>The variation shown (already clamped).</summary>
    public int Variation { get; }

    /// <summary>The tint last applied; white when none.</summary>
    public Color CurrentTint { get; private set; } = Color.White;

    internal void AddTintable(MeshRenderer r) => (_tintable ??= new()).Add((r, r.Material.Color));

    internal void Tint(Color tint)
    {
        foreach (var (r, baseColor) in _tintable ?? [])
        {
            var c = baseColor * tint;
            if (_cloned) r.Material.Color = c;
            else r.Material = ObjectTemplates.CloneWithColor(r.Material, c);
        }
        _cloned = true;
        CurrentTint = tint;
    }
}
