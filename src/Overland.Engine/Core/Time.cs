namespace Overland.Engine;

internal sealed class TimeState
{
    public double gameTime;
    public double unscaledTime;
    public double realTime;
    public double fixedTime;
    public float deltaTime;
    public float unscaledDeltaTime;
    public float fixedDeltaTime = 0.02f;
    public float timeScale = 1f;
    public float maximumDeltaTime = 1f / 3f;
    public int frameCount;
    public bool inFixedStep;
    public double fixedAccumulator;
}

/// <summary>Frame time, scaled game time and the time scale.</summary>
public static class Time
{
    static TimeState S => EngineCore.Require().TimeState;

    /// <summary>Scaled seconds since the start.</summary>
    public static float GameTime => S.inFixedStep ? (float)S.fixedTime : (float)S.gameTime;
    public static double GameTimeAsDouble => S.gameTime;
    public static float UnscaledTime => (float)S.unscaledTime;
    /// <summary>Seconds of wall-clock time since the engine started (the host's clock).</summary>
    public static float RealtimeSinceStartup => (float)S.realTime;
    public static double RealtimeSinceStartupAsDouble => S.realTime;
    /// <summary>The frame's scaled delta (the fixed delta inside a physics step).</summary>
    public static float DeltaTime => S.inFixedStep ? S.fixedDeltaTime : S.deltaTime;
    public static float UnscaledDeltaTime => S.unscaledDeltaTime;
    public static float FixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = Math.Max(0.0001f, value); }
    public static float FixedTime => (float)S.fixedTime;
    public static float MaximumDeltaTime { get => S.maximumDeltaTime; set => S.maximumDeltaTime = value; }
    public static int FrameCount => S.frameCount;
    public static bool InFixedTimeStep => S.inFixedStep;

    /// <summary>Multiplies game time; 0 stops it (the trip pause uses 0.0001).</summary>
    public static float TimeScale
    {
        get => S.timeScale;
        set => S.timeScale = Math.Max(0f, value);
    }
}
