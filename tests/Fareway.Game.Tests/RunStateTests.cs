/*
 * Guards the rule that static state does not leak from one run into the next. One test finds the
 * changeable static fields of four assemblies by reflection, gives each another value through
 * Other, calls RunState.Reset and names those that did not come back. The second checks that
 * constructing a GameWorld clears the menu's statics too. A newly added static is picked up
 * without an edit here and fails the first test until Reset covers it.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Fareway.Engine;
using Fareway.Kits.Vehicles;
using Fareway.Services.Analytics;
using Fareway.TestKit;

namespace Fareway.Game.Tests;

public class RunStateTests
{
    /// <summary>
    /// One type stands for each whole assembly. Statics in an assembly not listed here go
    /// unchecked.
    /// </summary>
    static readonly Assembly[] GameAssemblies =
        [typeof(World).Assembly, typeof(Vehicle).Assembly, typeof(AnalyticsRecorder).Assembly, typeof(RunState).Assembly];

    /// <summary>Every class-level field that can change after start-up (not const, not read-only), with the compiler's own left out.</summary>
    static IEnumerable<FieldInfo> MutableStatics() =>
        from a in GameAssemblies
        from t in a.GetTypes()
        where !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !t.ContainsGenericParameters
        from f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !f.IsLiteral && !f.IsInitOnly && !IsEventBacking(t, f)
        select f;

    // A static event's backing field: the subscribers are the process's, not a run's.
    static bool IsEventBacking(Type t, FieldInfo f) =>
        t.GetEvent(f.Name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic) is not null;

    /// <summary>
    /// A static auto-property appears under the name of its backing field, because the query leaves
    /// out compiler-generated types but not such fields.
    /// </summary>
    static string NameOf(FieldInfo f) => $"{f.DeclaringType!.FullName}.{f.Name}";

    /// <summary>A value of the field's type other than <paramref name="current"/>.</summary>
    static object? Other(Type type, object? current)
    {
        // The result has to differ from the current value, or a field that Reset forgets would
        // look restored.
        if (type == typeof(bool)) return !(bool)current!;
        if (type == typeof(int)) return (int)current! + 7;
        if (type == typeof(float)) return (float)current! + 7f;
        if (type == typeof(double)) return (double)current! + 7.0;
        // A null string becomes "-changed", since joining treats null as empty.
        if (type == typeof(string)) return current + "-changed";
        if (type.IsEnum) return Enum.ToObject(type, Convert.ToInt64(current) + 1);
        if (current is not null) return null;
        // Made without running a constructor, so a class that needs arguments works too. A null
        // interface or abstract class ends in the exception below, which fails the test instead of
        // passing the field over.
        if (type.IsClass && !type.IsAbstract) return RuntimeHelpers.GetUninitializedObject(type);
        throw new InvalidOperationException($"no way to change a {type.Name}");
    }

    [Fact]
    public void Every_class_level_value_of_the_game_is_put_back_by_the_run_reset()
    {
        // Makes the baseline what Reset itself leaves, not what an earlier test left behind.
        RunState.Reset();
        var fields = MutableStatics().ToList();
        Assert.NotEmpty(fields);
        var before = fields.ToDictionary(f => f, f => f.GetValue(null));
        foreach (var f in fields) f.SetValue(null, Other(f.FieldType, before[f]));

        RunState.Reset();

        // Numbers and strings compare by value. A class without its own Equals must come back as
        // the same object, so a Reset that creates a fresh list would be reported here.
        var missed = fields.Where(f => !Equals(f.GetValue(null), before[f])).Select(NameOf).ToList();
        // Comes before the assertion, which throws on failure and would leave the changed values
        // to later tests.
        foreach (var f in fields) f.SetValue(null, before[f]);
        Assert.True(missed.Count == 0, "not reset by RunState.Reset: " + string.Join(", ", missed));
    }

    [Fact]
    public void A_new_world_is_a_new_run()
    {
        using var g = new GameWorld();
        g.StartApp();
        Frontend.Menu.levelnum = 14;
        Frontend.MenuLayout.LockModesBehindRewards = true;
        // The first world is still alive here, so the constructor alone must clear the statics.
        using var next = new GameWorld();
        Assert.Equal(0, Frontend.Menu.levelnum);
        Assert.False(Frontend.MenuLayout.LockModesBehindRewards);
        Assert.Null(Frontend.Menu.instance);
    }
}
