/*
 * Checks that VeltoSdk.GetTimeStamp turns a time into whole Unix seconds, rounding to the nearest
 * and halves to the even neighbour.
 */
using VeltoNS;

namespace GameShell.Sdk.Tests.Facade;

public sealed class TimeStampTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(500, 0)] // half: to the even neighbour 0
    [InlineData(1500, 2)] // half: to the even neighbour 2
    [InlineData(2500, 2)]
    [InlineData(1499, 1)]
    [InlineData(1501, 2)]
    public void Seconds_since_the_epoch_round_halves_to_even(long millisecondsAfterEpoch, long expected)
    {
        var now = DateTime.UnixEpoch.AddMilliseconds(millisecondsAfterEpoch);

        Assert.Equal(expected, VeltoSdk.GetTimeStamp(now));
    }

    [Fact]
    public void Current_time_stamp_is_the_clock_in_whole_seconds()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var stamp = VeltoSdk.GetTimeStamp();
        var after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        // ToUnixTimeSeconds cuts the fraction off while the stamp rounds: at 10.7 seconds they
        // give 10 and 11, hence the extra second.
        Assert.InRange(stamp, before, after + 1);
    }
}
