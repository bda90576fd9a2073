namespace Dwell.App.Gaze;

/// <summary>
/// A scripted visit of the gaze lab as a trace, head turns eased over a third of a second: a dwell on the globe, a
/// press on the capsule, the sofa's fabric ring opened and Rust chosen, and a press on the teleport cube.
/// </summary>
public static class GazeTour
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>The clicks the tour makes, in order.</summary>
    public static readonly string[] Clicks = ["Globe", "Capsule", "MaterialMenu(Clone)/Ring/MaterialButton Rust", "TeleportArea/Teleport cube"];

    public static GazeTrace Lab(int seed)
    {
        var frames = new List<GazeTraceFrame>();
        var (yaw, pitch) = (0f, 0f);
        void Hold(float seconds, bool press = false)
        {
            var n = (int)MathF.Round(seconds / FrameSeconds);
            for (var i = 0; i < n; i++)
            {
                frames.Add(new GazeTraceFrame(FrameSeconds, yaw, pitch, press && i < 6, false));
            }
        }

        void Turn(float toYaw, float toPitch)
        {
            const int steps = 20;
            var (fromYaw, fromPitch) = (yaw, pitch);
            for (var i = 1; i <= steps; i++)
            {
                var t = (float)i / steps;
                yaw = fromYaw + ((toYaw - fromYaw) * t);
                pitch = fromPitch + ((toPitch - fromPitch) * t);
                frames.Add(new GazeTraceFrame(FrameSeconds, yaw, pitch, false, false));
            }
        }

        Hold(1f);
        Turn(-28.4f, 13.4f);
        Hold(4f);
        Turn(0f, 15.1f);
        Hold(0.5f);
        Hold(1f, press: true);
        Turn(-62f, 16.4f);
        Hold(2.5f);
        Turn(-42.6f, -4.4f);
        Hold(1f);
        Hold(1f, press: true);
        Turn(60f, 1.9f);
        Hold(1f);
        Hold(1.5f, press: true);
        return new GazeTrace { Scene = "GazeLab", Seed = seed, LeadIn = 0, Frames = frames };
    }
}
