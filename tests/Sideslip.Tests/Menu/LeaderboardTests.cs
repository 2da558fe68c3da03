/*
 * Runs the menu's leaderboard and rename card against a backend whose data lies in a temporary
 * folder. Riders writes rows straight into that backend's database, and the tests then page
 * through them with the menu's own methods and read the cells back from the row objects. The
 * rename test follows one name through the card, the game and the sign-in account, while the
 * own-row test hands the menu a page directly.
 */
using Microsoft.Data.Sqlite;
using Sideslip.App.Commands;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;
using Sideslip.Platform.Ads;

namespace Sideslip.Tests.Menu;

/// <summary>The menu's crash wars leaderboard against the real backend, with riders' results put in its database, and
/// the rename card.</summary>
public sealed class LeaderboardTests : IDisposable
{
    readonly Runtime rt = new();
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("board-run");
    readonly StorySession session;
    MenuFlow Flow => session.Flow;

    public LeaderboardTests()
    {
        // The session gets the same folder that Riders opens, so the rows written there are the
        // ones the backend serves.
        session = new StorySession(rt, new HouseAdService(AdAvailability.Off, rt.MainThread.Post), dataDir: dir.FullName);
    }

    public void Dispose()
    {
        session.Dispose();
        // A folder that cannot be deleted because of an I/O error is left behind and does not fail
        // the test.
        try { dir.Delete(true); } catch (IOException) { }
    }

    /// <summary>Riders with a result: rider k scores 10000 − 100 k in 100 + k seconds.</summary>
    void Riders(int count)
    {
        // With pooling off, disposing the connection closes the database file, so no idle handle
        // is left on it when Dispose deletes the folder.
        using var c = new SqliteConnection("Data Source=" + Path.Combine(dir.FullName, "backend.db") + ";Pooling=False");
        c.Open();
        for (int k = 0; k < count; k++)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO players (user_id, user_name, coin, coupon, exp, box_score, box_time, doc) VALUES ($id, $name, 0, 0, $exp, $score, $time, '{}')";
            cmd.Parameters.AddWithValue("$id", "rider-" + k);
            cmd.Parameters.AddWithValue("$name", "Rider" + k);
            cmd.Parameters.AddWithValue("$exp", 1000 + k);
            cmd.Parameters.AddWithValue("$score", 10000 - 100 * k);
            // Rider 3 is the exception to 100 + k: 125 s must show as 02:05, which checks that
            // single-digit seconds are padded. Its score is 10000 - 300, shown as 9,700.
            cmd.Parameters.AddWithValue("$time", k == 3 ? 125 : 100 + k);
            cmd.ExecuteNonQuery();
        }
    }

    static string Cell(Transform row, string cell) => row.Find(cell)!.gameObject.GetComponent<Text>()!.text;

    /// <summary>
    /// The rows are siblings of leaderboardObj under one parent, so that object is left out of the
    /// count.
    /// </summary>
    static List<Transform> Rows(Customization story) =>
        story.leaderboardObj!.transform.parent!.Children.Where(r => r.gameObject != story.leaderboardObj).ToList();

    [Fact]
    public void Pages_of_ten_follow_on_with_ranks_and_times_until_the_list_ends()
    {
        Flow.SignInAsGuest();
        Riders(13);
        var story = GameObject.FindObjectOfType<Customization>()!;
        story.leaderboardShown();
        // Waiting for the loading sign to go is not enough by itself, as it may not be showing
        // yet; at least one row must have arrived too.
        Assert.True(Flow.RunUntil(() => !story.loading!.activeSelf && Rows(story).Count > 0, 20));
        Assert.True(story.leaderboardPanel!.activeSelf);
        var rows = Rows(story);
        Assert.Equal(10, rows.Count);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i.ToString()), rows.Select(r => Cell(r, "Rank")));
        Assert.Equal(Enumerable.Range(0, 10).Select(k => "Rider" + k), rows.Select(r => Cell(r, "PlayerName")));
        Assert.Equal("9,700", Cell(rows[3], "score"));
        Assert.Equal("02:05 min", Cell(rows[3], "time"));
        Assert.Equal("01:40 min", Cell(rows[0], "time"));

        // The next page: the last three riders, ranks 11 to 13, and no empty ranks after them.
        story.loadmorepressed();
        Assert.True(Flow.RunUntil(() => !story.loading!.activeSelf && Rows(story).Count > 10, 20));
        rows = Rows(story);
        Assert.Equal(13, rows.Count);
        Assert.Equal(["11", "12", "13"], rows.Skip(10).Select(r => Cell(r, "Rank")));
        Assert.Equal("Rider12", Cell(rows[12], "PlayerName"));
        // A short page of three does not end the list: the button stays usable until a request
        // brings nothing.
        Assert.True(story.loadingButton!.interactable);

        // Past the end the backend sends no list: nothing is added and LOAD MORE is spent.
        story.loadmorepressed();
        Assert.True(Flow.RunUntil(() => !story.loadingButton.interactable, 20));
        // The game runs on for 0.2 s so that rows added late would still be counted.
        Flow.RunUntil(() => false, 0.2f);
        Assert.Equal(13, Rows(story).Count);
        Assert.False(story.loading!.activeSelf);
    }

    [Fact]
    public void The_rename_card_trims_the_name_shows_it_and_allows_one_rename()
    {
        Flow.SignInAsGuest();
        var story = GameObject.FindObjectOfType<Customization>()!;
        story.renameButton!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(story.renamePanel!.activeSelf);
        Assert.Equal(GameManager.playerName, story.newName!.text);          // the card starts from the current name
        story.newName.text = "  Nadia Quick  ";
        story.confirmButton!.onClick.Invoke();
        // The message is filled in when the rename has been answered, so its text is what the test
        // waits for.
        Assert.True(Flow.RunUntil(() => story.message!.text.Length > 0, 10));
        Assert.Equal("Name changed successfully.", story.message!.text);
        Assert.Equal("Nadia Quick", GameManager.playerName);
        Assert.Equal("Nadia Quick", story.newName.text);
        Assert.Equal("Nadia Quick", story.gameManager!.playerNameText!.text);
        Assert.False(story.renameButton.activeSelf);
        // One rename is all the card allows, so both ways to a second are closed: the menu's
        // button is hidden and the confirm button is disabled.
        Assert.False(story.confirmButton.interactable);
        // The sign-in account carries the name, so the backend takes it at the next login.
        Assert.Equal("Nadia Quick", Platform.Auth.AuthServices.DefaultInstance.CurrentUser!.DisplayName);
    }

    [Fact]
    public void The_player_s_own_row_is_marked_when_a_loaded_page_holds_it()
    {
        Flow.SignInAsGuest();
        var story = GameObject.FindObjectOfType<Customization>()!;
        var me = GameManager.playerName;
        // The page is passed in without a request. The player is its second entry, which gives
        // rank 2, and 59 s stays below a minute as 00:59.
        story.ShowLeaderboardPage(System.Text.Json.Nodes.JsonNode.Parse($$"""[ { "userName": "Other", "score": 900, "time": 61 }, { "userName": "{{me}}", "score": 800, "time": 59 } ]""")!.AsArray());
        Assert.Equal("You: rank 2  ·  800 points in 00:59 min", story.ownRowText!.text);
    }
}
