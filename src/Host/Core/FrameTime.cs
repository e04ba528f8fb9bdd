namespace Tarn.Host;

/// <summary>Frame time of the running host, in seconds.</summary>
public static class FrameTime
{
    /// <summary>Scaled time of this frame (the fixed step inside a physics step).</summary>
    public static float Delta => GameHost.Current.DeltaTime;
    public static float UnscaledDelta => GameHost.Current.UnscaledDelta;
    public static float FixedStep
    {
        get => GameHost.Current.FixedStep;
        set => GameHost.Current.FixedStep = value;
    }
    /// <summary>Global time scale; 0 freezes scaled time.</summary>
    public static float Scale
    {
        get => GameHost.Current.TimeScale;
        set => GameHost.Current.TimeScale = value;
    }
    /// <summary>Scaled seconds since the host started.</summary>
    public static float SinceStart => (float)GameHost.Current.Time;
    /// <summary>Real seconds since the host started, unaffected by the time scale.</summary>
    public static float RealSinceStart => (float)GameHost.Current.UnscaledTime;
    public static long FrameCount => GameHost.Current.FrameCount;
}
