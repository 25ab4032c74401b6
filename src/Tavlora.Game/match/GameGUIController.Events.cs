using System.Collections;
using System.Globalization;
using System.Numerics;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Ludo;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Match;

public sealed partial class GameGUIController
{
    public void OnEvent(byte eventcode, object? content, int senderid)
    {
        _ = senderid;
        GameLog.Log("received event: " + eventcode.ToString(CultureInfo.InvariantCulture));
        if (LeftMatch)
            return;
        switch ((EnumRoom)eventcode)
        {
            case EnumRoom.NextPlayerTurn:
                if (content is int seat)
                    OnNextPlayerTurn(seat);
                break;
            case EnumRoom.SendChatMessage:
                if (content is string chat && SplitAtLast(chat) is var (text, sender))
                {
                    GameLog.Log("Received message " + text + " from " + sender);
                    foreach (var s in playerObjects.Where(s => string.Equals(s.id, sender, StringComparison.Ordinal)))
                        ShowBubble(s, text, null);
                }
                break;
            case EnumRoom.SendChatEmojiMessage:
                if (content is string emoji && SplitAtLast(emoji) is var (number, from))
                {
                    GameLog.Log("Received message " + number + " from " + from);
                    if (int.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out var e) && e >= 0 && emojiSprites.Length > 0)
                    {
                        var sprite = emojiSprites[Math.Min(e, emojiSprites.Length - 1)];
                        foreach (var s in playerObjects.Where(s => string.Equals(s.id, from, StringComparison.Ordinal)))
                            ShowBubble(s, null, sprite);
                    }
                }
                break;
            case EnumRoom.AddFriend:
                if (content is string request)
                    OnAddFriend(request);
                break;
            case EnumRoom.FinishedGame:
                if (content is string finisher)
                    SetFinishGame(finisher, false);
                break;
        }
    }

    private void OnNextPlayerTurn(int seat)
    {
        if (seat < 0 || seat >= playerObjects.Count || FinishWindowActive || seat != currentPlayerIndex)
            return;
        var avatar = Avatar(playerObjects[seat]);
        if (avatar is not null && !avatar.Active && !avatar.finished)
            return;
        TakeOutAtTurnEnd();
        if (FinishWindowActive)
            return;
        setCurrentPlayerIndex(seat);
        SetTurn();
    }

    private void OnAddFriend(string request)
    {
        if (Runtime.Settings.GetInt(StaticStrings.FriendsRequestesKey, 0) != 0)
        {
            GameLog.Log("Invitations OFF");
            return;
        }
        var fields = request.Split(';');
        if (fields.Length < 3)
            return;
        var localName = room?.LocalPlayer?.NickName ?? myId;
        if (string.Equals(fields[2], localName, StringComparison.Ordinal))
            FriendRequestOffered?.Invoke(fields[0], fields[1]);
    }

    private static (string, string)? SplitAtLast(string payload)
    {
        var at = payload.LastIndexOf(';');
        return at < 0 ? null : (payload[..at], payload[(at + 1)..]);
    }

    /// <summary>Shows a text or an emoji in a seat's chat bubble; the bubble's animation decides how long it stays.</summary>
    public static void ShowBubble(PlayerObject seat, string? text, Sprite? emoji)
    {
        ArgumentNullException.ThrowIfNull(seat);
        if (seat.ChatBubble is null)
            return;
        if (seat.ChatBubbleText is not null)
        {
            seat.ChatBubbleText.Value = text ?? "";
            seat.ChatBubbleText.GameObject.SetActive(text is not null);
        }
        if (seat.ChatbubbleImage is not null)
        {
            seat.ChatbubbleImage.Sprite = emoji;
            seat.ChatbubbleImage.GameObject.SetActive(emoji is not null);
        }
        seat.ChatBubble.SetActive(true);
        if (seat.ChatBubble.GetComponent<Animator>() is { } animator && animator.HasState("MessageBubbleAnimation"))
            animator.Play("MessageBubbleAnimation");
    }

    private void OnPlayerLeftRoom(RoomPlayer player) => QueueDeparture(player.NickName);
}
