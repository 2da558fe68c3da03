using System.Globalization;
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Content;
using Sideslip.Game.Content.Screens;

namespace Sideslip.Game.Duel;

/// <summary>
/// How far a bike has come round a lap circuit: the distance along the centre line, plus a lap's length each
/// time it crosses the line forwards (and minus one going back), so two bikes on different laps compare right.
/// </summary>
public sealed class CircuitProgress
{
    readonly CenterLine line;
    int hint = -1, laps;
    float last = float.NaN;

    public CircuitProgress(CenterLine line) { this.line = line; }

    public float Distance { get; private set; }

    public float Advance(Vector3 position)
    {
        var (d, _, index) = line.Locate(position, hint);
        hint = index;
        if (!float.IsNaN(last) && line.Closed)
        {
            // A jump of more than half a lap is the start line, crossed one way or the other.
            if (last - d > line.Length / 2) laps++;
            else if (d - last > line.Length / 2) laps--;
        }
        last = d;
        Distance = laps * line.Length + d;
        return Distance;
    }
}

/// <summary>
/// The duel's score board: both names, both running scores and who is ahead on the road ("1/2" when the player
/// leads). The rival's score fades toward green while the player has more and toward red while the rival has more.
/// </summary>
public sealed class MultiplayerScoreManager : Behaviour
{
    public Text? PlayerNameText, RivalNameText, LeadOrLooseText, rivalScoreText, playerScoreText;
    public Color lowerScoreColor = new(1f, 0.35f, 0.3f, 1f), higherScoreColor = new(0.4f, 1f, 0.5f, 1f);
    /// <summary>The two running scores and positions, read every frame; set by the duel race.</summary>
    public Func<int>? playerScore, rivalScore;
    public Func<Vector3?>? playerPosition, rivalPosition;
    public CircuitProgress? playerWPTracker, rivalWPTracker;

    /// <summary>Fraction of the way to the target colour the texts fade each frame.</summary>
    const float FadePerFrame = 0.1f;

    public bool PlayerLeads { get; private set; } = true;

    public override void Update()
    {
        int mine = playerScore?.Invoke() ?? 0, theirs = rivalScore?.Invoke() ?? 0;
        if (playerScoreText != null) playerScoreText.text = mine.ToString("N0", CultureInfo.InvariantCulture);
        if (rivalScoreText != null)
        {
            rivalScoreText.text = theirs.ToString("N0", CultureInfo.InvariantCulture);
            if (mine != theirs) rivalScoreText.color = Color.Lerp(rivalScoreText.color, mine > theirs ? higherScoreColor : lowerScoreColor, FadePerFrame);
        }
        if (playerWPTracker != null && rivalWPTracker != null && playerPosition?.Invoke() is { } p && rivalPosition?.Invoke() is { } r)
            PlayerLeads = playerWPTracker.Advance(p) > rivalWPTracker.Advance(r);
        if (LeadOrLooseText != null)
        {
            LeadOrLooseText.text = PlayerLeads ? "1/2" : "2/2";
            LeadOrLooseText.color = Color.Lerp(LeadOrLooseText.color, PlayerLeads ? higherScoreColor : lowerScoreColor, FadePerFrame);
        }
    }
}

/// <summary>The duel's own panels over the race HUD: the score board, the rival-finished countdown and the end screen.</summary>
public sealed class DuelHud
{
    static readonly Color Glass = new(0.05f, 0.07f, 0.11f, 0.72f);
    static readonly Color VictoryColor = new(0.12f, 0.55f, 0.25f, 0.9f), DefeatColor = new(0.6f, 0.14f, 0.12f, 0.9f);

    public MultiplayerScoreManager Board = null!;
    public GameObject CountdownPanel = null!;
    public Text CountdownText = null!;
    public GameObject EndScreen = null!;
    public Image Strip = null!;
    public Text Title = null!, Defeat = null!, PlayerLine = null!, RivalLine = null!, RivalVerdict = null!, Reputation = null!, Stake = null!, Rank = null!, Bonus = null!;
    public GameObject Rating = null!, Loading = null!, Body = null!, SurrenderButton = null!;
    /// <summary>"WAITING FOR RIVAL": this rider pressed start, the rival has not yet.</summary>
    public GameObject Waiting = null!;
    /// <summary>Asks before giving the duel up: the stake is lost.</summary>
    public GameObject SurrenderPopUp = null!;
    /// <summary>Watch an advertisement to double the coins won.</summary>
    public Button DoubleReward = null!;
    public Text DoubleRewardText = null!;
    RectTransform continueRect = null!;
    /// <summary>The new rank, shown with its animation after a placement or a change of rank.</summary>
    public RankChangeAnim RankCircle = null!;

    static Text Label(Transform parent, string name, string text, float size, TextAnchor align, Vector2 anchor, Vector2 pos, Vector2 wh)
    {
        var t = UIFactory.Text(parent, name, text, size, align);
        t.rectTransform.Place(anchor, pos, wh);
        return t;
    }

    public static DuelHud Build(string playerName, string rivalName, Action onContinue, Action onSurrender,
        Action? onConfirmSurrender = null, Action? onKeepRacing = null, Action? onDouble = null)
    {
        var hud = new DuelHud();
        var root = UIFactory.Canvas("DuelHud", 30).transform;

        // Score board, left under the laps.
        var board = UIFactory.Image(root, "DuelScores", Glass, 12);
        board.rectTransform.Place(new(0f, 0f), new(20, 160), new(270, 92));
        hud.Board = board.gameObject.AddComponent<MultiplayerScoreManager>();
        var b = hud.Board;
        b.LeadOrLooseText = Label(board.transform, "Lead", "1/2", 34, TextAnchor.MiddleCenter, new(0f, 0f), new(6, 22), new(68, 48));
        b.LeadOrLooseText.fontStyle = FontStyle.Bold;
        b.PlayerNameText = Label(board.transform, "PlayerName", playerName, 18, TextAnchor.MiddleLeft, new(0f, 0f), new(78, 10), new(100, 30));
        b.playerScoreText = Label(board.transform, "PlayerScore", "0", 22, TextAnchor.MiddleRight, new(1f, 0f), new(-12, 10), new(90, 30));
        b.RivalNameText = Label(board.transform, "RivalName", rivalName, 18, TextAnchor.MiddleLeft, new(0f, 0f), new(78, 52), new(100, 30));
        b.rivalScoreText = Label(board.transform, "RivalScore", "0", 22, TextAnchor.MiddleRight, new(1f, 0f), new(-12, 52), new(90, 30));
        b.RivalNameText.color = UITheme.Default.textDim;

        var give = ScreenKit.PlainButton(root, "SurrenderButton", "SURRENDER  [F]", onSurrender);
        give.GetComponent<RectTransform>()!.Place(new(0f, 0f), new(20, 262), new(270, 44));
        hud.SurrenderButton = give.gameObject;
        give.gameObject.SetActive(false);

        var wait = UIFactory.Image(root, "WaitingForRival", Glass, 12);
        wait.rectTransform.Place(new(0.5f, 0.5f), new(0, -150), new(460, 64));
        Label(wait.transform, "Text", "WAITING FOR RIVAL...", 28, TextAnchor.MiddleCenter, new(0.5f, 0.5f), new(0, 0), new(440, 56)).fontStyle = FontStyle.Bold;
        hud.Waiting = wait.gameObject;
        wait.gameObject.SetActive(false);

        // Giving up asks first.
        var ask = UIFactory.Image(root, "SurrenderPopUp", new Color(0, 0, 0, 0.55f));
        ask.rectTransform.Stretch();
        var askPanel = UIFactory.Panel(ask.transform, "Window");
        askPanel.rectTransform.Place(new(0.5f, 0.5f), new(0, 0), new(520, 250));
        Label(askPanel.transform, "Title", "SURRENDER?", 38, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 24), new(480, 50)).fontStyle = FontStyle.Bold;
        Label(askPanel.transform, "Text", "Your rival wins the duel and your stake.", 22, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 84), new(480, 34)).color = UITheme.Default.textDim;
        var yes = ScreenKit.PrimaryButton(askPanel.transform, "Surrender", "SURRENDER  [Enter]", onConfirmSurrender ?? onSurrender);
        yes.GetComponent<RectTransform>()!.Place(new(0.5f, 1f), new(-122, -28), new(232, 56));
        var no = ScreenKit.PlainButton(askPanel.transform, "KeepRacing", "KEEP RACING  [Esc]", onKeepRacing ?? (() => hud.SurrenderPopUp.SetActive(false)));
        no.GetComponent<RectTransform>()!.Place(new(0.5f, 1f), new(122, -28), new(232, 56));
        hud.SurrenderPopUp = ask.gameObject;
        ask.gameObject.SetActive(false);

        // The rival is home: the seconds left to finish.
        var cd = UIFactory.Image(root, "MultiplayerTimerPanel", Glass, 12);
        cd.rectTransform.Place(new(0.5f, 0f), new(0, 120), new(360, 90));
        Label(cd.transform, "Label", "RIVAL FINISHED - FINISH IN", 18, TextAnchor.UpperCenter, new(0.5f, 0f), new(0, 8), new(340, 24)).color = UITheme.Default.textDim;
        hud.CountdownText = Label(cd.transform, "MultiplayerTimer", "15", 44, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 32), new(340, 50));
        hud.CountdownText.fontStyle = FontStyle.Bold;
        hud.CountdownPanel = cd.gameObject;
        cd.gameObject.SetActive(false);

        // End screen.
        var dim = UIFactory.Image(root, "DuelEndScreen", new Color(0, 0, 0, 0.55f));
        dim.rectTransform.Stretch();
        hud.EndScreen = dim.gameObject;
        var panel = UIFactory.Panel(dim.transform, "Window");
        panel.rectTransform.Place(new(0.5f, 0.5f), new(0, 0), new(620, 500));
        hud.Strip = UIFactory.Image(panel.transform, "BlackStrip", VictoryColor, 10);
        hud.Strip.rectTransform.Place(new(0.5f, 0f), new(0, 16), new(580, 70));
        hud.Title = Label(hud.Strip.transform, "Title", "", 40, TextAnchor.MiddleCenter, new(0.5f, 0.5f), new(0, 0), new(560, 60));
        hud.Title.fontStyle = FontStyle.Bold;
        hud.Loading = Label(panel.transform, "Loading", "Sending the result...", 24, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 200), new(560, 40)).gameObject;
        var body = UIFactory.Element(panel.transform, "Body");
        body.Stretch();
        hud.Body = body.gameObject;
        var bt = body.transform;
        hud.Defeat = Label(bt, "DEFEAT", "", 22, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 92), new(560, 30));
        hud.Defeat.color = new Color(1f, 0.6f, 0.5f, 1f);
        hud.PlayerLine = Label(bt, "PlayerName", "", 24, TextAnchor.MiddleLeft, new(0f, 0f), new(40, 128), new(540, 34));
        hud.RivalLine = Label(bt, "RivalName", "", 24, TextAnchor.MiddleLeft, new(0f, 0f), new(40, 166), new(400, 34));
        hud.RivalVerdict = Label(bt, "RivalVerdict", "", 24, TextAnchor.MiddleRight, new(1f, 0f), new(-40, 166), new(140, 34));
        hud.RivalVerdict.fontStyle = FontStyle.Bold;
        var rating = UIFactory.Element(bt, "Rating");
        rating.Place(new(0.5f, 0f), new(0, 210), new(240, 50));
        for (int i = 0; i < 3; i++)
        {
            var star = Label(rating.transform, "Star" + i, "\u2605", 46, TextAnchor.MiddleCenter, new(0f, 0f), new(i * 80, 0), new(80, 50));
            star.color = new Color(1f, 0.82f, 0.25f, 1f);
        }
        hud.Rating = rating.gameObject;
        hud.Bonus = Label(bt, "DOMINATIONBONUS", "", 22, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 264), new(560, 30));
        hud.Reputation = Label(bt, "Reputation", "", 22, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 298), new(560, 30));
        hud.Stake = Label(bt, "Stake", "", 26, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 332), new(560, 34));
        hud.Stake.fontStyle = FontStyle.Bold;
        hud.Rank = Label(bt, "RankText", "", 20, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 370), new(560, 30));
        hud.Rank.color = UITheme.Default.textDim;
        var circle = UIFactory.Element(bt, "RankCircle");
        circle.Place(new(1f, 0f), new(-36, 206), new(120, 96));
        hud.RankCircle = circle.gameObject.AddComponent<RankChangeAnim>();
        hud.RankCircle.badge = UIFactory.Image(circle.transform, "newRankImg", Color.white, 10);
        hud.RankCircle.badge.rectTransform.Place(new(0.5f, 0f), new(0, 0), new(58, 58));
        hud.RankCircle.arrow = Label(hud.RankCircle.badge.transform, "Arrow", "", 30, TextAnchor.MiddleCenter, new(0.5f, 0.5f), new(0, 0), new(58, 58));
        hud.RankCircle.arrow.fontStyle = FontStyle.Bold;
        hud.RankCircle.label = Label(circle.transform, "RankUp", "", 16, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 62), new(120, 26));
        hud.RankCircle.label.fontStyle = FontStyle.Bold;
        circle.gameObject.SetActive(false);

        var cont = ScreenKit.PrimaryButton(panel.transform, "Continue", "CONTINUE  [Enter]", onContinue);
        hud.continueRect = cont.GetComponent<RectTransform>()!;
        hud.continueRect.Place(new(0.5f, 1f), new(0, -24), new(300, 56));
        hud.DoubleReward = ScreenKit.PlainButton(panel.transform, "DoubleReward", "WATCH AD: DOUBLE  [D]", onDouble ?? (() => { }));
        hud.DoubleReward.GetComponent<RectTransform>()!.Place(new(0.5f, 1f), new(140, -24), new(270, 56));
        hud.DoubleRewardText = hud.DoubleReward.GetComponentInChildren<Text>(includeInactive: true)!;
        hud.DoubleReward.gameObject.SetActive(false);
        dim.gameObject.SetActive(false);
        return hud;
    }

    /// <summary>The verdict on the end screen: <paramref name="placement"/> gives the placement or rank line and the
    /// rank animation, <paramref name="doubleOffered"/> whether the double-coins button shows. A win's domination
    /// bonus is added to the player's score shown.</summary>
    public void ShowVerdict(DuelVerdict? v, int playerScore, int rivalScore, string playerName, string rivalName, bool ranOutOfTime, bool surrendered, string stakeType, int stakeValue,
        DuelPlacement? placement, bool doubleOffered = false, bool doubleReady = false)
    {
        Loading.SetActive(false);
        Body.SetActive(true);
        int scenario = v is { Settled: true } ? Race.GameSceneManager.FindRepChangeScenario(v.RepChange) : 0;
        if (v is { Settled: true, Won: true }) playerScore += scenario * 1000;
        PlayerLine.text = playerName + "   " + playerScore.ToString("N0", CultureInfo.InvariantCulture);
        bool offer = doubleOffered && v is { Settled: true, Won: true };
        DoubleReward.gameObject.SetActive(offer);
        DoubleReward.interactable = offer && doubleReady;
        continueRect.anchoredPosition = new(offer ? -140 : 0, continueRect.anchoredPosition.Y);
        continueRect.sizeDelta = new(offer ? 270 : 300, continueRect.sizeDelta.Y);
        RivalLine.text = rivalName + "   " + rivalScore.ToString("N0", CultureInfo.InvariantCulture);
        if (v is not { Settled: true })
        {
            // A result the backend did not accept, or a loss it did not settle: the defeat panel alone, no rank or stake.
            Title.text = "YOU LOST.";
            Strip.color = DefeatColor;
            Defeat.text = v?.Result == DuelRaceEnd.LoseResult ? "" : "The result was not accepted.";
            RivalVerdict.text = "";
            Rating.SetActive(false);
            Bonus.text = Reputation.text = Stake.text = Rank.text = "";
            return;
        }
        Race.GameSceneManager.Rating(Rating, Math.Abs(scenario));
        Rating.SetActive(true);
        string unit = stakeType == "coin" ? " coins" : " coupons";
        if (v.Won)
        {
            Title.text = "VICTORY";
            Strip.color = VictoryColor;
            RivalVerdict.text = "LOST";
            Defeat.text = "";
            Bonus.text = "DOMINATION BONUS +" + (scenario * 1000).ToString("N0", CultureInfo.InvariantCulture);
            Stake.text = "Stake " + stakeValue.ToString("N0", CultureInfo.InvariantCulture) + unit + "   Won +" + v.StakeChange.ToString("N0", CultureInfo.InvariantCulture) + unit;
        }
        else
        {
            Title.text = surrendered ? "YOU CHICKENED OUT." : "YOU LOST.";
            Strip.color = DefeatColor;
            RivalVerdict.text = "WON";
            Defeat.text = ranOutOfTime ? "FAILED TO FINISH" : "";
            Bonus.text = "";
            Stake.text = "Stake " + stakeValue.ToString("N0", CultureInfo.InvariantCulture) + unit + " lost" + (v.StakeChange > 0 ? "   Back +" + v.StakeChange.ToString("N0", CultureInfo.InvariantCulture) + unit : "");
        }
        Reputation.text = "Reputation " + (v.RepChange >= 0 ? "+" : "") + v.RepChange.ToString(CultureInfo.InvariantCulture);
        Rank.text = placement?.Text ?? "";
        if (placement is { Move: not RankMove.None } p) RankCircle.Play(SeasonPanel.BadgeColour(p.NewRank), p.Move);
        else RankCircle.gameObject.SetActive(false);
    }
}

/// <summary>Which way the rank moved on the end screen.</summary>
public enum RankMove { None, Up, Down }

/// <summary>The end screen's placement line after a settled duel, and whether the rank animation plays.</summary>
public sealed record DuelPlacement(string Text, RankMove Move, string NewRank)
{
    /// <summary>The first three duels place the player; from then on the rank line shows, and the animation plays
    /// when the third duel places the player or a later one changes the rank's name.</summary>
    public static DuelPlacement After(int playedBefore, string oldRank, string newRank, bool won)
    {
        int played = playedBefore + 1, left = 3 - played;
        string text = left <= 0 ? "Rank: " + newRank : "Play " + left + " more match" + (left > 1 ? "es" : "") + " to get placed";
        bool animate = played == 3 || (played > 3 && newRank != oldRank);
        return new(text, animate ? (won ? RankMove.Up : RankMove.Down) : RankMove.None, newRank);
    }
}

/// <summary>The new rank's badge: it lands from large to its size, with "RANK UP" or "RANK DOWN" under it. It runs on
/// the real clock, as the end of a race is in slow motion.</summary>
public sealed class RankChangeAnim : Behaviour
{
    public Image? badge;
    public Text? arrow, label;
    /// <summary>Seconds the badge takes to land.</summary>
    public const float LandSeconds = 0.6f;
    const float BadgeSize = 58f;
    float t = LandSeconds;

    public void Play(Color colour, RankMove move)
    {
        gameObject.SetActive(true);
        if (badge != null) badge.color = colour;
        if (arrow != null) arrow.text = move == RankMove.Up ? "\u25B2" : "\u25BC";
        if (label != null)
        {
            label.text = move == RankMove.Up ? "RANK UP" : "RANK DOWN";
            label.color = move == RankMove.Up ? new Color(0.55f, 1f, 0.6f, 1f) : new Color(1f, 0.6f, 0.5f, 1f);
        }
        t = 0;
        Step(0);
    }

    public override void Update() => Step(Time.unscaledDeltaTime);

    void Step(float dt)
    {
        if (badge == null || t >= LandSeconds && dt > 0) return;
        t = Math.Min(LandSeconds, t + dt);
        float k = t / LandSeconds, ease = 1 - (1 - k) * (1 - k);
        float size = BadgeSize * (1 + 0.9f * (1 - ease));
        badge.rectTransform.sizeDelta = new(size, size);
    }
}
