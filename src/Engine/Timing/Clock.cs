namespace Cryptstep.Engine.Timing;

/// <summary>
/// The runtime's time. Frame time is the raw frame time clamped to <see cref="MaximumDeltaTime"/> and then
/// scaled by <see cref="TimeScale"/>; game time is the sum of scaled frame times. Inside a physics step
/// <see cref="DeltaTime"/> reads the physics step time, as code shared by both loops expects.
/// A raw frame time that is not a finite number 0 or more (a NaN from a broken timer, a clock that went
/// backwards) counts as 0: clamping a NaN gives a NaN, which would poison game time for good. The first
/// such frame time is reported once through <see cref="Warn"/>.
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;
    private float _accumulator;
    private bool _inFixedStep;
    private float _deltaTime;
    private bool _warnedBadFrameTime;

    /// <summary>Where the clock reports a refused frame time (the runtime's log); once per clock.</summary>
    public Action<string>? Warn { get; set; }

    /// <summary>The longest frame the game is told about, in seconds.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Seconds of game time per physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>At most this many physics steps run in one frame; time beyond them is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 17;

    /// <summary>0 pauses physics, routine waits and timed calls; 1 is normal speed.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = !float.IsFinite(value) || value < 0f ? throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number 0 or more.") : value;
    }

    /// <summary>Scaled seconds of this frame (the physics step time inside a physics step).</summary>
    public float DeltaTime => _inFixedStep ? FixedDeltaTime : _deltaTime;

    /// <summary>Clamped seconds of this frame, not scaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the runtime started (scaled).</summary>
    public float Time { get; private set; }

    /// <summary>Real seconds since the runtime started (clamped per frame, not scaled).</summary>
    public float UnscaledTime { get; private set; }

    /// <summary>Game seconds covered by the physics steps run so far.</summary>
    public float FixedTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public bool InFixedStep => _inFixedStep;

    internal void BeginFrame(float rawDeltaTime)
    {
        FrameCount++;
        if (!float.IsFinite(rawDeltaTime) || rawDeltaTime < 0f)
        {
            if (!_warnedBadFrameTime)
            {
                _warnedBadFrameTime = true;
                Warn?.Invoke($"Clock: a frame time of {rawDeltaTime} seconds is not a time; frames like it count as 0 seconds");
            }

            rawDeltaTime = 0f;
        }

        var clamped = Math.Clamp(rawDeltaTime, 0f, MaximumDeltaTime);
        UnscaledDeltaTime = clamped;
        UnscaledTime += clamped;
        _deltaTime = clamped * _timeScale;
        Time += _deltaTime;
        _accumulator += _deltaTime;
    }

    /// <summary>How many physics steps this frame owes; the remainder carries to the next frame.</summary>
    internal int TakePhysicsSteps()
    {
        if (_timeScale <= 0f || FixedDeltaTime <= 0f)
        {
            return 0;
        }

        // A hair of tolerance so that 0.1 s of frames gives 5 steps of 0.02 s despite rounding.
        var steps = (int)((_accumulator + 1E-6f) / FixedDeltaTime);
        if (steps > MaxPhysicsStepsPerFrame)
        {
            _accumulator = 0f;
            return MaxPhysicsStepsPerFrame;
        }

        _accumulator = MathF.Max(0f, _accumulator - (steps * FixedDeltaTime));
        return steps;
    }

    internal void EnterFixedStep()
    {
        _inFixedStep = true;
        FixedTime += FixedDeltaTime;
    }

    internal void ExitFixedStep() => _inFixedStep = false;
}
