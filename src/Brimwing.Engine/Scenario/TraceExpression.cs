using System.Collections.Concurrent;
using System.Reflection;

namespace Brimwing.Engine.Scenario;

public enum TraceKind
{
    Position, Rotation, Velocity, AngularVelocity, Active, Text, Alpha, Color, Pref, Field,
    Scene, Frame, Step, Time, Realtime,
}

/// <summary>
/// One thing a trace line records, parsed once from its text ("pos:qav250", "field:Canvas.Menu.selected", "time").
/// <see cref="Evaluate"/> gives the value now, or null with a reason when the object or member is missing.
/// </summary>
public sealed class TraceExpression
{
    private static readonly (string Prefix, TraceKind Kind)[] Prefixed =
    {
        ("pos:", TraceKind.Position), ("rot:", TraceKind.Rotation), ("vel:", TraceKind.Velocity),
        ("angvel:", TraceKind.AngularVelocity), ("active:", TraceKind.Active), ("text:", TraceKind.Text),
        ("alpha:", TraceKind.Alpha), ("color:", TraceKind.Color), ("pref:", TraceKind.Pref), ("field:", TraceKind.Field),
    };

    private static readonly (string Word, TraceKind Kind)[] Bare =
    {
        ("scene", TraceKind.Scene), ("frame", TraceKind.Frame), ("step", TraceKind.Step),
        ("time", TraceKind.Time), ("realtime", TraceKind.Realtime),
    };

    // Member lookups by (component type, member name); null when the type has no such readable member. Facts of the
    // types, so one cache serves every runtime of the process.
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> MemberCache = new();

    private TraceExpression(string text, TraceKind kind, string argument, string? component, string? member)
    {
        Text = text;
        Kind = kind;
        Argument = argument;
        ComponentName = component;
        MemberName = member;
    }

    /// <summary>The expression as its trace key: the word with its quotes removed.</summary>
    public string Text { get; }
    public TraceKind Kind { get; }

    /// <summary>The object name or path (the preference key for <c>pref:</c>); empty for the bare expressions.</summary>
    public string Argument { get; }

    /// <summary>For <c>field:</c>, the component's simple type name.</summary>
    public string? ComponentName { get; }

    /// <summary>For <c>field:</c>, the field or property name.</summary>
    public string? MemberName { get; }

    public override string ToString() => Text;

    public static bool TryParse(string text, out TraceExpression? expression, out string? error)
    {
        expression = null;
        error = null;
        foreach (var (word, kind) in Bare)
            if (text == word)
            {
                expression = new TraceExpression(text, kind, "", null, null);
                return true;
            }
        foreach (var (prefix, kind) in Prefixed)
        {
            if (!text.StartsWith(prefix, StringComparison.Ordinal)) continue;
            string arg = text[prefix.Length..];
            if (arg.Length == 0)
            {
                error = $"'{text}' needs {(kind == TraceKind.Pref ? "a key" : "an object name")} after the colon";
                return false;
            }
            if (kind != TraceKind.Field)
            {
                expression = new TraceExpression(text, kind, arg, null, null);
                return true;
            }
            // Object names may hold dots themselves: the component and member are the last two parts.
            int memberDot = arg.LastIndexOf('.');
            int componentDot = memberDot > 0 ? arg.LastIndexOf('.', memberDot - 1) : -1;
            if (componentDot <= 0 || memberDot == componentDot + 1 || memberDot == arg.Length - 1)
            {
                error = $"'{text}' must be field:OBJECT.Component.member";
                return false;
            }
            expression = new TraceExpression(text, kind, arg[..componentDot], arg[(componentDot + 1)..memberDot], arg[(memberDot + 1)..]);
            return true;
        }
        error = $"unknown trace expression '{text}' (pos:, rot:, vel:, angvel:, active:, text:, alpha:, color:, pref:, field:OBJ.Component.member, scene, frame, step, time, realtime)";
        return false;
    }

    /// <summary>
    /// The value now: Vector3, bool, string, float, double, long, int, <see cref="Rendering.Color"/>, or whatever a
    /// <c>field:</c> member holds. Null when it cannot be read; <paramref name="problem"/> then says why
    /// (it stays null for values that are legitimately null, such as an absent preference).
    /// </summary>
    public object? Evaluate(EngineRuntime runtime, out string? problem)
    {
        problem = null;
        var t = runtime.Time;
        switch (Kind)
        {
            case TraceKind.Scene: return runtime.Scene?.Name;
            case TraceKind.Frame: return t.FrameCount;
            case TraceKind.Step: return t.StepCount;
            case TraceKind.Time: return t.GameTime;
            case TraceKind.Realtime: return t.Realtime;
            case TraceKind.Pref: return ReadPref(runtime.Prefs, Argument);
        }

        var scene = runtime.Scene;
        var o = scene == null ? null : FindObject(scene, Argument);
        if (o == null)
        {
            problem = scene == null ? "no scene is loaded" : $"no object '{Argument}' in scene '{scene.Name}'";
            return null;
        }
        switch (Kind)
        {
            case TraceKind.Position: return o.Transform.Position;
            case TraceKind.Rotation: return o.Transform.EulerAngles;
            case TraceKind.Velocity:
            case TraceKind.AngularVelocity:
            {
                var body = o.GetComponent<Rigidbody>();
                if (body == null) { problem = $"'{Argument}' has no Rigidbody"; return null; }
                return Kind == TraceKind.Velocity ? body.Velocity : body.AngularVelocity;
            }
            case TraceKind.Active: return o.ActiveInHierarchy;
            case TraceKind.Text:
            {
                var text = o.GetComponent<Text>() ?? o.FindChild("Text")?.GetComponent<Text>();
                if (text == null) { problem = $"'{Argument}' has no Text (nor a child \"Text\" with one)"; return null; }
                return text.Value;
            }
            case TraceKind.Alpha:
            {
                var group = o.GetComponent<CanvasGroup>();
                if (group == null) { problem = $"'{Argument}' has no CanvasGroup"; return null; }
                return group.Alpha;
            }
            case TraceKind.Color:
            {
                Graphic? g = o.GetComponent<Image>();
                g ??= o.GetComponent<Graphic>();
                if (g == null) { problem = $"'{Argument}' has no Image"; return null; }
                return g.Color;
            }
            case TraceKind.Field: return ReadField(o, out problem);
        }
        problem = $"'{Text}' cannot be evaluated";
        return null;
    }

    /// <summary>The active object first (as scripts find it), else an inactive one, so that <c>active:</c> can say false.</summary>
    internal static GameObject? FindObject(Scene scene, string nameOrPath) =>
        scene.Find(nameOrPath) ?? scene.FindIncludingInactive(nameOrPath);

    /// <summary>
    /// A preference as the store holds it: its string when it holds a non-empty one, its int when it holds an int,
    /// "" for an empty string, null when absent. The store reports "" for ints and the default for strings,
    /// so an int is recognised by giving the same answer for two different defaults.
    /// </summary>
    public static object? ReadPref(PreferenceStore prefs, string key)
    {
        string s = prefs.GetString(key);
        if (s.Length > 0) return s;
        if (!prefs.HasKey(key)) return null;
        int a = prefs.GetInt(key, 0);
        return a == prefs.GetInt(key, 1) ? a : "";
    }

    private object? ReadField(GameObject o, out string? problem)
    {
        problem = null;
        var component = FindComponent(o, ComponentName!);
        if (component == null)
        {
            problem = $"'{Argument}' has no component {ComponentName}";
            return null;
        }
        var type = component.GetType();
        var member = MemberCache.GetOrAdd((type, MemberName!), static key => FindMember(key.Item1, key.Item2));
        if (member == null)
        {
            problem = $"{type.Name} has no readable field or property '{MemberName}'";
            return null;
        }
        try
        {
            return member is FieldInfo f ? f.GetValue(f.IsStatic ? null : component)
                : ((PropertyInfo)member).GetValue(((PropertyInfo)member).GetMethod!.IsStatic ? null : component);
        }
        catch (TargetInvocationException e)
        {
            problem = $"reading {type.Name}.{MemberName} threw {e.InnerException?.GetType().Name}: {e.InnerException?.Message}";
            return null;
        }
    }

    /// <summary>A component whose type (or a base type) has this simple name; an exact type match wins.</summary>
    private static Component? FindComponent(GameObject o, string typeName)
    {
        foreach (var c in o.Components)
            if (c.GetType().Name == typeName) return c;
        foreach (var c in o.Components)
            for (var t = c.GetType().BaseType; t != null && t != typeof(Component); t = t.BaseType)
                if (t.Name == typeName) return c;
        return null;
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public |
                                   BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Walk up by hand: private members of base types are not returned through a derived type.
        for (var t = type; t != null; t = t.BaseType)
        {
            var f = t.GetField(name, flags);
            if (f != null) return f;
            foreach (var p in t.GetProperties(flags))
                if (p.Name == name && p.GetMethod != null && p.GetIndexParameters().Length == 0) return p;
        }
        return null;
    }
}
