using System.Text.Json;
using Microsoft.Data.Sqlite;
using Sideslip.App.Commands;
using Sideslip.Engine.Core;

namespace Sideslip.Tests.SignIn;

/// <summary>The game's start headless on one data folder: the same guest comes back, and a guest linked to an e-mail
/// address from the menu's card opens the same profile on another machine.</summary>
public sealed class GuestLinkTests : IDisposable
{
    readonly DirectoryInfo machineA = Directory.CreateTempSubdirectory("signin-a");
    readonly DirectoryInfo machineB = Directory.CreateTempSubdirectory("signin-b");

    public void Dispose()
    {
        foreach (var d in new[] { machineA, machineB }) try { d.Delete(true); } catch (IOException) { }
    }

    static JsonElement Sim(params string[] args) => CommandRun.Json(new SimSigninCommand(), args);

    static string Str(JsonElement j, string key) => j.GetProperty(key).ToString();

    /// <summary>Progress the guest made: coins and levels the server holds for it.</summary>
    void GiveProgress(int coins, int level)
    {
        using var c = new SqliteConnection("Data Source=" + Path.Combine(machineA.FullName, "backend.db") + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE players SET coin=$c, doc=json_set(doc, '$.coin', $c, '$.level', $l)";
        cmd.Parameters.AddWithValue("$c", coins);
        cmd.Parameters.AddWithValue("$l", level);
        Assert.Equal(1, cmd.ExecuteNonQuery());
    }

    [Fact]
    public void A_second_start_on_the_same_folder_signs_the_same_guest_in()
    {
        var first = Sim("--data", machineA.FullName);
        var second = Sim("--data", machineA.FullName);
        Assert.True(first.GetProperty("signedIn").GetBoolean());
        Assert.True(second.GetProperty("isGuest").GetBoolean());
        Assert.NotEqual("", Str(first, "playerName"));
        // The server's rank table reached the menu: a new player's reputation of 0 is the first band's.
        Assert.Equal("Bronze 1", Str(first, "rank"));
        Assert.True(first.GetProperty("rankTable").GetInt32() > 5);
        foreach (var key in new[] { "playerName", "coins", "coupons", "bikes" }) Assert.Equal(Str(first, key), Str(second, key));
        // A new folder is a new machine: another guest.
        Assert.NotEqual(Str(first, "playerName"), Str(Sim("--data", machineB.FullName), "playerName"));
    }

    [Fact]
    public void A_linked_guest_signs_in_by_e_mail_on_a_fresh_folder_with_its_progress()
    {
        var guest = Sim("--data", machineA.FullName);
        GiveProgress(7321, 3);
        var linked = Sim("--data", machineA.FullName, "--link", "rider@example.com", "--password", "secret123");
        Assert.Equal("verified", Str(linked, "link"));
        Assert.False(linked.GetProperty("isGuest").GetBoolean());
        Assert.Equal(Str(guest, "playerName"), Str(linked, "playerName"));

        // The other machine shares the backend (its files stay in machine A's folder) but nothing else.
        var other = Sim("--data", machineB.FullName, "--backend-data", machineA.FullName, "--email", "rider@example.com", "--password", "secret123");
        Assert.False(other.GetProperty("isGuest").GetBoolean());
        Assert.Equal(Str(guest, "playerName"), Str(other, "playerName"));
        Assert.Equal(7321, other.GetProperty("coins").GetInt32());
        Assert.Equal(3, other.GetProperty("levelCompleted").GetInt32());
        Assert.Equal(Str(guest, "bikes"), Str(other, "bikes"));
        Assert.Equal(Str(guest, "coupons"), Str(other, "coupons"));
    }
}
