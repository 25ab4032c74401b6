using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Account;
using Tavlora.Game.Core;

namespace Tavlora.Game.Menu;

/// <summary>
/// The settings window: music and sound effects, all game sounds, and the on/off settings of the free-spin
/// reminder, room invitations and friend requests during a match (stored 0 for on, 1 for off).
/// </summary>
public sealed class SettingsWindowController : Behaviour
{
    public Toggle? Sounds;
    public Toggle? BGMusic;
    public GameObject? soundOn;
    public GameObject? soundOff;
    public GameObject? musicOn;
    public GameObject? musicOff;

    /// <summary>The switches of the "Enable…" settings, by key.</summary>
    public Dictionary<string, Toggle> Switches { get; } = new(StringComparer.Ordinal);

    protected override void Start()
    {
        if (Runtime.Settings.GetInt(StaticStrings.SoundsKey) == 1)
            Sounds?.SetIsOnWithoutNotify(false);
        var music = Runtime.Settings.GetInt(OnlineManager.MusicSettingKey, 1) == 1;
        var sound = Runtime.Settings.GetInt(OnlineManager.SoundSettingKey, 1) == 1;
        ShowPair(musicOn, musicOff, music);
        ShowPair(soundOn, soundOff, sound);
        foreach (var (key, toggle) in Switches)
            toggle.SetIsOnWithoutNotify(IsOn(key));
    }

    public void MusicBtnClick(int i)
    {
        if (i is not (0 or 1))
            return;
        ShowPair(musicOn, musicOff, i == 1);
        Runtime.Settings.SetInt(OnlineManager.MusicSettingKey, i);
    }

    public void SoundBtnClick(int i)
    {
        if (i is not (0 or 1))
            return;
        ShowPair(soundOn, soundOff, i == 1);
        Runtime.Settings.SetInt(OnlineManager.SoundSettingKey, i);
    }

    /// <summary>The "all game sounds" switch: stored in "EnableSounds" (1 mutes) and applied at once.</summary>
    public void SoundsToggled(bool on)
    {
        Runtime.Settings.SetInt(StaticStrings.SoundsKey, on ? 0 : 1);
        if (on)
            Runtime.Audio.Muted = false;
        else
            InitMenuScript.ApplySoundsSetting(Runtime);
    }

    /// <summary>Whether an "Enable…" setting is on: 0, and an absent key, mean on.</summary>
    public bool IsOn(string key) => Runtime.Settings.GetInt(key) == 0;

    public void SetSwitch(string key, bool on) => Runtime.Settings.SetInt(key, on ? 0 : 1);

    public void OpenPrivacyBtn() => Runtime.Platform.OpenUrl(StaticStrings.PrivacyPolicyAddress);

    private static void ShowPair(GameObject? on, GameObject? off, bool isOn)
    {
        on?.SetActive(isOn);
        off?.SetActive(!isOn);
    }
}
