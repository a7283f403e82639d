/*
 * Turns runtime values into script text, compares and parses that text, and resolves the class
 * names scripts use. ValueText holds no state and works in the invariant culture, so a script
 * reads the same on every machine. TypeDirectory keeps one name map, built by reflection at the
 * first lookup and kept until Refresh drops it. TrySplit cuts a dotted name in two, and its type
 * half is in the form Find takes as a key.
 */
using System.Globalization;
using System.Reflection;

namespace Fareway.Engine.Scripting;

/// <summary>How scripts write values: numbers compare by value, booleans as true / false, texts exactly.</summary>
public static class ValueText
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The order of the arms matters: float and double must come before IfFormattable, which they
    /// also implement, to get the round-trip format. Bool has its own arm because its ToString
    /// gives "True", not "true".
    /// </summary>
    public static string Format(object? value) => value switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        float f => f.ToString("R", Inv),
        double d => d.ToString("R", Inv),
        IFormattable n => n.ToString(null, Inv),
        SceneObject o => o.Name,
        Component c => c.Object.Name,
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// The tolerance scales with the expected value but never drops below 1e-5: expecting 2000
    /// allows a difference of 0.02, expecting 0.5 allows 0.00001. Swapping the arguments can
    /// therefore change a borderline result.
    /// </summary>
    public static bool Matches(string expected, string actual)
    {
        // Exact equality goes first, so "NaN" still matches "NaN" although TryNumber rejects it.
        if (expected == actual) return true;
        if (TryNumber(expected, out var e) && TryNumber(actual, out var a))
            return Math.Abs(e - a) <= 1e-5 * Math.Max(1.0, Math.Abs(e));
        if (IsBool(expected) && IsBool(actual)) return string.Equals(expected, actual, StringComparison.OrdinalIgnoreCase);
        return false;
    }

    static bool IsBool(string s) => s.Equals("true", StringComparison.OrdinalIgnoreCase) || s.Equals("false", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Accepts a sign, decimal point, exponent and surrounding blanks, but no thousands separators.
    /// Infinities and NaN count as text, which keeps them out of the tolerance arithmetic.
    /// </summary>
    public static bool TryNumber(string s, out double value) =>
        double.TryParse(s, NumberStyles.Float, Inv, out value) && double.IsFinite(value);

    /// <summary>Converts script text to a parameter or field type; objects are found by name in the world.</summary>
    public static bool TryConvert(string text, Type type, World? world, out object? value, out string? problem)
    {
        value = null;
        problem = null;
        // A boxed int? is just a boxed int, so converting to the underlying type serves both.
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t == typeof(string)) { value = text; return true; }
        if (t == typeof(bool))
        {
            if (IsBool(text)) { value = text.Equals("true", StringComparison.OrdinalIgnoreCase); return true; }
            problem = $"\"{text}\" is not true or false";
            return false;
        }
        if (t.IsEnum)
        {
            if (Enum.TryParse(t, text, true, out var e)) { value = e; return true; }
            problem = $"\"{text}\" is not one of {string.Join(", ", Enum.GetNames(t))}";
            return false;
        }
        if (t.IsPrimitive || t == typeof(decimal))
        {
            try
            {
                // These types are parsed as long rather than double, which would lose digits above
                // 2^53 and let "2.5" through to be rounded.
                if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte))
                {
                    if (!long.TryParse(text, NumberStyles.Integer, Inv, out var l)) throw new FormatException();
                    // ChangeType checks the range: 300 for a byte throws OverflowException, which
                    // becomes the problem text below.
                    value = Convert.ChangeType(l, t, Inv);
                }
                else
                {
                    if (!TryNumber(text, out var d)) throw new FormatException();
                    value = Convert.ChangeType(d, t, Inv);
                }
                return true;
            }
            catch (Exception ex) when (ex is FormatException or OverflowException)
            {
                problem = $"\"{text}\" is not a {t.Name}";
                return false;
            }
        }
        if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t))
        {
            // Success here leaves value null: without a world only the type is accepted, and the
            // name has not been looked up.
            if (world is null) return true; // checked when the step runs
            var obj = world.Find(text) ?? world.AllObjects(includeHidden: true).FirstOrDefault(o => o.Name == text);
            if (obj is null) { problem = $"no object named \"{text}\""; return false; }
            if (t == typeof(SceneObject)) { value = obj; return true; }
            // A derived component also satisfies the requested type; the first live one wins.
            var comp = obj.Components.FirstOrDefault(c => t.IsInstanceOfType(c) && c.IsLive);
            if (comp is null) { problem = $"\"{text}\" has no {t.Name}"; return false; }
            value = comp;
            return true;
        }
        problem = $"cannot write a {t.Name} in a script";
        return false;
    }

    /// <summary>
    /// Must accept the same types as the branches of TryConvert, so change both together.
    /// </summary>
    public static bool IsWritable(Type type)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        return t == typeof(string) || t == typeof(bool) || t.IsEnum || t.IsPrimitive || t == typeof(decimal)
            || t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);
    }
}

/// <summary>Finds the classes and members that scripts name as TYPE.MEMBER.</summary>
public static class TypeDirectory
{
    static Dictionary<string, List<Type>>? _byName;

    /// <summary>
    /// Returns null for an unknown name and for one that several classes share; IsAmbiguous tells
    /// the two apart.
    /// </summary>
    public static Type? Find(string name)
    {
        var map = _byName ??= Build();
        return map.TryGetValue(name, out var list) && list.Count == 1 ? list[0] : null;
    }

    public static bool IsAmbiguous(string name) => (_byName ??= Build()).TryGetValue(name, out var l) && l.Count > 1;

    /// <summary>Call again after loading further game assemblies.</summary>
    public static void Refresh() => _byName = null;

    static Dictionary<string, List<Type>> Build()
    {
        // Has to run before the loop, since GetAssemblies lists only what is already loaded.
        LoadGameAssemblies();
        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var n = asm.GetName().Name ?? "";
            if (!n.StartsWith("Fareway", StringComparison.Ordinal)) continue;
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types; }
            foreach (var t in types)
            {
                if (t is null || !t.IsClass || t.IsNested && !t.IsNestedPublic) continue;
                if (!map.TryGetValue(t.Name, out var list)) map[t.Name] = list = new List<Type>();
                list.Add(t);
                // The full name gives scripts a way to name a class whose short name is shared. A
                // class without a namespace has equal names, and adding it twice would make it
                // look ambiguous.
                if (t.FullName is { } full && full != t.Name)
                {
                    if (!map.TryGetValue(full, out var fl)) map[full] = fl = new List<Type>();
                    fl.Add(t);
                }
            }
        }
        return map;
    }

    /// <summary>
    /// Scripts are read before any scene runs, when the game's own assemblies may not be loaded yet:
    /// load every Fareway assembly the program references, so their types can be named.
    /// </summary>
    static void LoadGameAssemblies()
    {
        var pending = new Stack<Assembly>();
        if (Assembly.GetEntryAssembly() is { } entry) pending.Push(entry);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (pending.Count > 0)
        {
            foreach (var name in pending.Pop().GetReferencedAssemblies())
            {
                // Recording each name in seen loads it once and ends the walk when references form
                // a cycle.
                if (name.Name is not { } n || !n.StartsWith("Fareway", StringComparison.Ordinal) || !seen.Add(n)) continue;
                try { pending.Push(Assembly.Load(name)); }
                catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
    }

    /// <summary>Splits "TYPE.MEMBER" at its last dot.</summary>
    public static bool TrySplit(string dotted, out string type, out string member)
    {
        // Full type names contain dots themselves, so "Game.Door.Open" gives "Game.Door" and
        // "Open". Both ".Open" and "Door." are refused.
        int dot = dotted.LastIndexOf('.');
        type = dot > 0 ? dotted[..dot] : "";
        member = dot > 0 ? dotted[(dot + 1)..] : "";
        return dot > 0 && member.Length > 0;
    }
}
