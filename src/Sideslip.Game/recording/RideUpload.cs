using System.Collections;
using System.Globalization;
using Sideslip.Engine.Core;

namespace Sideslip.Game.Recording;

/// <summary>The recorded ride as a result sends it: the packed ride and what it came to, as form fields.</summary>
public static class RideUpload
{
    /// <summary>Frames a result waits for its ride to end (the results come up at the end of the frame the race ends in).</summary>
    const int WaitFrames = 10;

    /// <summary>Waits until the race's recording has ended, a few frames at most.</summary>
    public static IEnumerator WaitForRide()
    {
        for (int i = 0; i < WaitFrames && RideRecorder.Latest is { Outcome: null }; i++) yield return null;
    }

    /// <summary>Seconds between two questions after a held result's ride.</summary>
    const float VerdictPoll = 1f;

    /// <summary>Asks the server after a held result's ride once a second (real time) until it has been paid or refused,
    /// then gives <paramref name="done"/> that reply; null when <paramref name="patience"/> seconds passed first.</summary>
    public static IEnumerator FollowVerdict(string ride, float patience, Action<Backend.BackendReply?> done)
    {
        for (float waited = 0; waited < patience; waited += VerdictPoll)
        {
            yield return new WaitForSecondsRealtime(VerdictPoll);
            var r = Backend.BackendRequest.PostForm(Shell.WebUrl.ride_state, ("ride", ride));
            yield return r.Wait();
            if (r.Reply is { IsSuccess: true } state && state.Str("state") is "paid" or "refused") { done(state); yield break; }
        }
        done(null);
    }

    /// <summary>"ride" (base64), "rideScore", "rideTime" (ms) and "rideFinished" of the race just ridden; none when no
    /// ride was recorded or it has not ended.</summary>
    public static (string Name, string Value)[] Fields()
    {
        if (RideRecorder.Latest is not { Outcome: { } o } rec) return [];
        var inv = CultureInfo.InvariantCulture;
        return
        [
            ("ride", Convert.ToBase64String(rec.Record.Encode())),
            ("rideScore", o.Score.ToString(inv)),
            ("rideTime", o.TimeMs.ToString(inv)),
            ("rideFinished", o.Finished ? "1" : "0"),
        ];
    }
}
