using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrix.Desktop.Tests.Audio;

/// <summary>
/// Points OpenAL Soft at its silent "null" output for this test process, before anything loads OpenAL: the
/// device tests then run the real MonoGame path the same way on a machine with speakers (no noise) and on
/// one without a sound card (no failure).
/// </summary>
internal static class NullAudioDevice
{
    public static bool Installed { get; private set; }

#pragma warning disable CA2255 // the variable must be in place before any test touches OpenAL
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        if (OperatingSystem.IsLinux()) Installed = SetEnv("ALSOFT_DRIVERS", "null", 1) == 0;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);
}
