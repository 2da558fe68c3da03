/*
 * Runs the server's fuzz and contention checks in small sizes and asserts on the counts they
 * return. Each store gets a fuzz run and a contention run with one backend; two backends are tried
 * only on Postgres, since they must share a database.
 */
using Sideslip.Server.Checks;

namespace Sideslip.Server.Tests;

/// <summary>Short runs of the check suites on each store; the long runs are made by hand with the commands.</summary>
public class CheckSuiteTests
{
    /// <summary>
    /// Null means no shared database, which is what any store other than postgres gets.
    /// </summary>
    static string? Db(string store) => store == "postgres" ? Stores.PgConnection : null;

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_short_fuzz_finds_no_server_error_and_no_change_to_the_control(string store)
    {
        var r = await FuzzCheck.Run(3000, Db(store), concurrency: 6, seed: 7);
        Assert.Equal(3000, r.requests);
        Assert.Equal(0, r.status5xx);
        Assert.Equal(0, r.controlChanged);
        Assert.Equal(0, r.transportErrors);
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_short_contention_run_keeps_seats_payouts_and_the_ledger_exact(string store)
    {
        var r = await ContentionCheck.Run(16, Db(store), rounds: 1);
        Assert.Equal((0, 0, 0, 0, true), (r.overfilledRooms, r.doublePayouts, r.refusedValid, r.negativeBalances, r.ledgerExact));
    }

    [PgFact]
    public async Task Contention_spread_over_two_backends_on_one_database_behaves_as_one()
    {
        var r = await ContentionCheck.Run(16, Stores.PgConnection, backends: 2, rounds: 1);
        Assert.Equal(2, r.backends);
        Assert.Equal((0, 0, 0, 0, true), (r.overfilledRooms, r.doublePayouts, r.refusedValid, r.negativeBalances, r.ledgerExact));
    }

    [Fact]
    public async Task Several_backends_need_a_shared_database()
    {
        // A null connection with two backends must throw instead of running, because backends
        // without a common database could not keep common totals.
        await Assert.ThrowsAsync<ArgumentException>(() => ContentionCheck.Run(4, null, backends: 2, rounds: 1));
    }
}
