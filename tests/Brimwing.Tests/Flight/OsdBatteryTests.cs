/*
 * Loads the whole flying scene with different stored preferences and reads the OSD's text objects
 * after stepping it. Lookups include inactive objects, so a hidden label can be told from one that
 * doesn't exist.
 */
using Brimwing.Engine;

namespace Brimwing.Tests.Flight;

/// <summary>The battery's voltage on the OSD of the flying scene.</summary>
public class OsdBatteryTests
{
    [Fact]
    public void The_osd_shows_the_pack_voltage_with_the_realistic_model_and_nothing_without()
    {
        var f = new FlyingScene("field", ("keyboardinput", 0), ("flightmodel", 1));
        f.UsbThrottle(0);
        f.Steps(25);
        var label = f.Scene.FindIncludingInactive("osd_voltage")!.GetComponent<Text>()!;
        Assert.Equal("25.2 V", label.Value);
        f.UsbThrottle(1);
        f.Steps(10);
        // The label must follow the sagging voltage, so it is compared with the live value,
        // formatted with a point whatever the machine's culture.
        Assert.Equal(f.Quad.BatteryVoltage.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " V", label.Value);
        Assert.True(f.Quad.BatteryVoltage < 22.5f);

        Assert.False(f.Scene.FindIncludingInactive("osd_lowbattery")!.ActiveSelf);

        // A 60 mAh pack is spent within seconds of full throttle: the warning shows, red, in the OSD's place.
        var small = new FlyingScene("field", ("keyboardinput", 0), ("flightmodel", 1), ("fm_battery", 60));
        small.UsbThrottle(0);
        small.Steps(25);
        small.UsbThrottle(1);
        // At a draw of 120 A, 60 mAh would last 60 × 3.6 / 120 = 1.8 s, well within these 5 s.
        small.Steps(250);
        var warning = small.Scene.FindIncludingInactive("osd_lowbattery")!;
        Assert.True(warning.ActiveInHierarchy);
        Assert.Equal("LOW BATTERY", warning.GetComponent<Text>()!.Value);

        var tuned = new FlyingScene("field", ("keyboardinput", 0));
        tuned.Steps(25);
        Assert.Null(tuned.Scene.FindIncludingInactive("osd_voltage"));
    }
}
