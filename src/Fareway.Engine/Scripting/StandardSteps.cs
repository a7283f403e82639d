/*
 * Builds the table of built-in script steps. A step's Check runs while the script is read and
 * returns a problem or null; its Run acts on the world later and reports through Expect or Fail.
 * The call, set and expect field steps work by reflection: their Check resolves TYPE.MEMBER and
 * leaves a MemberRef in Prepared, which their Run casts without a test, so Check must have passed
 * first. Objects are looked up by name when the step runs, because the scene may have changed
 * since the script was read.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Fareway.Engine.Hosting;

namespace Fareway.Engine.Scripting;

/// <summary>The steps every script can use. Game features add theirs to the same table.</summary>
public static class StandardSteps
{
    /// <summary>
    /// Scripts reach public members alone. Inherited instance members are included, but inherited
    /// static ones are not, as FlattenHierarchy is not set.
    /// </summary>
    const BindingFlags Members = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// Makes a new table at each call, so steps added to one table do not show up in another.
    /// </summary>
    public static StepTable Create()
    {
        var t = new StepTable();

        // ---- store ----
        t.Add(new StepDefinition
        {
            Name = "store int", Usage = "store int KEY VALUE", MinArgs = 2, MaxArgs = 2,
            Check = s => int.TryParse(s.Arg(1), NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? null : $"\"{s.Arg(1)}\" is not a 32-bit integer",
            Run = (r, s) => r.World.Store.SetInt(s.Arg(0), int.Parse(s.Arg(1), CultureInfo.InvariantCulture)),
        });
        // One argument is enough: "store text KEY" stores empty text, since Arg gives that for a
        // missing value.
        t.Add(new StepDefinition
        {
            Name = "store text", Usage = "store text KEY VALUE", MinArgs = 1, MaxArgs = 2, LastTakesRest = true,
            Run = (r, s) => r.World.Store.SetText(s.Arg(0), s.Arg(1)),
        });
        t.Add(new StepDefinition { Name = "store clear", Usage = "store clear", Run = (r, _) => r.World.Store.Clear() });

        // ---- scenes and time ----
        t.Add(new StepDefinition
        {
            Name = "load", Usage = "load SCENE", MinArgs = 1, MaxArgs = 1,
            Run = (r, s) =>
            {
                var scenes = r.World.Scenes;
                // Plain digits are taken as a build index, anything else as a name. With four
                // scenes in the build list "3" is known and "4" is not; "-1" is looked up as a
                // name, because NumberStyles.None refuses a sign.
                bool known = int.TryParse(s.Arg(0), NumberStyles.None, CultureInfo.InvariantCulture, out var index)
                    ? index < scenes.BuildList.Count : scenes.Exists(s.Arg(0));
                if (!known) { r.Fail($"scene \"{s.Arg(0)}\" to load", "no such scene in the build"); return; }
                // Parsed again to tell index from name: after a failed parse index is 0, which is
                // also a valid index.
                if (int.TryParse(s.Arg(0), NumberStyles.None, CultureInfo.InvariantCulture, out index)) scenes.Load(index);
                else scenes.Load(s.Arg(0));
                // Pending changes are applied within the step, as press, call and touch do, so the
                // next step need not run a frame first.
                r.World.ApplyPending();
            },
        });
        // Waits by running a number of frames worked out from the seconds; negative values are
        // refused when the script is read.
        t.Add(new StepDefinition
        {
            Name = "wait", Usage = "wait SECONDS", MinArgs = 1, MaxArgs = 1,
            Check = s => ValueText.TryNumber(s.Arg(0), out var v) && v >= 0 ? null : $"\"{s.Arg(0)}\" is not a number of seconds",
            Run = (r, s) => { ValueText.TryNumber(s.Arg(0), out var v); r.RunFrames(HeadlessHost.FramesFor(v)); },
        });
        t.Add(new StepDefinition
        {
            Name = "frames", Usage = "frames N", MinArgs = 1, MaxArgs = 1,
            Check = s => int.TryParse(s.Arg(0), NumberStyles.None, CultureInfo.InvariantCulture, out _) ? null : $"\"{s.Arg(0)}\" is not a count of frames (a whole number from 0 to {int.MaxValue})",
            Run = (r, s) => r.RunFrames(int.Parse(s.Arg(0), CultureInfo.InvariantCulture)),
        });

        // ---- acting ----
        t.Add(new StepDefinition { Name = "press", Usage = "press NAME", MinArgs = 1, MaxArgs = 1, Run = Press });
        // The limit of 32 counts TYPE.METHOD itself, which leaves up to 31 arguments for the
        // method.
        t.Add(new StepDefinition
        {
            Name = "call", Usage = "call TYPE.METHOD [ARGS...]", MinArgs = 1, MaxArgs = 32,
            Check = CheckCall, Run = Call,
        });
        // The value is the rest of the line, so a text with blanks can be set.
        t.Add(new StepDefinition
        {
            Name = "set", Usage = "set TYPE.FIELD VALUE", MinArgs = 2, MaxArgs = 2, LastTakesRest = true,
            Check = s => CheckMember(s, needWritable: true), Run = Set,
        });
        t.Add(new StepDefinition { Name = "touch", Usage = "touch NAME|#TAG", MinArgs = 1, MaxArgs = 1, Run = (r, s) => Touch(r, s, begin: true) });
        t.Add(new StepDefinition { Name = "untouch", Usage = "untouch NAME|#TAG", MinArgs = 1, MaxArgs = 1, Run = (r, s) => Touch(r, s, begin: false) });

        // ---- input ----
        foreach (var (word, down) in new[] { ("down", true), ("up", false) })
        {
            // Registers "key down" and "key up" from one body; the loop variables are new in each
            // pass, so each step keeps its own word and direction.
            t.Add(new StepDefinition
            {
                Name = "key " + word, Usage = $"key {word} KEY", MinArgs = 1, MaxArgs = 1,
                Check = s => InputState.TryParseKey(s.Arg(0), out _) ? null : $"unknown key \"{s.Arg(0)}\"",
                Run = (r, s) =>
                {
                    // The result is not tested, since Check has already refused unknown names.
                    InputState.TryParseKey(s.Arg(0), out var k);
                    var input = r.World.Input;
                    // A key going down types its character too, as a keyboard does, so scripts can fill text fields.
                    if (down && !input.IsHeld(k) && InputState.CharacterOf(k, input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift)) is { } ch)
                        input.Type(ch.ToString());
                    // Done after the typing test above, which needs the key's state from before
                    // this step: a second "key down" with no "key up" between types nothing more.
                    input.SetKey(k, down);
                },
            });
        }
        foreach (var word in new[] { "down", "move", "up" })
        {
            t.Add(new StepDefinition
            {
                Name = "pointer " + word, Usage = $"pointer {word} X Y", MinArgs = 2, MaxArgs = 2,
                Check = s => ValueText.TryNumber(s.Arg(0), out _) && ValueText.TryNumber(s.Arg(1), out _) ? null : "X and Y must be numbers",
                Run = (r, s) =>
                {
                    ValueText.TryNumber(s.Arg(0), out var x);
                    ValueText.TryNumber(s.Arg(1), out var y);
                    // The position is set before the button, so a press or release happens at the
                    // new place.
                    r.World.Input.SetPointerPosition(new Vector2((float)x, (float)y));
                    // A move leaves the button as it was, so down, move, up makes a drag.
                    if (word != "move") r.World.Input.SetPointerButton(PointerButton.Left, word == "down");
                },
            });
        }

        // ---- expects ----
        t.Add(new StepDefinition
        {
            Name = "expect active", Usage = "expect active NAME true|false", MinArgs = 2, MaxArgs = 2,
            Check = s => s.Arg(1) is "true" or "false" ? null : $"\"{s.Arg(1)}\" is not true or false",
            Run = (r, s) =>
            {
                // Hidden objects are searched too, or "false" could hardly be met. The test reads
                // the object's own flag, not its parents', and a missing object fails for "true"
                // and "false" alike.
                var obj = r.Any(s.Arg(0)).FirstOrDefault();
                r.Expect(obj is not null && ValueText.Format(obj.ActiveSelf) == s.Arg(1),
                    $"{s.Arg(0)} active {s.Arg(1)}", obj is null ? "no such object" : ValueText.Format(obj.ActiveSelf));
            },
        });
        t.Add(new StepDefinition
        {
            Name = "expect store", Usage = "expect store KEY VALUE", MinArgs = 2, MaxArgs = 2, LastTakesRest = true,
            Run = (r, s) =>
            {
                var snap = r.World.Store.Snapshot();
                // A key that was never written reads as 0 when a number is expected and as empty
                // text otherwise, so "expect store coins 0" compares 0 with 0; the failure text
                // marks such a key as absent.
                string actual = snap.TryGetValue(s.Arg(0), out var v) ? ValueText.Format(v)
                    : ValueText.TryNumber(s.Arg(1), out _) ? "0" : "";
                r.Expect(ValueText.Matches(s.Arg(1), actual), $"store {s.Arg(0)} = {s.Arg(1)}", snap.ContainsKey(s.Arg(0)) ? actual : $"{actual} (absent)");
            },
        });
        t.Add(new StepDefinition
        {
            Name = "expect text", Usage = "expect text NAME VALUE", MinArgs = 2, MaxArgs = 2, LastTakesRest = true,
            Run = (r, s) =>
            {
                var label = FindLabel(r, s.Arg(0));
                // Compared character for character, without the looser-looking route through
                // ValueText.Matches that the store and field expects take.
                r.Expect(label is not null && label.Text == s.Arg(1), $"text of {s.Arg(0)} \"{s.Arg(1)}\"",
                    label is null ? "no label on a shown object of that name" : $"\"{label.Text}\"");
            },
        });
        // Nothing is written here, so read-only members and types a script cannot write are
        // accepted.
        t.Add(new StepDefinition
        {
            Name = "expect field", Usage = "expect field TYPE.FIELD VALUE", MinArgs = 2, MaxArgs = 2, LastTakesRest = true,
            Check = s => CheckMember(s, needWritable: false), Run = ExpectField,
        });
        // Holds if a line logged at any time since the run began contains the text, in the same
        // letter case.
        t.Add(new StepDefinition
        {
            Name = "expect log", Usage = "expect log TEXT", MinArgs = 1, MaxArgs = 1, LastTakesRest = true,
            Run = (r, s) => r.Expect(r.LogSinceStart().Any(l => l.Contains(s.Arg(0), StringComparison.Ordinal)), $"a log line with \"{s.Arg(0)}\"", "none"),
        });
        t.Add(new StepDefinition
        {
            Name = "expect no-log", Usage = "expect no-log TEXT", MinArgs = 1, MaxArgs = 1, LastTakesRest = true,
            Run = (r, s) =>
            {
                // Searches back to the start of the run, so a line logged many steps ago still
                // fails this expect.
                var hit = r.LogSinceStart().FirstOrDefault(l => l.Contains(s.Arg(0), StringComparison.Ordinal));
                r.Expect(hit is null, $"no log line with \"{s.Arg(0)}\"", $"\"{hit}\"");
            },
        });
        t.Add(new StepDefinition
        {
            Name = "expect event", Usage = "expect event NAME", MinArgs = 1, MaxArgs = 1, LastTakesRest = true,
            Run = (r, s) => r.Expect(r.EventSeen(s.Arg(0)), $"analytics event \"{s.Arg(0)}\"", "no such event"),
        });
        t.Add(new StepDefinition
        {
            Name = "expect scene", Usage = "expect scene NAME", MinArgs = 1, MaxArgs = 1, LastTakesRest = true,
            Run = (r, s) =>
            {
                var sc = r.World.Scenes;
                // Accepts the scene's name or its build index; a negative number is never taken as
                // an index, whatever ActiveIndex holds.
                bool held = sc.ActiveName == s.Arg(0) || (int.TryParse(s.Arg(0), out var n) && n >= 0 && n == sc.ActiveIndex);
                r.Expect(held, $"scene {s.Arg(0)}", sc.Active is null ? "no scene" : sc.Active.ToString());
            },
        });
        t.Add(new StepDefinition
        {
            Name = "expect timescale", Usage = "expect timescale VALUE", MinArgs = 1, MaxArgs = 1, LastTakesRest = true,
            Check = s => ValueText.TryNumber(s.Arg(0), out _) ? null : $"\"{s.Arg(0)}\" is not a number",
            Run = (r, s) =>
            {
                var actual = ValueText.Format(r.World.Time.TimeScale);
                r.Expect(ValueText.Matches(s.Arg(0), actual), $"time scale {s.Arg(0)}", actual);
            },
        });
        t.Add(new StepDefinition
        {
            Name = "expect anim", Usage = "expect anim NAME STATE", MinArgs = 2, MaxArgs = 2, LastTakesRest = true,
            Run = (r, s) =>
            {
                // Shown objects are tried before the wider search that takes in hidden ones.
                // Objects without an Animator are passed over, so a plain object of the same name
                // does not get in the way.
                var anim = r.Shown(s.Arg(0)).Concat(r.Any(s.Arg(0))).Select(o => o.GetComponent<Animator>()).FirstOrDefault(a => a is not null);
                var state = anim?.LastPlayedState ?? "";
                r.Expect(anim is not null && state == s.Arg(1), $"{s.Arg(0)} playing {s.Arg(1)}",
                    anim is null ? "no animation controller there" : state.Length == 0 ? "nothing played" : state);
            },
        });

        // ---- looking round ----
        t.Add(new StepDefinition
        {
            Name = "camera", Usage = "camera X Y Z AT_X AT_Y AT_Z | camera off", MinArgs = 1, MaxArgs = 6,
            Check = s => s.Args.Count == 1 ? (s.Arg(0) == "off" ? null : "camera takes six numbers or off")
                : s.Args.Count == 6 && s.Args.All(a => ValueText.TryNumber(a, out _)) ? null : "camera takes six numbers or off",
            Run = (r, s) =>
            {
                // Found by its fixed name, so a second camera step moves the camera already there
                // instead of adding another.
                var cam = r.World.Find(ScriptCameraName);
                // With no script camera up, "camera off" does nothing and does not fail.
                if (s.Arg(0) == "off") { if (cam is not null) r.World.Destroy(cam); return; }
                if (cam is null)
                {
                    cam = r.World.CreateObject(ScriptCameraName);
                    r.World.KeepAlive(cam);
                    var c = cam.AddComponent<Camera>();
                    c.Depth = 1000;
                    c.Far = 2500;
                }
                // Check has made sure of six numbers by now, so the parse result is not tested.
                float N(int i) { ValueText.TryNumber(s.Arg(i), out var v); return (float)v; }
                // The position comes first, because LookAt turns the camera from where it then
                // stands.
                cam.Transform.Position = new System.Numerics.Vector3(N(0), N(1), N(2));
                cam.Transform.LookAt(new System.Numerics.Vector3(N(3), N(4), N(5)));
            },
        });

        // ---- records ----
        t.Add(new StepDefinition { Name = "dump", Usage = "dump", Run = Dump });
        t.Add(new StepDefinition
        {
            Name = "shot", Usage = "shot FILE", MinArgs = 1, MaxArgs = 1, LastTakesRest = true,
            Run = (r, s) =>
            {
                // Skipping is logged but not counted as a failure, so a script with shots can also
                // run headless.
                if (r.TakeScreenshot is null) { r.World.Log.Write($"shot {s.Arg(0)} skipped: no window"); return; }
                // The delegate returns null on success and otherwise the text of what went wrong.
                var problem = r.TakeScreenshot(s.Arg(0));
                if (problem is not null) r.Fail($"a screenshot in {s.Arg(0)}", problem);
            },
        });
        return t;
    }

    /// <summary>The camera the script's camera step puts up over every other.</summary>
    public const string ScriptCameraName = "Script_Camera";

    // ---- press ----

    static void Press(ScenarioRun r, ScriptStep s)
    {
        // Clicks a button only when exactly one shown object of the name has one; none or several
        // is a failure with the candidates listed, never a guess. Other objects of that name
        // without a button do not count.
        var shown = r.Shown(s.Arg(0));
        var withButton = shown.Where(o => o.GetComponent<Button>() is not null).ToList();
        if (withButton.Count == 0)
        {
            // Searched just to explain the failure: a hidden button calls for a different script
            // change than a wrong name.
            var hidden = r.Any(s.Arg(0)).Where(o => !o.ActiveInHierarchy).ToList();
            r.Fail($"a shown button \"{s.Arg(0)}\"", shown.Count > 0 ? $"shown objects without a button: {ScenarioRun.Candidates(shown)}"
                : hidden.Count > 0 ? $"only hidden ones: {ScenarioRun.Candidates(hidden)}" : "no object of that name");
            return;
        }
        if (withButton.Count > 1)
        {
            r.Fail($"one shown button \"{s.Arg(0)}\"", $"{withButton.Count} candidates: {ScenarioRun.Candidates(withButton)}");
            return;
        }
        var button = withButton[0].GetComponent<Button>()!;
        // Tested before Click, so a script cannot press what is disabled.
        if (!button.Interactable || !button.IsActiveAndEnabled)
        {
            r.Fail($"an interactable button \"{s.Arg(0)}\"", "it is not interactable");
            return;
        }
        button.Click();
        r.World.ApplyPending();
    }

    // ---- call / set / expect field ----

    sealed record MemberRef(Type Type, MemberInfo Member)
    {
        /// <summary>
        /// A property has no static flag of its own, so it is read from the getter, or from the
        /// setter when there is no getter.
        /// </summary>
        public bool IsStatic => Member switch
        {
            FieldInfo f => f.IsStatic,
            PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
            MethodInfo m => m.IsStatic,
            _ => false,
        };
        /// <summary>
        /// Used for fields and properties; a method falls to void, and Call reads its parameters
        /// instead.
        /// </summary>
        public Type ValueType => Member switch { FieldInfo f => f.FieldType, PropertyInfo p => p.PropertyType, _ => typeof(void) };
    }

    /// <summary>
    /// Returns a problem, or null when type is set; callers rely on that when they use type without
    /// a null test.
    /// </summary>
    static string? ResolveType(string dotted, out Type? type, out string member)
    {
        type = null;
        if (!TypeDirectory.TrySplit(dotted, out var typeName, out member)) return $"\"{dotted}\" is not TYPE.MEMBER";
        // Asked before Find, so a short name shared by several types is refused with a hint.
        if (TypeDirectory.IsAmbiguous(typeName)) return $"type \"{typeName}\" is ambiguous: give its full name";
        type = TypeDirectory.Find(typeName);
        return type is null ? $"unknown type \"{typeName}\"" : null;
    }

    /// <summary>
    /// Picks the overload while the script is read, by name, argument count and whether the texts
    /// convert. "call Shop.Buy 3" has two arguments, so methods named Buy with one parameter are
    /// considered.
    /// </summary>
    static string? CheckCall(ScriptStep s)
    {
        var problem = ResolveType(s.Arg(0), out var type, out var method);
        if (problem is not null) return problem;
        var candidates = type!.GetMethods(Members).Where(m => m.Name == method && m.GetParameters().Length == s.Args.Count - 1).ToList();
        if (candidates.Count == 0)
            return type.GetMethods(Members).Any(m => m.Name == method)
                ? $"{type.Name}.{method} does not take {s.Args.Count - 1} argument(s)"
                : $"{type.Name} has no public operation \"{method}\"";
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            bool ok = true;
            // Converted without a world, since none is at hand while reading; the values are
            // thrown away and Call converts again with the real one.
            for (int i = 0; i < ps.Length && ok; i++)
                ok = ValueText.IsWritable(ps[i].ParameterType) && ValueText.TryConvert(s.Arg(i + 1), ps[i].ParameterType, null, out _, out _);
            // The first fitting overload in reflection order wins, so with Buy(int) and
            // Buy(string) the text "3" may fit both.
            if (ok) { s.Prepared = new MemberRef(type, m); return null; }
        }
        return $"the arguments do not fit {type.Name}.{method}";
    }

    static void Call(ScenarioRun r, ScriptStep s)
    {
        var mref = (MemberRef)s.Prepared!;
        var method = (MethodInfo)mref.Member;
        object? target = null;
        if (!mref.IsStatic)
        {
            // An instance method needs an object to run on; a static one keeps the null target
            // that reflection expects.
            target = FirstLive(r.World, mref.Type);
            if (target is null) { r.Fail($"a live {mref.Type.Name} for {s.Arg(0)}", "none"); return; }
        }
        var ps = method.GetParameters();
        var args = new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            // Arguments are converted before the method is invoked, so a bad one leaves the method
            // uncalled.
            if (!ValueText.TryConvert(s.Arg(i + 1), ps[i].ParameterType, r.World, out args[i], out var problem))
            {
                r.Fail($"argument {i + 1} of {s.Arg(0)}", problem ?? "unusable");
                return;
            }
        }
        try
        {
            var result = method.Invoke(target, args);
            // Invoking an iterator method only creates its enumerator; none of its body runs until
            // it is started as a routine. That needs a Behaviour as owner, so it is done for
            // instance calls on one.
            if (result is IEnumerator routine && target is Behaviour b) b.StartRoutine(routine);
        }
        catch (TargetInvocationException ex)
        {
            // Reflection wraps what the method threw, so the inner exception is the one worth
            // reporting.
            r.Fail($"{s.Arg(0)} to run", $"{ex.InnerException?.GetType().Name}: {ex.InnerException?.Message}");
        }
        // Reached after a throwing method too, so changes it had asked for before failing are
        // still applied.
        r.World.ApplyPending();
    }

    /// <summary>
    /// Shared by set and expect field: finds the member, tests writing where it is needed, and
    /// leaves the MemberRef in Prepared.
    /// </summary>
    static string? CheckMember(ScriptStep s, bool needWritable)
    {
        var problem = ResolveType(s.Arg(0), out var type, out var name);
        if (problem is not null) return problem;
        // A field is looked for first, then a property, so scripts name both in the same way.
        MemberInfo? member = (MemberInfo?)type!.GetField(name, Members) ?? type.GetProperty(name, Members);
        if (member is null) return $"{type.Name} has no public field \"{name}\"";
        var mref = new MemberRef(type, member);
        if (needWritable)
        {
            // Refuses readonly fields, constants and properties without a setter while the script
            // is read.
            if (member is FieldInfo { IsInitOnly: true } || member is PropertyInfo { CanWrite: false } || member is FieldInfo { IsLiteral: true })
                return $"{type.Name}.{name} cannot be set";
            if (!ValueText.IsWritable(mref.ValueType)) return $"{type.Name}.{name} is a {mref.ValueType.Name}, which a script cannot write";
            // A trial conversion, so a value that cannot fit stops the script before anything has
            // run.
            if (!ValueText.TryConvert(s.Arg(1), mref.ValueType, null, out _, out var bad)) return bad;
        }
        s.Prepared = mref;
        return null;
    }

    static void Set(ScenarioRun r, ScriptStep s)
    {
        var mref = (MemberRef)s.Prepared!;
        // A null target is right for a static member but a failure for an instance one, which is
        // why the next line tests both.
        object? target = mref.IsStatic ? null : FirstLive(r.World, mref.Type);
        if (!mref.IsStatic && target is null) { r.Fail($"a live {mref.Type.Name} for {s.Arg(0)}", "none"); return; }
        // Converted again with the world, which the trial in CheckMember did not have.
        if (!ValueText.TryConvert(s.Arg(1), mref.ValueType, r.World, out var value, out var problem))
        {
            r.Fail($"a value for {s.Arg(0)}", problem ?? "unusable");
            return;
        }
        // An exception from a property setter is not handled here; ScenarioRunner.Run turns it
        // into a failure of this step.
        if (mref.Member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)mref.Member).SetValue(target, value);
    }

    static void ExpectField(ScenarioRun r, ScriptStep s)
    {
        var mref = (MemberRef)s.Prepared!;
        object? target = mref.IsStatic ? null : FirstLive(r.World, mref.Type);
        if (!mref.IsStatic && target is null) { r.Fail($"{s.Arg(0)} = {s.Arg(1)}", $"no live {mref.Type.Name}"); return; }
        object? value;
        // A getter may throw; its own message is then shown as the actual value and the step
        // fails.
        try { value = mref.Member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)mref.Member).GetValue(target); }
        catch (TargetInvocationException ex) { r.Fail($"{s.Arg(0)} = {s.Arg(1)}", ex.InnerException?.Message ?? "unreadable"); return; }
        var actual = ValueText.Format(value);
        // Both sides are compared as text through ValueText, so the expected value is not
        // converted to the member's type.
        r.Expect(ValueText.Matches(s.Arg(1), actual), $"{s.Arg(0)} = {s.Arg(1)}", actual);
    }

    /// <summary>The first live component of the type in scene order, shown objects before hidden ones.</summary>
    static Component? FirstLive(World world, Type type)
    {
        // The second pass takes in hidden objects and is reached only if the first found nothing.
        // Components of a derived type match as well, and dead ones are skipped.
        foreach (var hidden in new[] { false, true })
            foreach (var o in world.AllObjects(hidden))
                foreach (var c in o.Components)
                    if (type.IsInstanceOfType(c) && c.IsLive) return c;
        return null;
    }

    // ---- touch ----

    static void Touch(ScenarioRun r, ScriptStep s, bool begin)
    {
        // Both directions need a player, so touch and untouch fail alike when none is tagged.
        var player = r.World.FindWithTag("Player");
        if (player is null) { r.Fail("a shown object tagged Player", "none"); return; }
        var wanted = s.Arg(0);
        if (!begin)
        {
            // The other side may have been hidden since; find it among the player's current touches.
            foreach (var p in r.World.Contacts.Active.ToArray())
            {
                // The player may be on either side of a contact; null means the contact does not
                // involve it.
                var other = p.A == player ? p.B : p.B == player ? p.A : null;
                if (other is not null && (wanted.StartsWith('#') ? other.Tag == wanted[1..] : other.Name == wanted))
                {
                    // Ends the first matching contact and returns; with two touched objects of one
                    // name, a second untouch is needed for the other. The loop runs over a copy,
                    // so ending a contact here does not disturb it.
                    r.World.Contacts.End(player, other);
                    r.World.ApplyPending();
                    return;
                }
            }
            // Logged rather than failed, so a script may untouch something whose contact has
            // already ended.
            r.World.Log.Write($"untouch {wanted}: the player was not touching it");
            return;
        }
        var target = r.Target(wanted);
        if (target is null) { r.Fail($"a shown object {wanted} to touch", "none"); return; }
        // The contact is reported directly, without moving the player, so the collider serves just
        // to show that the object can be touched and whether it is a trigger.
        var collider = target.GetComponent<Collider>();
        if (collider is null) { r.Fail($"a trigger or collider on {target.Path}", "none"); return; }
        r.World.Contacts.Begin(player, target, collider.IsTrigger);
        r.World.ApplyPending();
    }

    // ---- text ----

    static TextLabel? FindLabel(ScenarioRun r, string name)
    {
        // Shown objects go first, so a visible label wins over a hidden one of the same name.
        foreach (var o in r.Shown(name).Concat(r.Any(name)))
        {
            // The object's own label comes before one further down, so a button's name also finds
            // the caption beneath it.
            var label = o.GetComponent<TextLabel>() ?? o.GetComponentInChildren<TextLabel>(includeHidden: true);
            if (label is not null) return label;
        }
        return null;
    }

    // ---- dump ----

    static void Dump(ScenarioRun r, ScriptStep s)
    {
        // Walks the active scene and then the keep-alive scene. The output goes to the trace
        // alone, so without one the walk leaves no record.
        foreach (var scene in new[] { r.World.Scenes.Active, r.World.KeepAliveScene })
        {
            if (scene is null) continue;
            foreach (var root in scene.Roots) Write(root, 0);
        }

        // Writes a parent before its children, with roots at depth 0, so the tree can be rebuilt
        // from the order and depth of the records.
        void Write(SceneObject o, int depth)
        {
            // Leaves out a dead object together with everything below it.
            if (!o.IsLive) return;
            r.Trace("dump", w =>
            {
                w.WriteString("path", o.Path);
                w.WriteNumber("depth", depth);
                w.WriteBoolean("active", o.ActiveSelf);
                w.WriteBoolean("shown", o.ActiveInHierarchy);
                w.WriteString("tag", o.Tag);
                w.WriteStartArray("components");
                // Listed by runtime type name, so a derived component shows its own type.
                foreach (var c in o.Components) if (c.IsLive) w.WriteStringValue(c.GetType().Name);
                w.WriteEndArray();
            });
            foreach (var c in o.Transform.Children) Write(c.Object, depth + 1);
        }
    }
}
