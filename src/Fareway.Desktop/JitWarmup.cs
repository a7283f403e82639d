using System.Reflection;
using System.Runtime.CompilerServices;

namespace Fareway.Desktop;

/// <summary>
/// Compiles the engine's and the window's code on a spare core while the window opens. The first
/// frame after start-up and after a scene load otherwise stops to compile every method it meets for
/// the first time (the batcher, the mesh packing, the UI), which is a good part of its cost.
/// </summary>
static class JitWarmup
{
    public static void Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "jit warm-up" };
        thread.Start();
    }

    static void Run()
    {
        // The engine and the window first, then whatever else of ours (and the physics) is loaded.
        var assemblies = new List<Assembly> { typeof(Engine.World).Assembly, typeof(JitWarmup).Assembly };
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (!assemblies.Contains(a) && a.GetName().Name is { } name && (name.StartsWith("Fareway", StringComparison.Ordinal) || name == "Jitter2"))
                assemblies.Add(a);
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters) continue;
                    try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                    catch (Exception) { /* a method the runtime will not compile ahead is compiled when first called, as before */ }
                }
            }
        }
    }
}
