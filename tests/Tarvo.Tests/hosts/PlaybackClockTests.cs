/*
 * Steps a playback clock with a hand-advanced time source, so play, pause and seek are checked
 * without sleeping.
 */
using Tarvo.Hosts;

namespace Tarvo.Tests.Hosts;

public class PlaybackClockTests
{
    [Fact]
    public void RunsWhilePlayingHoldsWhilePausedAndSeeks()
    {
        var now = 100.0;
        var clock = new PlaybackClock(() => now);
        Assert.Equal(0f, clock.Time);
        now += 5;
        Assert.Equal(0f, clock.Time);

        clock.Play();
        now += 1.5;
        Assert.Equal(1.5f, clock.Time);
        clock.Pause();
        now += 10;
        Assert.Equal(1.5f, clock.Time);

        clock.Seek(4f);
        Assert.Equal(4f, clock.Time);
        clock.Play();
        now += 0.25;
        Assert.Equal(4.25f, clock.Time);
        // A negative seek lands on 0 and playback goes on, so half a second later the clock reads
        // 0.5, not -1.5.
        clock.Seek(-2f);
        now += 0.5;
        Assert.Equal(0.5f, clock.Time);
    }
}
