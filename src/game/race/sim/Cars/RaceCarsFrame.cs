namespace Korvel;

/// <summary>One frame of both race cars.</summary>
public static class RaceCarsFrame
{
    /// <summary>
    /// Steps the player's car, then the rival, both at the same clock reading: the rival's catch-up counts the
    /// player's steps, so stepping it first (or at a later reading) would make its place depend on update order.
    /// </summary>
    public static void Step(double now, float frameTime, float unscaledFrameTime, PlayerCarDriver? player, OpponentCarDriver? rival)
    {
        player?.Frame(now, frameTime, unscaledFrameTime);
        rival?.Frame(now, frameTime);
    }
}
