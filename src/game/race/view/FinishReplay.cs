using Korvel.Quorv;

namespace Korvel;

/// <summary>
/// The slow-motion look back at a close finish: the last 0.8 s before the line shown again over
/// <see cref="REPLAY_ANIMATION_TIME"/> real seconds (whatever the time scale), the camera closing in, both cars
/// placed at the gap they had when the player crossed. Pure arithmetic; the race view applies it.
/// </summary>
public sealed class FinishReplay
{
    /// <summary>The camera's size at the replay's first frame.</summary>
    public const float REPLAY_CAMERA_START_SIZE = 5.85f;
    /// <summary>The camera's size at the replay's end.</summary>
    public const float REPLAY_CAMERA_SIZE = 4.5f;
    /// <summary>The camera's sideways place during the replay, scene units.</summary>
    public const float REPLAY_CAMERA_X = 1.2f;
    /// <summary>Real seconds the replay lasts.</summary>
    public const float REPLAY_ANIMATION_TIME = 1.833333f;
    /// <summary>Race seconds the replay shows.</summary>
    public const float REPLAY_RACE_TIME = 1f;
    /// <summary>Race seconds before the line the replay starts at.</summary>
    public const float LEAD_IN = 0.8f;

    private readonly float mFinishSpeed;
    private float mShownRaceTime;

    /// <summary>A replay of a finish crossed at <paramref name="finishSpeed"/> m/s on a strip of <paramref name="distanceLimit"/> m.</summary>
    public FinishReplay(float finishSpeed, float distanceLimit)
    {
        mFinishSpeed = finishSpeed;
        ShiftDistance = distanceLimit - LEAD_IN * finishSpeed;
    }

    /// <summary>Real seconds played so far.</summary>
    public float Time { get; private set; }

    /// <summary>The background's shift distance now, metres.</summary>
    public float ShiftDistance { get; private set; }

    /// <summary>The camera's size now.</summary>
    public float CameraSize => Lerp(REPLAY_CAMERA_START_SIZE, REPLAY_CAMERA_SIZE, EaseInOut(Time / REPLAY_ANIMATION_TIME));

    /// <summary>The replay has played to its end.</summary>
    public bool Done => Time >= REPLAY_ANIMATION_TIME;

    /// <summary>Moves the replay on by <paramref name="realSeconds"/>; nothing once done.</summary>
    public void Advance(float realSeconds)
    {
        if (Done || !(realSeconds > 0f))
            return;
        Time = Math.Min(Time + realSeconds, REPLAY_ANIMATION_TIME);
        float shown = REPLAY_RACE_TIME * EaseInOut(Time / REPLAY_ANIMATION_TIME);
        ShiftDistance += (shown - mShownRaceTime) * mFinishSpeed;
        mShownRaceTime = shown;
    }

    /// <summary>
    /// The rival's lead in metres when the player crossed the line: from the result's times when it holds the
    /// rival's (a rival who finished first leads), else from the two cars' distances.
    /// </summary>
    public static float Gap(QuorvObject? finish, float finishSpeed, float raceTimeToDisplay, double opponentDistance, double passedDistance)
    {
        if (finish != null && finish.TryGetValue("other", out var raw) && raw is QuorvObject other)
        {
            float mine = finish.SafeGetValue("time", 0) * 0.001f;
            if (mine <= 0f)
                mine = raceTimeToDisplay;
            return (mine - other.SafeGetValue("time", 0) * 0.001f) * finishSpeed;
        }
        return (float)(opponentDistance - passedDistance);
    }

    /// <summary>Smooth start and end, 0 to 1 over 0 to 1.</summary>
    public static float EaseInOut(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
