using System.Globalization;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;

namespace Tavlora.Game.Menu;

/// <summary>One avatar choice of the profile editor: its picture and the frame that marks the selection.</summary>
public sealed class ProfilePictureController : Behaviour
{
    public Image? picture;
    public Image? frame;
    public string Index { get; set; } = "0";
}

/// <summary>The profile editor: a name and one avatar from the pictures made in code (or the social picture).</summary>
public sealed class EditProfileController : Behaviour
{
    public static readonly Color Selected = new(18, 170, 80);

    public InputField? changeName;
    public GameObject? gridView;
    public string avatarIndex = "0";
    public Text? PlayerNameMain;
    public Image? PlayerAvatarMain;
    public GameObject? tooShortText;

    /// <summary>The avatar buttons, in order.</summary>
    public List<ProfilePictureController> buttons { get; } = [];

    /// <summary>Builds one avatar button in the grid; the scene supplies it.</summary>
    public Func<string, Sprite, ProfilePictureController>? MakeButton { get; set; }

    /// <summary>Called after a save, to close the editor.</summary>
    public Action? Hide { get; set; }

    /// <summary>Fills the editor from the session and the record (each time it opens).</summary>
    public void SetUp()
    {
        var session = GameManager.Instance;
        avatarIndex = session.myPlayerData.GetAvatarIndex();
        if (changeName is not null)
            changeName.Text = session.nameMy ?? "";
        tooShortText?.SetActive(false);
        foreach (var b in buttons)
            b.GameObject.Destroy();
        buttons.Clear();
        if (MakeButton is null)
            return;
        if (session.facebookAvatar is { } fb)
            Add("fb", fb);
        for (var i = 0; i < MenuArt.Avatars.Count; i++)
            Add(i.ToString(CultureInfo.InvariantCulture), MenuArt.Avatars[i]);
    }

    private void Add(string index, Sprite sprite)
    {
        var b = MakeButton!(index, sprite);
        b.Index = index;
        if (b.frame is not null)
            b.frame.Color = index == avatarIndex ? Selected : Color.White;
        if (b.GetComponent<Button>() is { } button)
            button.OnClick.AddListener(() => ClickButton(index, b.frame));
        buttons.Add(b);
    }

    public void ClickButton(string index, Image? frame)
    {
        avatarIndex = index;
        foreach (var b in buttons)
        {
            if (b.frame is not null)
                b.frame.Color = Color.White;
        }
        if (frame is not null)
            frame.Color = Selected;
    }

    /// <summary>
    /// Saves the name and avatar to the record and shows them in the menu. An empty name is refused with the
    /// "too short" line, as in the rename dialog, rather than saved as a blank.
    /// </summary>
    public bool Save()
    {
        var name = (changeName?.Text ?? "").Trim();
        if (name.Length == 0)
        {
            tooShortText?.SetActive(true);
            return false;
        }
        if (name.Length > InitMenuScript.MaxNameLength)
            name = name[..InitMenuScript.MaxNameLength];
        var session = GameManager.Instance;
        session.myPlayerData.UpdateUserData(new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [MyPlayerData.AvatarIndexKey] = avatarIndex,
            [MyPlayerData.PlayerName] = name,
        });
        if (PlayerNameMain is not null)
            PlayerNameMain.Value = name;
        session.nameMy = name;
        var picture = avatarIndex == "fb" && session.facebookAvatar is { } fb ? fb : MenuArt.AvatarFor(avatarIndex);
        if (PlayerAvatarMain is not null)
            PlayerAvatarMain.Sprite = picture;
        session.avatarMy = picture;
        Hide?.Invoke();
        return true;
    }
}
