using System.Collections;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;

namespace Sideslip.Game.Shell;

/// <summary>The loading scene: opens the scene named in the session's next-scene field in the background,
/// fills its bar and lets the new scene in once the bar is full.</summary>
public sealed class LoadingScreen : Behaviour
{
    /// <summary>The bar, from 0 to 1.</summary>
    public Slider? progress;

    /// <summary>Starts a synchronised load of a duel scene for everyone in the room; set by the duel code.
    /// Returns the relay's progress each frame, or null when this client is not the room's master.</summary>
    public static Func<string, Func<float>?>? RoomSceneLoader;

    bool started;

    public override void OnEnable()
    {
        if (started) return;
        started = true;
        if (string.IsNullOrEmpty(GameManager.sceneToLoad)) GameManager.sceneToLoad = SceneNames.Mainmenu;
        if (SceneNames.Same(GameManager.sceneToLoad, SceneNames.MultiplayerPrototype) && RoomSceneLoader != null)
        {
            var roomProgress = RoomSceneLoader(GameManager.sceneToLoad);
            if (roomProgress != null) StartCoroutine(FollowRoom(roomProgress));
            return;                                // other clients wait for the relay to switch them
        }
        StartCoroutine(Load(GameManager.sceneToLoad));
    }

    IEnumerator Load(string scene)
    {
        var op = SceneManager.LoadSceneAsync(scene);
        op.allowSceneActivation = false;
        while (!op.isDone)
        {
            // The background progress stops at 0.9 while held, so the bar reads progress / 0.9 and
            // the switch comes once the bar passes 0.9.
            float x = op.progress / 0.9f;
            if (progress != null) progress.value = x;
            if (x >= 0.9f) op.allowSceneActivation = true;
            yield return null;
        }
    }

    IEnumerator FollowRoom(Func<float> roomProgress)
    {
        for (float p = roomProgress(); p < 1f; p = roomProgress())
        {
            if (progress != null) progress.value = p;
            yield return null;
        }
    }
}
