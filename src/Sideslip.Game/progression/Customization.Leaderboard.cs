using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Backend;
using Sideslip.Game.Shell;
using Sideslip.Platform.Auth;

namespace Sideslip.Game.Progression;

/// <summary>The crash wars leaderboard, ten rows a page from the backend, and the one rename of the rider's name a
/// menu visit allows.</summary>
public partial class Customization
{
    /// <summary>The row template (hidden); its parent is the list content.</summary>
    public GameObject? leaderboardObj;
    public Button? loadingButton;
    public GameObject? loading;
    /// <summary>The last leaderboard reply.</summary>
    public JsonNode? leaderboardData;
    /// <summary>The offset sent with the next page request; ten more after each request.</summary>
    public int player_limit;
    /// <summary>The player's own line under the list: their rank once a loaded page holds it.</summary>
    public Text? ownRowText;
    public GameObject? leaderboardPanel;

    public GameObject? renamePanel, renameButton;
    public InputField? newName;
    public Text? message;
    public Button? confirmButton;
    public GameManager? gameManager;
    public Text? cashText;

    public void leaderboardShown()
    {
        raceBtn?.SetActive(false);
        leaderboardPanel?.SetActive(true);
        // The list starts from the top each time it is opened.
        if (player_limit == 0) StartCoroutine(BoxWarLeaderBoard());
    }

    public void leaderboardClosed()
    {
        leaderboardPanel?.SetActive(false);
        raceBtn?.SetActive(true);
    }

    public void loadmorepressed()
    {
        loading?.SetActive(true);
        StartCoroutine(BoxWarLeaderBoard());
    }

    /// <summary>"125" seconds → "02:05 min".</summary>
    public static string BoardTime(int seconds)
    {
        seconds = Math.Max(0, seconds);
        var inv = CultureInfo.InvariantCulture;
        return (seconds / 60).ToString("00", inv) + ":" + (seconds % 60).ToString("00", inv) + " min";
    }

    /// <summary>One page: the rows it holds are added under the ones shown; a reply without a list ends the paging.</summary>
    public IEnumerator BoxWarLeaderBoard()
    {
        loading?.SetActive(true);
        var request = BackendRequest.PostForm(WebUrl.boxwar_leaderboard, ("limit", player_limit.ToString(CultureInfo.InvariantCulture)));
        player_limit += 10;
        yield return request.Wait();
        if (IsDestroyed) yield break;
        if (!request.TransportError && request.Reply is { } reply)
        {
            leaderboardData = reply.Root;
            if (reply.IsSuccess) AddRows(reply.Node("leaderboard") as JsonArray);
        }
        loading?.SetActive(false);
    }

    /// <summary>Adds a page of entries as the backend's reply would (pictures and tests).</summary>
    public void ShowLeaderboardPage(JsonArray? entries) => AddRows(entries);

    void AddRows(JsonArray? entries)
    {
        if (entries == null)
        {
            if (loadingButton != null) loadingButton.interactable = false;
            return;
        }
        if (leaderboardObj?.transform.parent is not { } content) return;
        // The content holds the template first; ranks go on from the rows already shown.
        int c = content.Children.Count;
        // Only the entries the reply holds become rows: a short last page shows no empty ranks.
        for (int i = c; i < c + Math.Min(10, entries.Count); i++)
        {
            var e = entries[(i - 1) % 10];
            var row = GameObject.Instantiate(leaderboardObj, content);
            row.name = "Row" + i.ToString(CultureInfo.InvariantCulture);
            row.SetActive(true);
            string name = Read.Str(e?["userName"]);
            SetCell(row, "Rank", i.ToString(CultureInfo.InvariantCulture));
            SetCell(row, "exp", e?["exp"] == null ? "" : Read.Int(e["exp"]).ToString("N0", CultureInfo.InvariantCulture) + " XP");
            SetCell(row, "ping", e?["ping"] == null ? "" : Read.Str(e["ping"]));
            SetCell(row, "PlayerName", name);
            SetCell(row, "score", e?["score"] == null ? "" : Read.Int(e["score"]).ToString("N0", CultureInfo.InvariantCulture));
            SetCell(row, "time", e?["time"] == null ? "" : BoardTime(Read.Int(e["time"])));
            if (name.Length > 0 && name == GameManager.playerName)
            {
                if (row.GetComponent<Image>() is { } img) img.color = new Color(0.05f, 0.42f, 0.62f, 0.55f);
                if (ownRowText != null) ownRowText.text = "You: rank " + i.ToString(CultureInfo.InvariantCulture) + "  ·  " + Read.Int(e?["score"]).ToString("N0", CultureInfo.InvariantCulture) + " points in " + BoardTime(Read.Int(e?["time"]));
            }
        }
    }

    static void SetCell(GameObject row, string cell, string text)
    {
        if (row.transform.Find(cell)?.gameObject.GetComponent<Text>() is { } t) t.text = text;
    }

    // ---- the rename card ----

    public void RenameButton() => StartCoroutine(RenameCard());

    public void CancelButton()
    {
        if (newName != null) newName.text = "";
    }

    /// <summary>Sets the sign-in account's display name (the backend takes it at the next login) and shows it at once.</summary>
    public IEnumerator RenameCard()
    {
        var name = (newName?.text ?? "").Trim();
        if (newName != null) newName.text = name;
        if (name.Length == 0) { if (message != null) message.text = "Enter a name first."; yield break; }
        if (AuthServices.IsSetUp)
        {
            var task = AuthServices.DefaultInstance.UpdateUserProfileAsync(name);
            while (!task.IsCompleted) yield return null;
        }
        yield return new WaitForSeconds(1f);
        GameManager.playerName = name;
        if (gameManager != null)
        {
            if (gameManager.playerNameText != null) gameManager.playerNameText.text = name;
            if (gameManager.playerNameTextSettings != null) gameManager.playerNameTextSettings.text = name;
        }
        if (cashText != null) cashText.text = GameManager.driftCash.ToString("N0", CultureInfo.InvariantCulture) + " coins";
        if (message != null) message.text = "Name changed successfully.";
        renameButton?.SetActive(false);
        if (confirmButton != null) confirmButton.interactable = false;
    }
}
