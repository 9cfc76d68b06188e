using System.Runtime.InteropServices;

namespace Kestrix.Desktop.Platform;

/// <summary>The C library's heap, which keeps memory freed by the native libraries (drawing, GL) for itself.</summary>
internal static class NativeHeap
{
    /// <summary>Gives the free memory of every native heap arena back to the system (glibc only; elsewhere nothing).</summary>
    public static void GiveBack()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int MallocTrim(nuint pad);
}
