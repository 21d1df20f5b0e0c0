/*
 * Checks that millisecond texts from the host become seconds independently of the current
 * culture's decimal separator.
 */
using System.Globalization;

namespace Pelacor.Doll.Tests.LipSync;

public class HostNumberTests
{
    [Theory]
    [InlineData("1500.5", 1.5005f)]
    [InlineData("1,500", 1.5f)] // a thousands comma, as hosts write it
    [InlineData("-20", -0.02f)]
    public void Lip_sync_durations_read_the_hosts_way_under_a_decimal_comma_culture(string text, float seconds)
    {
        // Guards the premise: under a decimal-point culture the rows would pass without proving
        // anything.
        Assert.Equal(",", CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator);
        using var world = new LipSyncWorld(realTimeAudio: false);
        var receiver = world.CreateReceiver();

        receiver.StartLipSync(text);

        Assert.Equal(seconds, receiver.lipSyncDuration, 5);
    }
}
