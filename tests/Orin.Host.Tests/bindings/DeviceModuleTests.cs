/*
 * Evaluates small Lua expressions against the Screen, Resolution and SystemInfo modules and
 * compares the text that comes back. Some values are first set from the host through the static
 * Screen class, then read by the script; others are written by the script and read back. Each test
 * gets its own BindingFixture, disposed afterwards.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>Screen resolution and system information as scripts see them.</summary>
public sealed class DeviceModuleTests : IDisposable
{
    private readonly BindingFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void The_current_resolution_follows_the_screen_and_compares_by_value()
    {
        Screen.SetSize(800, 600);
        Screen.SetRefreshRate(144);
        Assert.Equal("800 600 144", m_f.Eval("(function() local r = Screen.currentResolution return r.width .. ' ' .. r.height .. ' ' .. r.refreshRate end)()"));
        // Screen.currentResolution and a newly built Resolution are equal when all three numbers
        // agree; a different refresh rate alone, 60 against 144, makes them unequal.
        Assert.Equal("true false", m_f.Eval("tostring(Screen.currentResolution == Resolution(800, 600, 144)) .. ' ' .. tostring(Resolution(800, 600, 60) == Resolution(800, 600, 144))"));
        // A refresh rate of zero is read back by scripts as 60.
        Screen.SetRefreshRate(0);
        Assert.Equal("60", m_f.Eval("Screen.currentResolution.refreshRate"));
        // A Resolution built without arguments starts at zero and its fields can be written one at
        // a time, so height is still 0 after width becomes 5.
        m_f.Run("r = Resolution() r.width = 5");
        Assert.Equal("5 0", m_f.Eval("r.width .. ' ' .. r.height"));
    }

    [Fact]
    public void System_information_reports_the_machine_and_a_stable_hashed_identifier()
    {
        Assert.Equal(Environment.ProcessorCount.ToString(System.Globalization.CultureInfo.InvariantCulture), m_f.Eval("SystemInfo.processorCount"));
        Assert.Equal("Headless", m_f.Eval("SystemInfo.graphicsDeviceName"));
        Assert.Equal("true true true", m_f.Eval(
            "tostring(SystemInfo.systemMemorySize > 0) .. ' ' .. tostring(#SystemInfo.operatingSystem > 0) .. ' ' .. tostring(#SystemInfo.deviceModel > 0)"));
        string? id = m_f.Eval("SystemInfo.deviceUniqueIdentifier");
        // The identifier is 40 lowercase hexadecimal digits and must be the same on a second read.
        Assert.Matches("^[0-9a-f]{40}$", id);
        Assert.Equal(id, m_f.Eval("SystemInfo.deviceUniqueIdentifier"));
        // Runs only where the machine has this file; there the raw machine id must not appear
        // inside the identifier.
        if (File.Exists("/etc/machine-id"))
            Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), id!, StringComparison.Ordinal);
        // SetGraphicsDevice is not reachable from scripts: naming it raises the unknown-member
        // error.
        Assert.Contains("unknown member 'SetGraphicsDevice'", m_f.Error("SystemInfo.SetGraphicsDevice('x')"));
    }

    [Fact]
    public void The_desktop_reports_landscape_and_a_desktop_device()
    {
        // Landscape and LandscapeLeft share the value 3, which is why the list starts with 3
        // twice.
        Assert.Equal("3 3 1 2 4 5 0", m_f.Eval("table.concat({ ScreenOrientation.Landscape, ScreenOrientation.LandscapeLeft, ScreenOrientation.Portrait, " +
            "ScreenOrientation.PortraitUpsideDown, ScreenOrientation.LandscapeRight, ScreenOrientation.AutoRotation, ScreenOrientation.Unknown }, ' ')"));
        Assert.Equal("0 1 2 3", m_f.Eval("table.concat({ DeviceType.Unknown, DeviceType.Handheld, DeviceType.Console, DeviceType.Desktop }, ' ')"));
        Assert.Equal("3", m_f.Eval("SystemInfo.deviceType"));

        Assert.Equal("3", m_f.Eval("Screen.orientation"));
        m_f.Run("Screen.orientation = ScreenOrientation.LandscapeRight");
        Assert.Equal("4", m_f.Eval("Screen.orientation"));
        // a window does not turn: portrait and turning are refused with one line, the orientation stays
        m_f.Run("Screen.orientation = ScreenOrientation.Portrait Screen.orientation = ScreenOrientation.AutoRotation");
        Assert.Equal("4", m_f.Eval("Screen.orientation"));
        // Two assignments were refused just before, Portrait and then AutoRotation, but only a
        // single info line may be logged.
        Assert.Single(m_f.Script.Log.Texts(LogLevel.Info), t => t.Contains("does not rotate", StringComparison.Ordinal));
        // Unknown (0), an undefined number and a string raise an error, unlike the portrait values
        // above, which are valid but only logged. In either case the last accepted orientation, 4,
        // is kept.
        foreach (string bad in new[] { "0", "9", "'x'" })
            Assert.NotNull(m_f.Error("Screen.orientation = " + bad));
        Assert.Contains("screen orientation must be one of", m_f.Error("Screen.orientation = 9"));
        Assert.Equal("4", m_f.Eval("Screen.orientation"));
    }
}
