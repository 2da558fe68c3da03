using System.Numerics;
using System.Reflection;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;

namespace Sideslip.Engine.Animation;

/// <summary>One key of a curve: a time, a value and the slopes on either side.</summary>
public readonly record struct Keyframe(float time, float value, float inTangent = 0, float outTangent = 0);

/// <summary>A value over time through keys, with smooth (Hermite) segments; outside the keys it holds the end values.</summary>
public sealed class AnimationCurve
{
    readonly List<Keyframe> keys = new();
    public IReadOnlyList<Keyframe> Keys => keys;
    /// <summary>Segments jump at each key instead of blending (for on/off and whole-number tracks).</summary>
    public bool stepped;

    public AnimationCurve(params Keyframe[] ks) { keys.AddRange(ks); keys.Sort((a, b) => a.time.CompareTo(b.time)); }

    public void AddKey(float time, float value) { keys.Add(new Keyframe(time, value)); keys.Sort((a, b) => a.time.CompareTo(b.time)); }

    public float length => keys.Count == 0 ? 0 : keys[^1].time;

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float s = t1 > t0 ? (v1 - v0) / (t1 - t0) : 0;
        return new AnimationCurve(new Keyframe(t0, v0, s, s), new Keyframe(t1, v1, s, s));
    }

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));
    public static AnimationCurve Constant(float t0, float t1, float v) => Linear(t0, v, t1, v);

    /// <summary>A curve through (time, value) pairs with straight segments.</summary>
    public static AnimationCurve Lines(params (float t, float v)[] pts)
    {
        var ks = new Keyframe[pts.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            float sIn = i > 0 ? Slope(pts[i - 1], pts[i]) : 0, sOut = i < pts.Length - 1 ? Slope(pts[i], pts[i + 1]) : 0;
            ks[i] = new Keyframe(pts[i].t, pts[i].v, i > 0 ? sIn : sOut, i < pts.Length - 1 ? sOut : sIn);
        }
        return new AnimationCurve(ks);
        static float Slope((float t, float v) a, (float t, float v) b) => b.t > a.t ? (b.v - a.v) / (b.t - a.t) : 0;
    }

    public float Evaluate(float t)
    {
        int n = keys.Count;
        if (n == 0) return 0;
        if (t <= keys[0].time) return keys[0].value;
        if (t >= keys[n - 1].time) return keys[n - 1].value;
        int i = 1;
        while (keys[i].time < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        if (stepped) return a.value;
        float dt = b.time - a.time;
        if (dt <= 0) return b.value;
        float u = (t - a.time) / dt, u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * a.value + (u3 - 2 * u2 + u) * dt * a.outTangent
             + (-2 * u3 + 3 * u2) * b.value + (u3 - u2) * dt * b.inTangent;
    }
}

/// <summary>A call made when a clip's play head passes a time (use the clip's length for its end).</summary>
public sealed class AnimationEvent
{
    public float time;
    /// <summary>A method of the animated object's behaviours, called by name (with the parameter when it takes one).</summary>
    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;
    /// <summary>Called instead of a named method when set.</summary>
    public Action? callback;
}

/// <summary>How a clip continues past its length.</summary>
public enum WrapMode { Once, Loop, PingPong, ClampForever }

/// <summary>Keyed curves for properties of an object and its children, text keys, and timed events.
/// Properties: localPosition.x/y/z, localScale.x/y/z (or localScale for all three), localEulerAngles.x/y/z,
/// anchoredPosition.x/y, sizeDelta.x/y, color.r/g/b/a, alpha (canvas group or graphic), fillAmount, active,
/// or "Type.member" for a public float, int or bool of a component.</summary>
public sealed class AnimationClip
{
    public string name;
    public WrapMode wrapMode = WrapMode.Once;
    internal readonly List<(string path, string property, AnimationCurve curve)> curves = new();
    internal readonly List<(string path, List<(float time, string text)> keys)> texts = new();
    public readonly List<AnimationEvent> events = new();
    float? fixedLength;

    public AnimationClip(string name) { this.name = name; }

    public bool isLooping => wrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>Seconds: the last key or event, unless set.</summary>
    public float length
    {
        get => fixedLength ?? Math.Max(curves.Count == 0 ? 0 : curves.Max(c => c.curve.length),
            Math.Max(texts.Count == 0 ? 0 : texts.Max(t => t.keys.Count == 0 ? 0 : t.keys.Max(k => k.time)),
                     events.Count == 0 ? 0 : events.Max(e => e.time)));
        set => fixedLength = Math.Max(0, value);
    }

    public AnimationClip SetCurve(string path, string property, AnimationCurve curve) { curves.Add((path, property, curve)); return this; }

    /// <summary>Text shown from each key's time on (the last key reached holds).</summary>
    public AnimationClip SetText(string path, params (float time, string text)[] keys)
    {
        texts.Add((path, keys.OrderBy(k => k.time).ToList()));
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName) { events.Add(new AnimationEvent { time = time, functionName = functionName }); return this; }
    public AnimationClip AddEvent(float time, Action callback) { events.Add(new AnimationEvent { time = time, callback = callback }); return this; }

    /// <summary>Maps a play time to a time inside the clip per the wrap mode.</summary>
    public float WrapTime(float t)
    {
        float len = length;
        if (len <= 0) return 0;
        switch (wrapMode)
        {
            case WrapMode.Loop: return t % len;
            case WrapMode.PingPong: { float m = t % (2 * len); return m <= len ? m : 2 * len - m; }
            default: return Math.Clamp(t, 0, len);
        }
    }

    /// <summary>Puts every keyed property of the object tree at its value for time t.</summary>
    public void SampleAnimation(GameObject root, float t)
    {
        float ct = WrapTime(t);
        foreach (var (path, prop, curve) in curves)
        {
            var target = Find(root, path);
            if (target != null) PropertyBinding.Set(target, prop, curve.Evaluate(ct));
        }
        SampleTexts(root, ct);
    }

    void SampleTexts(GameObject root, float ct)
    {
        foreach (var (path, keys) in texts)
        {
            var target = Find(root, path);
            var txt = target?.GetComponent<Text>();
            if (txt == null || keys.Count == 0) continue;
            string shown = keys[0].text;
            foreach (var k in keys) if (k.time <= ct) shown = k.text;
            txt.text = shown;
        }
    }

    /// <summary>Remembers where each property this clip drives stands now (the start of a blend).</summary>
    internal void CaptureStart(GameObject root, Dictionary<(string, string), float> into)
    {
        into.Clear();
        foreach (var (path, prop, _) in curves)
        {
            var target = Find(root, path);
            if (target != null && PropertyBinding.TryGet(target, prop, out var v)) into[(path, prop)] = v;
        }
    }

    /// <summary>Samples this clip with weight w over the clip being left (where it drives the same property) or
    /// over the values captured at the start of the blend.</summary>
    internal void SampleBlended(GameObject root, float t, AnimationClip? from, float fromTime, Dictionary<(string, string), float> start, float w)
    {
        float ct = WrapTime(t), ft = from?.WrapTime(fromTime) ?? 0;
        foreach (var (path, prop, curve) in curves)
        {
            var target = Find(root, path);
            if (target == null) continue;
            float v = curve.Evaluate(ct);
            float? old = null;
            if (from != null)
                foreach (var (p2, pr2, c2) in from.curves)
                    if (p2 == path && pr2 == prop) { old = c2.Evaluate(ft); break; }
            if (old == null && start.TryGetValue((path, prop), out var s0)) old = s0;
            PropertyBinding.Set(target, prop, old is { } o ? o + (v - o) * w : v);
        }
        SampleTexts(root, ct);
    }

    static GameObject? Find(GameObject root, string path) =>
        string.IsNullOrEmpty(path) ? root : root.transform.Find(path)?.gameObject;
}

/// <summary>Writes an animated value into an object by property name.</summary>
public static class PropertyBinding
{
    static readonly Dictionary<(Type, string), MemberInfo?> cache = new();
    static readonly HashSet<string> warned = new();

    /// <summary>Reads a property's current value (the built-in names; false for the rest).</summary>
    public static bool TryGet(GameObject go, string property, out float v)
    {
        var t = go.transform;
        int dot = property.LastIndexOf('.');
        string head = dot < 0 ? property : property[..dot];
        char axis = dot < 0 ? 'x' : property[^1];
        static float Of(Vector3 p, char a) => a switch { 'x' => p.X, 'y' => p.Y, _ => p.Z };
        static float Of2(Vector2 p, char a) => a == 'y' ? p.Y : p.X;
        v = 0;
        switch (head)
        {
            case "localPosition": v = Of(t.localPosition, axis); return true;
            case "localScale": v = Of(t.localScale, axis); return true;
            case "localEulerAngles": v = Of(t.localEulerAngles, axis); return true;
            case "anchoredPosition": { var r = go.GetComponent<RectTransform>(); if (r == null) return false; v = Of2(r.anchoredPosition, axis); return true; }
            case "sizeDelta": { var r = go.GetComponent<RectTransform>(); if (r == null) return false; v = Of2(r.sizeDelta, axis); return true; }
            case "color":
                {
                    var g = go.GetComponent<Graphic>();
                    if (g == null) return false;
                    v = axis switch { 'r' => g.color.r, 'g' => g.color.g, 'b' => g.color.b, _ => g.color.a };
                    return true;
                }
            case "alpha":
                {
                    var cg = go.GetComponent<CanvasGroup>();
                    if (cg != null) { v = cg.alpha; return true; }
                    var g = go.GetComponent<Graphic>();
                    if (g == null) return false;
                    v = g.color.a;
                    return true;
                }
            case "fillAmount": { var img = go.GetComponent<Image>(); if (img == null) return false; v = img.fillAmount; return true; }
            case "active": v = go.activeSelf ? 1 : 0; return true;
        }
        return false;
    }

    public static void Set(GameObject go, string property, float v)
    {
        var t = go.transform;
        int dot = property.LastIndexOf('.');
        string head = dot < 0 ? property : property[..dot];
        char axis = dot < 0 ? '\0' : property[^1];
        switch (head)
        {
            case "localPosition": t.localPosition = With(t.localPosition, axis, v); return;
            case "localScale": t.localScale = dot < 0 ? new Vector3(v) : With(t.localScale, axis, v); return;
            case "localEulerAngles": t.localEulerAngles = With(t.localEulerAngles, axis, v); return;
            case "anchoredPosition": { var r = go.GetComponent<RectTransform>(); if (r != null) r.anchoredPosition = With2(r.anchoredPosition, axis, v); return; }
            case "sizeDelta": { var r = go.GetComponent<RectTransform>(); if (r != null) r.sizeDelta = With2(r.sizeDelta, axis, v); return; }
            case "color":
                {
                    var g = go.GetComponent<Graphic>();
                    if (g == null) return;
                    var c = g.color;
                    switch (axis) { case 'r': c.r = v; break; case 'g': c.g = v; break; case 'b': c.b = v; break; default: c.a = v; break; }
                    g.color = c;
                    return;
                }
            case "alpha":
                {
                    var cg = go.GetComponent<CanvasGroup>();
                    if (cg != null) { cg.alpha = v; return; }
                    var g = go.GetComponent<Graphic>();
                    if (g != null) g.color = g.color.WithAlpha(v);
                    return;
                }
            case "fillAmount": { var img = go.GetComponent<Image>(); if (img != null) img.fillAmount = v; return; }
            case "active": go.SetActive(v > 0.5f); return;
        }
        if (dot > 0) SetMember(go, head, property[(dot + 1)..], v);
    }

    static void SetMember(GameObject go, string typeName, string member, float v)
    {
        var comp = go.Components.FirstOrDefault(c => c.GetType().Name == typeName);
        if (comp == null) return;
        var key = (comp.GetType(), member);
        if (!cache.TryGetValue(key, out var m))
        {
            m = (MemberInfo?)comp.GetType().GetField(member, BindingFlags.Public | BindingFlags.Instance)
                ?? comp.GetType().GetProperty(member, BindingFlags.Public | BindingFlags.Instance);
            cache[key] = m;
            if (m == null && warned.Add(typeName + "." + member)) Log.Warn($"animation property {typeName}.{member} does not exist");
        }
        Type? mt = m switch { FieldInfo f => f.FieldType, PropertyInfo p => p.PropertyType, _ => null };
        object? val = mt == typeof(float) ? v : mt == typeof(int) ? (int)MathF.Round(v) : mt == typeof(bool) ? v > 0.5f : mt == typeof(double) ? (double)v : null;
        if (val == null) return;
        if (m is FieldInfo fi) fi.SetValue(comp, val);
        else if (m is PropertyInfo pi && pi.CanWrite) pi.SetValue(comp, val);
    }

    static Vector3 With(Vector3 p, char axis, float v) => axis switch { 'x' => p with { X = v }, 'y' => p with { Y = v }, 'z' => p with { Z = v }, _ => p };
    static Vector2 With2(Vector2 p, char axis, float v) => axis switch { 'x' => p with { X = v }, 'y' => p with { Y = v }, _ => p };
}
