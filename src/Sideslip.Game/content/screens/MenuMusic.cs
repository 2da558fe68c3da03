using Sideslip.Engine.Audio;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Riding.Sound;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Content.Screens;

/// <summary>The main menu's music: a looping tune under the menu's sound holder, which mutes it while the music switch
/// is off, and a button on the menu that flips the switch.</summary>
public static class MenuMusic
{
    public const string ObjectName = "MainMenuAudio";

    public static MainMenuAudioController Add(Transform root)
    {
        var go = new GameObject(ObjectName);
        var music = go.AddComponent<AudioSource>();
        music.clip = SoundCatalogue.Clip(SoundCatalogue.MenuMusic);
        music.loop = true;
        music.spatialBlend = 0;
        music.group = AudioGroup.Music;
        music.volume = 0.7f;
        music.mute = !PreferenceKeys.IsOn(PreferenceKeys.AudioMusicPref);
        music.Play();
        var controller = go.AddComponent<MainMenuAudioController>();
        controller.ambiantAudio = music;

        // The button belongs to the menu's home page, so it goes away with the other home buttons when the map opens.
        var home = root.Find("Home") ?? root;
        Button? button = null;
        button = ScreenKit.PlainButton(home, "MusicButton", Label(), () =>
        {
            Prefs.SetInt(PreferenceKeys.AudioMusicPref, PreferenceKeys.IsOn(PreferenceKeys.AudioMusicPref) ? 0 : 1);
            if (button?.GetComponentInChildren<Text>() is { } t) t.text = Label();
        });
        button.GetComponent<RectTransform>()!.Place(new(1f, 0f), new(-20, 92), new(170, 44));
        button.gameObject.AddComponent<MusicButtonLabel>().label = button.GetComponentInChildren<Text>();
        return controller;
    }

    static string Label() => PreferenceKeys.IsOn(PreferenceKeys.AudioMusicPref) ? "MUSIC: ON" : "MUSIC: OFF";

    /// <summary>Keeps the button's label in step with the music switch, which the settings window flips too.</summary>
    sealed class MusicButtonLabel : Behaviour
    {
        public Text? label;

        public override void Update()
        {
            if (label != null && label.text != Label()) label.text = Label();
        }
    }
}
