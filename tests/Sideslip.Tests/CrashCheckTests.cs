using System.Diagnostics;
using Sideslip.Server.Checks;

namespace Sideslip.Tests;

/// <summary>A short crash run: the backend as its own process, killed under load and started again, on each store.</summary>
public class CrashCheckTests
{
    public static IEnumerable<object[]> StoresToCrash()
    {
        yield return new object[] { "sqlite" };
        if (Environment.GetEnvironmentVariable("SIDESLIP_TEST_PG") is { Length: > 0 }) yield return new object[] { "postgres" };
    }

    /// <summary>The game's executable, run through the same dotnet host as the tests.</summary>
    static ProcessStartInfo Backend(IReadOnlyList<string> args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet");
        psi.ArgumentList.Add(typeof(Sideslip.App.Commands.CheckCrashCommand).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    [Theory, MemberData(nameof(StoresToCrash))]
    public async Task Killed_backends_lose_no_acknowledged_write(string store)
    {
        var db = store == "postgres" ? Environment.GetEnvironmentVariable("SIDESLIP_TEST_PG") : null;
        var r = await CrashCheck.Run(2, db, Backend, writers: 3, seed: 5);
        Assert.True(r.ackedWrites > 0);
        Assert.Equal(0, r.lostWrites);
        Assert.True(r.integrityOk);
    }
}
