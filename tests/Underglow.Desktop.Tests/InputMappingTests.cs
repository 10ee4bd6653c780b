/*
 * Checks that InputMapper.KeyTable covers the key enum one to one, and that
 * DesktopHost.DisplayAvailable follows the display environment variables.
 */
using Underglow.Engine;

namespace Underglow.Desktop.Tests;

public class InputMappingTests
{
    [Fact]
    public void Every_key_has_exactly_one_distinct_device_key()
    {
        var table = InputMapper.KeyTable;
        var keys = table.Select(e => e.key).ToList();
        var missing = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None && !keys.Contains(k)).ToList();
        Assert.True(missing.Count == 0, "unmapped: " + string.Join(", ", missing));
        // Equal counts with and without duplicates mean no key is listed twice; the next check
        // does the same for the device side.
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Equal(table.Count, table.Select(e => e.rl).Distinct().Count());
    }

    [Fact]
    public void Without_a_display_no_window_is_offered()
    {
        // The variables belong to the whole process, so their values are kept here and put back in
        // the finally block even when an assertion throws.
        string? display = Environment.GetEnvironmentVariable("DISPLAY"), wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            if (OperatingSystem.IsLinux()) Assert.False(DesktopHost.DisplayAvailable());
            Environment.SetEnvironmentVariable("DISPLAY", ":99");
            Assert.True(DesktopHost.DisplayAvailable());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
