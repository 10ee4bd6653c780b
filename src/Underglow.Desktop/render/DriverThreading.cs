using System.Runtime.InteropServices;

namespace Underglow.Desktop;

/// <summary>
/// Asks Mesa's drivers to run GL calls on a thread of their own (its threaded front-end), so that state checks,
/// vertex work and triangle binning on a software rasterizer no longer sit on the game's thread while it culls,
/// sorts and fills uniforms. Read by the driver when the context is made, so this runs before the window opens.
/// A value already in the environment wins; UNDERGLOW_GLTHREAD=0 leaves the driver as it is. Other drivers ignore
/// the variable. The native environment is set (the runtime's own copy is not what the driver reads).
/// </summary>
public static class DriverThreading
{
    public const string Variable = "mesa_glthread";

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", EntryPoint = "getenv")]
    static extern nint GetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    /// <summary>What the driver will be told: null when nothing is set here (another platform, switched off, or already chosen).</summary>
    public static string? Choice(string? ours, string? already) =>
        ours == "0" || !string.IsNullOrEmpty(already) ? null : "true";

    /// <summary>Sets the driver's switch for this process where nobody chose otherwise; false when nothing was set.</summary>
    public static bool Prefer()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        try
        {
            nint cur = GetEnv(Variable);
            var value = Choice(Environment.GetEnvironmentVariable("UNDERGLOW_GLTHREAD"), cur == 0 ? null : Marshal.PtrToStringUTF8(cur));
            return value != null && SetEnv(Variable, value, 0) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
