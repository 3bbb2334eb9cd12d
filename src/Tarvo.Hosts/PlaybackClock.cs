using System.Diagnostics;

namespace Tarvo.Hosts;

/// <summary>The playback time a preview host answers to 957: runs while playing, holds while paused.</summary>
public sealed class PlaybackClock
{
    private readonly Func<double> _now;
    private double _startedAt;
    private double _heldTime;

    /// <summary>A clock on real time.</summary>
    public PlaybackClock() : this(RealTime()) { }

    /// <summary>A clock on a time source in seconds (tests step it by hand).</summary>
    public PlaybackClock(Func<double> now) => _now = now ?? throw new ArgumentNullException(nameof(now));

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds on the movie timeline.</summary>
    public float Time => (float)(IsPlaying ? _heldTime + (_now() - _startedAt) : _heldTime);

    public void Play()
    {
        if (IsPlaying) return;
        _startedAt = _now();
        IsPlaying = true;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        _heldTime = Time;
        IsPlaying = false;
    }

    /// <summary>Moves to <paramref name="seconds"/> (negative counts as 0), playing on if it was playing.</summary>
    public void Seek(float seconds)
    {
        _heldTime = Math.Max(0f, seconds);
        _startedAt = _now();
    }

    private static Func<double> RealTime()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds;
    }
}
