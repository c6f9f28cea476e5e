namespace Korvel;

/// <summary>
/// The tutorial's scripted rival, without the engine: not simulated in the race but placed by a table of leads
/// over the player's progress, so the player wins by a few metres.
/// </summary>
public sealed class TutorialOpponentDriver
{
    /// <summary>(progress of the player, lead of the rival in metres), in order of progress.</summary>
    public static readonly IReadOnlyList<(float Progress, float Lead)> Checkpoints = [(0.25f, 6f), (0.7f, 0f), (1f, -3f)];

    private readonly IRaceProgress mRace;
    private (float Progress, float Lead) mPrevCheckpoint;
    private (float Progress, float Lead) mCurrCheckpoint;
    private float mPrevFrameDeltaX;

    /// <summary>The rival in <paramref name="race"/>, with the scene's physics for its idle before the start.</summary>
    public TutorialOpponentDriver(IRaceProgress race, RaceCarData? car)
    {
        ArgumentNullException.ThrowIfNull(race);
        mRace = race;
        CarParams = car;
    }

    /// <summary>The rival's physics, for its revs before the start and its body tilt.</summary>
    public RaceCarData? CarParams { get; }
    /// <summary>The progress bar, 0..1.</summary>
    public float Progress { get; private set; }
    /// <summary>Where the car object starts, scene units.</summary>
    public float StartX { get; set; }
    /// <summary>The car object's local x.</summary>
    public float X { get; set; }

    /// <summary>The start signal.</summary>
    public void StartRace() => mPrevFrameDeltaX = 0f;

    /// <summary>The rival's distance when the player has covered <paramref name="passedDistance"/>, following the table between its checkpoints.</summary>
    public double PlaceAt(double passedDistance)
    {
        float p = (float)(passedDistance / mRace.DistanceLimit);
        for (int i = 0; i < Checkpoints.Count; i++)
        {
            if (Checkpoints[i].Progress > p)
            {
                mCurrCheckpoint = Checkpoints[i];
                if (i > 0)
                    mPrevCheckpoint = Checkpoints[i - 1];
                break;
            }
        }
        // Past the last checkpoint no entry matches and the last pair stays, so the line runs on past the finish.
        float t = (p - mPrevCheckpoint.Progress) / (mCurrCheckpoint.Progress - mPrevCheckpoint.Progress);
        return passedDistance + (1f - t) * mPrevCheckpoint.Lead + t * mCurrCheckpoint.Lead;
    }

    /// <summary>One frame of <paramref name="frameTime"/> seconds: idle revs before the start, the scripted place after it.</summary>
    public void Frame(float frameTime)
    {
        if (!mRace.RaceStarted)
        {
            CarParams?.UpdatePrestart(frameTime * TutorialCarDriver.PhysicsTimeScale, mRace.WheelsWarming);
            return;
        }
        mRace.OpponentDistance = PlaceAt(mRace.PassedDistance);
        Progress = (float)(mRace.OpponentDistance / mRace.DistanceLimit);
        float move = frameTime * ((StartX + (float)(mRace.OpponentDistance - mRace.PassedDistance)) - (X + mPrevFrameDeltaX));
        X += move;
        mPrevFrameDeltaX = move;
    }
}
