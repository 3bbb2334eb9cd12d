using Tarvo.Engine;

namespace Tarvo.Tests.Engine;

public class TimeComTests
{
    [Theory]
    [InlineData(0.6f, 25f, 15f)]           // product 15.000001 counts as 15
    [InlineData(2.5f, 30f, 75f)]
    [InlineData(0.1f, 25f, 2.5f)]          // stays a float, no rounding to a frame
    [InlineData(123.456789f, 30f, 3703.704f)] // 7 significant digits
    [InlineData(0.00001f, 1f, 0.00001f)]   // scientific text reads back
    [InlineData(1e6f, 30f, 3e7f)]
    [InlineData(-0.2f, 30f, -6f)]
    [InlineData(3f, 0f, 0f)]
    public void FrameIndexGoesThroughSevenDigitText(float time, float fps, float expected)
    {
        Assert.Equal(expected, TimeCom.GetFrameIndexByTime(time, fps));
    }

    [Fact]
    public void BareProductKeepsTheSingleFloatError()
    {
        Assert.NotEqual(15f, TimeCom.CalculateFrameByTime(0.6f, 25f));
        Assert.Equal(0.6f * 25f, TimeCom.CalculateFrameByTime(0.6f, 25f));
    }

    [Theory]
    [InlineData(14, false)]
    [InlineData(15, true)]  // a window starting at 0.6 s is active from frame 15
    [InlineData(29, true)]
    [InlineData(30, false)] // ends before frame(1.2 s)
    public void ActivityUsesTheRoundTrippedFrames(int current, bool active)
    {
        Assert.Equal(active, TimeCom.CalculateActiveByTime(current, 0.6f, 1.2f, 25f));
        Assert.Equal(!(current < 30), TimeCom.CalculateParagraphInTimeForNextFrame(1.2f, current, 25f));
    }
}
