using System.Diagnostics;
using Dapper;
using Microsoft.Extensions.Logging;
using Sideslip.Server.Api;
using Sideslip.Server.Content;
using Sideslip.Server.Play;
using Sideslip.Server.Storage;

namespace Sideslip.Server.Verify;

/// <summary>What riding a ride again gave: its score, race time and whether it finished, or why it could not be ridden.</summary>
/// <param name="Track">The ride's own set-up: its track, laps and computer rival (-1 when unknown).</param>
/// <param name="Survived">The seconds the race clock counted as survived (a box war's result).</param>
/// <param name="Mode">The ride's game mode, its starting clock in seconds and its story level (-1 when unknown).</param>
/// <param name="RivalScore">A duel's computer rival: its points and whether it rode its laps.</param>
/// <param name="OtherBuild">The ride says it was made on other riding data than this verifier's (a game of another version): it
/// cannot be ridden here. It is the ride's own word, so the verdict names it but it settles nothing differently.</param>
public sealed record RideRerun(int Score, int TimeMs, bool Finished, string? Problem, double RaceSeconds = 0, int Track = -1, int Laps = -1, int Rival = -1, int Survived = 0,
    int Mode = -1, int StartClock = -1, int StoryLevel = -1, int RivalScore = 0, bool RivalHome = false, bool OtherBuild = false);

/// <summary>Rides an uploaded ride again from its packed bytes (the game's own simulation, headless). One call at a
/// time: the simulation keeps its state in the process.</summary>
public interface IRideReplayer
{
    RideRerun Rerun(byte[] packed);
}

/// <summary>One verdict of a verifier: which ride, what it claimed, what the re-run gave, and what was done.</summary>
public sealed record RideVerdict(string Ride, string User, RideState State, long ClaimedScore, long ClaimedTimeMs, RideRerun Rerun, long Coin, double WallSeconds)
{
    public Dictionary<string, object?> ToFigures() => new()
    {
        ["ride"] = Ride, ["state"] = RideQueue.Name(State), ["claimedScore"] = ClaimedScore, ["claimedTimeMs"] = ClaimedTimeMs,
        ["score"] = Rerun.Score, ["timeMs"] = Rerun.TimeMs, ["finished"] = Rerun.Finished, ["problem"] = Rerun.Problem,
        ["coin"] = Coin, ["raceSeconds"] = Math.Round(Rerun.RaceSeconds, 2), ["wallSeconds"] = Math.Round(WallSeconds, 3),
    };
}

/// <summary>Takes waiting rides one at a time, rides each again and pays its result only when the re-run gives the same
/// score and race time (and finish); otherwise the result is refused and logged, and the ride stays in the table for a
/// look. Any number of verifiers may work on one database (see <see cref="RideQueue"/>).</summary>
public sealed class RideVerifier(IStore store, GameContent content, IRideReplayer replayer, ILogger log, string name, TimeProvider? time = null)
{
    readonly TimeProvider clock = time ?? TimeProvider.System;
    public string Name { get; } = name;

    /// <summary>A verifier's name: the machine, the process and a random part, so two never share one.</summary>
    public static string NewName() => $"{Environment.MachineName}/{Environment.ProcessId}/{Guid.NewGuid().ToString("N")[..8]}";

    /// <summary>Checks the oldest waiting ride; null when none waits.</summary>
    public async Task<RideVerdict?> CheckOne()
    {
        var ride = await RideQueue.Claim(store, Name, clock.GetUtcNow());
        if (ride == null) return null;
        var wall = Stopwatch.StartNew();
        RideRerun rerun;
        try { rerun = replayer.Rerun(ride.Packed); }
        catch (FormatException e) { rerun = new RideRerun(0, 0, false, "the ride is not readable: " + e.Message); }
        catch (Exception e)
        {
            // A fault of the re-run itself says nothing about the ride: it is left to be taken again once the claim runs out.
            log.LogError(e, "re-running ride {Ride} failed", ride.id);
            throw;
        }
        wall.Stop();
        bool matches = rerun.Problem == null && rerun.Score == ride.score && rerun.TimeMs == ride.time_ms && rerun.Finished == (ride.finished != 0);
        // The ride's own figures matched; it must be of the result's race, and what the result claims beyond them (seconds
        // survived) must hold in the re-run too.
        string? beyond = matches ? GameApi.HeldRideProblem(content, ride.kind, ride.form, (int)ride.level, rerun) : null;
        matches &= beyond == null;
        var now = clock.GetUtcNow();
        RideState state;
        long coin;
        try
        {
            (state, coin) = await store.WriteAsync((c, t) =>
            {
                long pay = 0;
                string? reply = null;
                if (ride.kind == RideKinds.Duel && ride.form != null)
                {
                    // A duel's stake is settled either way: as the ride bore it out, forfeited when it did not. A ride that
                    // says it was made on other riding data forfeits too: the version is the ride's own word, so giving the
                    // stake back for it would let any lost duel be sent again with another version and cost nothing.
                    int? outcome = matches ? Duels.ClaimedOutcome(new Form(System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(ride.form) ?? new())) : -1;
                    (pay, reply) = new Duels(store, content, new Hosting.BackendOptions()).SettleHeld(c, t, ride.user_id, ride.form, outcome, now);
                }
                else if (matches && ride.kind is RideKinds.Story or RideKinds.BoxWar && ride.form != null)
                    (pay, reply) = GameApi.SettleHeld(c, t, store, content, ride.kind, ride.user_id, ride.form, (int)ride.level, ride.race_seconds, now);
                else if (matches)
                {
                    var doc = c.QueryFirstOrDefault<string>("SELECT doc FROM players WHERE user_id=@uid" + store.ForUpdate, new { uid = ride.user_id }, t);
                    if (doc != null)
                    {
                        var p = PlayerState.FromJson(doc);
                        pay = RidePay.For(ride.kind, ride.score, ride.finished != 0, content.Economy);
                        p.AddCoin(pay);
                        GameApi.Save(c, t, ride.user_id, p);
                    }
                    // A time trial ridden again to its time may become the player's best on its track.
                    if (ride.kind == RideKinds.Trial) TrialRuns.Offer(c, t, ride, rerun, now.ToUnixTimeMilliseconds());
                }
                var s = matches ? RideState.Paid : RideState.Refused;
                // Throwing rolls the payment back with the settling.
                if (!RideQueue.Settle(c, t, ride.id, Name, s, beyond ?? Verdict(ride, rerun, matches), pay, now, reply)) throw new ClaimLost();
                return (s, pay);
            });
        }
        catch (ClaimLost)
        {
            log.LogWarning("ride {Ride}: the claim ran out while it was ridden; another verifier has it", ride.id);
            return null;
        }
        if (state == RideState.Refused)
            log.LogWarning("ride {Ride} of player {User} refused: claimed score {Score}, time {Time} ms; ridden again: score {RerunScore}, time {RerunTime} ms, finished {Finished}, {Problem}",
                ride.id, ride.user_id, ride.score, ride.time_ms, rerun.Score, rerun.TimeMs, rerun.Finished, rerun.Problem ?? beyond ?? "no problem reading it");
        else log.LogInformation("ride {Ride} of player {User} paid {Coin} coins", ride.id, ride.user_id, coin);
        return new RideVerdict(ride.id, ride.user_id, state, ride.score, ride.time_ms, rerun, coin, wall.Elapsed.TotalSeconds);
    }

    sealed class ClaimLost : Exception;

    static string Verdict(ClaimedRide ride, RideRerun rerun, bool matches) =>
        matches ? "matched"
        : rerun.Problem ?? $"claimed score {ride.score}, time {ride.time_ms} ms, {(ride.finished != 0 ? "finished" : "not finished")}; "
            + $"ridden again: score {rerun.Score}, time {rerun.TimeMs} ms, {(rerun.Finished ? "finished" : "not finished")}";

    /// <summary>Checks rides until cancelled, looking again every <paramref name="idle"/> while none waits.</summary>
    public async Task RunAsync(CancellationToken stop, TimeSpan idle, Action<RideVerdict>? verdict = null)
    {
        while (!stop.IsCancellationRequested)
        {
            RideVerdict? v = null;
            try { v = await CheckOne(); }
            catch (Exception e) when (e is not OperationCanceledException) { log.LogError(e, "the verifier failed; it goes on"); }
            if (v != null) { verdict?.Invoke(v); continue; }
            try { await Task.Delay(idle, stop); } catch (OperationCanceledException) { return; }
        }
    }
}

/// <summary>What a verified ride pays.</summary>
public static class RidePay
{
    /// <summary>A free race pays coins by its score, up to a cap, and only when it was finished.</summary>
    public static long For(string kind, long score, bool finished, EconomyData economy) => kind switch
    {
        RideKinds.Race when finished && economy.FreeRace.PointsPerCoin > 0 => Math.Min(score / economy.FreeRace.PointsPerCoin, economy.FreeRace.MaxCoin),
        _ => 0,
    };
}

/// <summary>The kinds of result a ride may carry.</summary>
public static class RideKinds
{
    /// <summary>A free race (no story level): paid by its score.</summary>
    public const string Race = "race";
    /// <summary>A story result held until its ride is verified, then worked out and paid as the story pays.</summary>
    public const string Story = "story";
    /// <summary>A time trial: pays nothing; a verified one may become the player's best run on its track.</summary>
    public const string Trial = "trial";
    /// <summary>A box war's result held until its ride is verified, then worked out and paid as the box war pays.</summary>
    public const string BoxWar = "boxwar";
    /// <summary>A duel won against the computer, held until its ride is verified; its stake is settled then.</summary>
    public const string Duel = "duel";
}
