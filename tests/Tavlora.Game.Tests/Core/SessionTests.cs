/*
 * Checks the rules that the rest of the game leans on: stakes and prizes, event numbers, setting
 * defaults, the per-device session, bot seats and the player record. GameManager, GameServices and
 * the clock are found through the running context, so tests that use them work inside Context.Run
 * of a runtime. Seeded randomness and a fixed clock keep the generated values repeatable.
 */
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Platform.InMemory;

namespace Tavlora.Game.Tests.Core;

public class SessionTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Every_table_pays_all_stakes_less_the_commission(int players)
    {
        // The number and the text of each amount are kept separately, so both are compared for all
        // four tables. With two players, stakes of 200 and a commission of 10 the prize would be
        // 390, and its text must be the plain digits "390".
        for (var t = 0; t < 4; t++)
        {
            Assert.Equal(players * StaticStrings.Bid(t, players) - StaticStrings.Commission(t, players), StaticStrings.Prize(t, players));
            var texts = players == 2 ? (StaticStrings.bidValues2pStrings, StaticStrings.prizeValues2pStrings) : (StaticStrings.bidValues4pStrings, StaticStrings.prizeValues4pStrings);
            Assert.Equal(StaticStrings.Bid(t, players).ToString(System.Globalization.CultureInfo.InvariantCulture), texts.Item1[t]);
            Assert.Equal(StaticStrings.Prize(t, players).ToString(System.Globalization.CultureInfo.InvariantCulture), texts.Item2[t]);
        }
    }

    [Fact]
    public void Event_codes_are_the_numbers_on_the_wire()
    {
        // These numbers travel between devices, so renumbering an enum member would make devices
        // with different builds misread each other. The cast goes through byte because that is the
        // size sent.
        Assert.Equal([50, 51, 52], new[] { EnumGame.DiceRoll, EnumGame.PawnMove, EnumGame.PawnRemove }.Select(c => (int)(byte)c));
        // The array must stay in this order: the codes run from 171 for BeginPrivateGame to 179
        // for ReadyToPlay without a gap.
        Assert.Equal(Enumerable.Range(171, 9), new[]
        {
            EnumRoom.BeginPrivateGame, EnumRoom.NextPlayerTurn, EnumRoom.StartWithBots, EnumRoom.StartGame, EnumRoom.SendChatMessage,
            EnumRoom.SendChatEmojiMessage, EnumRoom.AddFriend, EnumRoom.FinishedGame, EnumRoom.ReadyToPlay,
        }.Select(c => (int)(byte)c));
    }

    [Fact]
    public void Absent_device_settings_read_as_on()
    {
        // A new runtime has nothing stored, so GetInt falls back to 0. Zero therefore has to mean
        // "on" for these keys, and code that writes them must keep to that.
        var rt = new GameRuntime();
        foreach (var key in new[] { StaticStrings.SoundsKey, StaticStrings.VibrationsKey, StaticStrings.NotificationsKey, StaticStrings.FriendsRequestesKey, StaticStrings.PrivateRoomKey })
            Assert.Equal(0, rt.Settings.GetInt(key));
    }

    [Fact]
    public void The_session_is_made_once_per_device_and_reset_keeps_the_match_choice()
    {
        var host = new HeadlessHost();
        var a = host.AddDevice();
        var b = host.AddDevice();
        GameManager first = null!, second = null!, other = null!;
        // Instance depends on the context it is read in: twice in one device gives the same
        // object, and another device gets its own.
        a.Context.Run(() =>
        {
            first = GameManager.Instance;
            second = GameManager.Instance;
        });
        b.Context.Run(() => other = GameManager.Instance);
        Assert.Same(first, second);
        Assert.NotSame(first, other);
        Assert.Equal(20f, first.playerTime);
        Assert.Equal(4, first.requiredPlayers);
        Assert.Equal(15000000, first.payoutCoins);

        // Everything set here differs from a fresh match. The reset must clear the match's
        // progress but leave mode and type, which were chosen before it.
        first.mode = MyGameMode.Quick;
        first.type = MyGameType.Private;
        first.gameSceneStarted = true;
        first.opponentsIDs[1] = "x";
        first.readyPlayersCount = 3;
        first.resetAllData();
        Assert.False(first.gameSceneStarted);
        // The count goes back to 1, not to 0.
        Assert.Equal(1, first.readyPlayersCount);
        // The lists keep three entries, one for each possible opponent, and are blanked rather
        // than emptied, so indexing them stays valid after a reset.
        Assert.All(new[] { first.opponentsIDs, first.opponentsNames }, l => Assert.Equal(["", "", ""], l));
        Assert.Equal([null, null, null], first.opponentsAvatars);
        Assert.Equal(MyGameMode.Quick, first.mode);
        Assert.Equal(MyGameType.Private, first.type);
    }

    /// <summary>
    /// The mark counts in capitals only, and it may stand at the very start of the id.
    /// </summary>
    [Theory]
    [InlineData("room_BOT3", true)]
    [InlineData("_BOT0", true)]
    [InlineData("room_bot3", false)]
    public void Seats_whose_id_holds_BOT_are_bots_with_made_up_statistics(string id, bool bot)
    {
        var rt = new GameRuntime(new RuntimeOptions { Random = new SeededRandom(11), RecordLog = true });
        var backend = new InMemoryGameBackend(new InMemoryBackendWorld(), rt.MainThread);
        PlayerObject seat = null!;
        rt.Context.Run(() =>
        {
            // The backend has to be in place before the seat is made, because making a seat for a
            // person requests that player's data at once.
            GameServices.Current.Backend = backend;
            seat = new PlayerObject("name", id, null);
        });
        Assert.Equal(bot, seat.isBot);
        // A person's seat leaves a request line in the log and a bot's seat must not: its data is
        // made up locally.
        Assert.Equal(bot, !rt.LogLines!.Contains("Get player data request: " + id));
        if (!bot)
            return;
        var d = seat.data!;
        Assert.InRange(d.GetPlayedGamesCount(), 500, 999);
        Assert.InRange(d.GetTwoPlayerWins(), 1, 249);
        Assert.InRange(d.GetFourPlayerWins(), 1, 249);
        // Earnings and coins come in whole hundreds, which is why the upper bounds are 4999900 and
        // 999900.
        Assert.InRange(d.GetTotalEarnings(), 1000000, 4999900);
        Assert.Equal(0, d.GetTotalEarnings() % 100);
        var coins = int.Parse(d.data![MyPlayerData.CoinsKey].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(coins, 100, 999900);
        Assert.Equal(0, coins % 100);
    }

    [Fact]
    public void Record_reads_answer_their_fallbacks_and_writes_touch_only_known_keys()
    {
        var rt = new GameRuntime(new RuntimeOptions { WallClock = new FixedWallClock(new DateTime(2026, 12, 22, 10, 0, 0)) });
        rt.Context.Run(() =>
        {
            // No record at all reads as -1 games, which differs from a record without the key:
            // that one reads as 0 at the end of this test.
            var empty = new MyPlayerData();
            Assert.Equal(-1, empty.GetPlayedGamesCount());
            var initial = MyPlayerData.InitialUserData(false);
            // The statistics are left out of the six starting keys, so a device does not write
            // them for a new player.
            Assert.Equal(6, initial.Count);
            Assert.DoesNotContain(MyPlayerData.GamesPlayedKey, initial.Keys);
            Assert.Equal("5000", initial[MyPlayerData.CoinsKey]);
            Assert.Equal("fb", MyPlayerData.InitialUserData(true)[MyPlayerData.AvatarIndexKey]);
            // The wheel's time is stored as the clock's ticks in text, which can be compared
            // exactly because the clock is fixed.
            Assert.Equal(new DateTime(2026, 12, 22, 10, 0, 0).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), initial[MyPlayerData.FortuneWheelLastFreeKey]);
            var record = initial.ToDictionary(kv => kv.Key, kv => new UserDataRecord(kv.Value, DateTimeOffset.UnixEpoch, UserDataPermission.Public));
            var data = new MyPlayerData(record, false);
            // The name is not among the starting keys, so reading it gives the fallback "Error".
            Assert.Equal("Error", data.GetPlayerName());
            // Of these three keys the record holds just the avatar, so that one changes to "7"
            // while the name and the games played are ignored, not added.
            data.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.PlayerName] = "Ada", [MyPlayerData.AvatarIndexKey] = "7", [MyPlayerData.GamesPlayedKey] = "3" });
            Assert.Equal("Error", data.GetPlayerName());
            Assert.Equal("7", data.GetAvatarIndex());
            // The statistics are the server's: a new record has none, and reads them as 0.
            Assert.Equal(0, data.GetPlayedGamesCount());
        });
    }
}
