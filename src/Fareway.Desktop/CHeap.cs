using System.Runtime.InteropServices;

namespace Fareway.Desktop;

/// <summary>
/// The C library's heap, which the GL driver and the native libraries allocate from: freed blocks
/// stay with the process until it is asked to hand them back.
/// </summary>
static partial class CHeap
{
    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>
    /// Hands the heap's free pages back to the system (glibc's malloc_trim); does nothing where the
    /// C library has no such call.
    /// </summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
