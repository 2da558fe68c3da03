using System.Collections;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Backend;
using Sideslip.Game.Garage;
using Sideslip.Platform.Auth;

namespace Sideslip.Game.Shell;

/// <summary>The main menu's shell: the player's name and stage, the account buttons, logout and the ways
/// to the map and to the sign-in scene.</summary>
public partial class GameManager
{
    /// <summary>Account-link options and their captions in the settings.</summary>
    public GameObject? fbLoginOption, emailRegisterOption, fbloginOptionText, fbLoginOptionText2;
    public Text? playerStageText, playerNameText, playerNameTextSettings;
    public Image? playerProfilePic, profilePicImg;
    /// <summary>The tutorial bike's set-up, copied into <see cref="tutorialBike"/> when the menu opens.</summary>
    public BikeObject tutorialBikeInsp = new();
    public GameObject? gameProgressMap, uiCanvas, progressCam, mainCam;
    public AnalyticsManager analytics = new();
    /// <summary>The two logout confirmation dialogs.</summary>
    public GameObject? fbLogout, guestLogout;
    public Button? SettingsBtn, GraphicsTabBtn;
    public List<GameObject> reflectionProbesInScene = new();
    /// <summary>The rank table.</summary>
    public Rank[] ranks = Array.Empty<Rank>();

    /// <summary>Applies the saved graphics settings when the menu opens; the settings screen sets it.</summary>
    public static Action? ApplyGraphicsSettings;

    bool menuEnabledOnce;

    public override void Awake()
    {
        if (playerNameText != null) playerNameText.text = playerName;
        if (playerNameTextSettings != null) playerNameTextSettings.text = playerName;
        if (playerStageText != null) playerStageText.text = "XP " + playerxp.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (profilePic is ProfilePicture pic)
            foreach (var img in new[] { profilePicImg, playerProfilePic })
                if (img != null) img.sprite = pic.Sprite;
        ApplyGraphicsSettings?.Invoke();
    }

    public override void OnEnable()
    {
        if (menuEnabledOnce) return;
        menuEnabledOnce = true;
        signOut = 0;
        tutorialBike = tutorialBikeInsp;
        // The server's table (from the profile) unless the scene brought its own.
        if (ranks.Length == 0) ranks = staticRanks;
        staticRanks = ranks;
        SetCurrentRank(currentRank.reputation);
        fbLoginOption?.SetActive(isGuest);
        emailRegisterOption?.SetActive(isGuest);
        fbloginOptionText?.SetActive(isGuest);
        fbLoginOptionText2?.SetActive(!isGuest);
        reflectionProbesInScene = FindGameObjectsWithTag("ReflectionProbe").ToList();
        if (graphicsSettingsOpened)
        {
            SettingsBtn?.onClick.Invoke();
            GraphicsTabBtn?.onClick.Invoke();
            graphicsSettingsOpened = false;
        }
    }

    static GameObject[] FindGameObjectsWithTag(string tag) => GameObject.FindGameObjectsWithTag(tag);

    /// <summary>Asks before logging out: guests are warned that their progress lives on this machine's account only.</summary>
    public void LogoutConfirm() => (isGuest ? guestLogout : fbLogout)?.SetActive(true);

    public void Logout() => StartCoroutine(LogoutRoutine());

    IEnumerator LogoutRoutine()
    {
        var r = BackendRequest.PostEmpty(WebUrl.logout);
        yield return r.Wait();
        if (r.TransportError || r.Reply is not { IsSuccess: true }) yield break;
        signOut = 1;
        Race.GameSceneManager.isFromGame = false;
        SceneManager.LoadScene(SceneNames.Authentication);
    }

    public void LogInWithFb()
    {
        signOut = 2;
        SceneManager.LoadScene(SceneNames.Authentication);
    }

    public void RegisterWithEmailAndPassword()
    {
        Authentication.registered = true;
        if (AuthServices.IsSetUp) AuthServices.Shared = AuthServices.DefaultInstance;
        SceneManager.LoadScene(SceneNames.Authentication);
    }

    public void GoToMap(int mapId)
    {
        if (mapId == 1) SceneManager.LoadScene(SceneNames.SceneA);
    }

    public void ToMainChartCanvas()
    {
        gameProgressMap?.SetActive(true);
        progressCam?.SetActive(true);
        uiCanvas?.SetActive(false);
        mainCam?.SetActive(false);
    }

    public void StoryProgressTo(int levelID)
    {
        if (levelID is >= 0 and <= 2) storyLevel = levelID;
    }

    public void FacebookShareLink() { }
    public void FacebookGameRequest() { }
    public void GetFbFriendsList() { }
}
