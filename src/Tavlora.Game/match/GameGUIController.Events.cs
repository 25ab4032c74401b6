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
    /// <summary>The longest chat text a bubble shows; a longer one is no message this game sends.</summary>
    public const int MaxChatText = 200;

    /// <summary>
    /// The room-level events of a match. A peer may send anything, so each payload is checked before
    /// it changes anything: a seat index or player id must name a seat played by a person on another
    /// device, numbers must read whole and lie in range. Anything else is ignored with a warning.
    /// </summary>
    public void OnEvent(byte eventcode, object? content, int senderid)
    {
        GameLog.Log("received event: " + eventcode.ToString(CultureInfo.InvariantCulture));
        if (LeftMatch)
            return;
        switch ((EnumRoom)eventcode)
        {
            case EnumRoom.NextPlayerTurn:
                if (content is not int seat || !IsRemoteSeat(seat))
                {
                    Ignore(eventcode, content, senderid, "no such seat");
                    return;
                }
                OnNextPlayerTurn(seat);
                break;
            case EnumRoom.SendChatMessage:
                {
                    if (content is not string chat || SplitAtLast(chat) is not var (text, sender) || RemoteSeatOf(sender) is not { } from)
                    {
                        Ignore(eventcode, content, senderid, "it is not \"text;id\" of a player in the match");
                        return;
                    }
                    if (text.Length == 0 || text.Length > MaxChatText)
                    {
                        Ignore(eventcode, content, senderid, "the text is empty or too long");
                        return;
                    }
                    GameLog.Log("Received message " + text + " from " + sender);
                    ShowBubble(from, text, null);
                    break;
                }
            case EnumRoom.SendChatEmojiMessage:
                {
                    if (content is not string emoji || SplitAtLast(emoji) is not var (number, sender) || RemoteSeatOf(sender) is not { } from)
                    {
                        Ignore(eventcode, content, senderid, "it is not \"number;id\" of a player in the match");
                        return;
                    }
                    if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var e))
                    {
                        Ignore(eventcode, content, senderid, "the emoji number is not a whole number from 0");
                        return;
                    }
                    GameLog.Log("Received message " + number + " from " + sender);
                    if (emojiSprites.Length > 0)
                        ShowBubble(from, null, emojiSprites[Math.Min(e, emojiSprites.Length - 1)]);
                    break;
                }
            case EnumRoom.AddFriend:
                if (content is not string request || request.Split(';') is not [var friend, _, _] || RemoteSeatOf(friend) is null)
                {
                    Ignore(eventcode, content, senderid, "it is not \"id;name;id\" from a player in the match");
                    return;
                }
                OnAddFriend(request);
                break;
            case EnumRoom.FinishedGame:
                if (content is not string finisher || RemoteSeatOf(finisher) is null)
                {
                    Ignore(eventcode, content, senderid, "it names no player of another device");
                    return;
                }
                // The rules finished that seat with its move here; the notice only confirms it.
                GameLog.Log("Finish of " + finisher + " confirmed");
                break;
        }
    }

    /// <summary>A seat played by a person on another device: the only seats whose events arrive.</summary>
    private bool IsRemoteSeat(int seat) =>
        seat >= 0 && seat < playerObjects.Count && seat != myIndex && !playerObjects[seat].isBot;

    /// <summary>The seat of a player id played by a person on another device, or null.</summary>
    private PlayerObject? RemoteSeatOf(string id)
    {
        // An unknown id gives a negative position, which IsRemoteSeat rejects before the list is
        // indexed.
        var seat = GetPlayerPosition(id);
        return IsRemoteSeat(seat) ? playerObjects[seat] : null;
    }

    private static void Ignore(byte code, object? content, int sender, string why) =>
        GameLog.Warn("Ignored event " + code.ToString(CultureInfo.InvariantCulture)
            + " from actor " + sender.ToString(CultureInfo.InvariantCulture)
            + " (" + Payload.Describe(content) + "): " + why);

    private void OnNextPlayerTurn(int seat)
    {
        if (seat < 0 || seat >= playerObjects.Count || FinishWindowActive || Match?.State is not { Phase: Rules.MatchPhase.TurnOver } state || state.CurrentSeat != seat)
            return;
        TakeOutAtTurnEnd();
        if (FinishWindowActive)
            return;
        PassTurn(seat);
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
        // The third field names the player being asked; the comparison is case-sensitive, and any
        // other device drops the request silently.
        if (string.Equals(fields[2], localName, StringComparison.Ordinal))
            FriendRequestOffered?.Invoke(fields[0], fields[1]);
    }

    /// <summary>
    /// Returns null without a semicolon; either half may be empty, as in ";p1", so callers check
    /// them.
    /// </summary>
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
            // Text and image are both set on each call, so a null one hides what the previous
            // message left there.
            seat.ChatBubbleText.Value = text ?? "";
            seat.ChatBubbleText.GameObject.SetActive(text is not null);
        }
        if (seat.ChatbubbleImage is not null)
        {
            seat.ChatbubbleImage.Sprite = emoji;
            seat.ChatbubbleImage.GameObject.SetActive(emoji is not null);
        }
        // The bubble is activated before its animation is started; without that animation state it
        // simply stays shown.
        seat.ChatBubble.SetActive(true);
        if (seat.ChatBubble.GetComponent<Animator>() is { } animator && animator.HasState("MessageBubbleAnimation"))
            animator.Play("MessageBubbleAnimation");
    }

    /// <summary>
    /// The nickname serves as the player id here, and QueueDeparture looks the seat up by it.
    /// </summary>
    private void OnPlayerLeftRoom(RoomPlayer player) => QueueDeparture(player.NickName);
}
