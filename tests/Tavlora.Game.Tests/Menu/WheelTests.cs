/*
 * Covers the fortune wheel from its weighted draw up to the open card. The first tests call the
 * static draw and easing methods directly. The others open the wheel in a rig, press its button,
 * and compare the sector, angle, texts and coins on the client with what the server holds. Pumping
 * lets the server's answers arrive, while running for some seconds moves the animation and the
 * timers. The free spin is timed by the server, by the device when there is no backend, or not at
 * all while the server fails to answer.
 */
using Tavlora.Engine.Core;
using Tavlora.Game.Core;
using Tavlora.Game.Match.Wheel;

namespace Tavlora.Game.Tests.Menu;

public sealed class WheelTests
{
    /// <summary>Answers the bounds asked for, lowest then highest, to show which values a draw can take.</summary>
    private sealed class EdgeRandom : IRandomSource
    {
        /// <summary>
        /// Keeps the bounds of each whole-number request, so a test can check the range asked for
        /// as well as the sector that came out.
        /// </summary>
        public List<(int Min, int Max)> Asked { get; } = [];
        public bool High { get; set; }

        public int Range(int minInclusive, int maxExclusive)
        {
            Asked.Add((minInclusive, maxExclusive));
            // The upper bound is exclusive, so the highest value a draw can return is one below
            // it.
            return High ? maxExclusive - 1 : minInclusive;
        }

        public float Range(float minInclusive, float maxInclusive) => minInclusive;

        public float Value => 0;
    }

    [Fact]
    public void The_draw_runs_from_one_to_total_less_one_so_the_last_sector_has_one_chance_fewer()
    {
        int[] weights = [100, 100, 100, 100];
        // With a total of 400 the draw gives 1 to 399. Values 1 to 100 fall in sector 0, 101 to
        // 200 in sector 1, 201 to 300 in sector 2, and 301 to 399 in sector 3, which therefore has
        // 99.
        var wins = Enumerable.Range(1, 399).GroupBy(r => FortuneWheelManager.SectorFor(weights, r)).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<int, int> { [0] = 100, [1] = 100, [2] = 100, [3] = 99 }, wins);
        var edge = new EdgeRandom();
        Assert.Equal(0, FortuneWheelManager.DrawSector(weights, edge));
        edge.High = true;
        Assert.Equal(3, FortuneWheelManager.DrawSector(weights, edge));
        Assert.All(edge.Asked, a => Assert.Equal((1, 400), a));
    }

    [Fact]
    public void Every_sector_of_the_screen_can_be_drawn()
    {
        var weights = WheelScreen.Layout.Select(s => s.Weight).ToArray();
        // The fixed seed makes each run draw the same series. The loop stops as soon as all
        // sectors have come up, and the cap of 20000 ends it if one cannot.
        var random = new SeededRandom(11);
        var drawn = new HashSet<int>();
        for (var i = 0; i < 20000 && drawn.Count < weights.Length; i++)
            drawn.Add(FortuneWheelManager.DrawSector(weights, random));
        Assert.Equal(weights.Length, drawn.Count);
        // A sector of weight 0 is never drawn; with all weights zero the preset first sector stands.
        Assert.Equal(1, FortuneWheelManager.SectorFor([0, 5, 0], 3));
        Assert.Equal(0, FortuneWheelManager.DrawSector([0, 0], random));
    }

    /// <summary>
    /// Smootherstep is 6t⁵ − 15t⁴ + 10t³. At 0.25 that is 0.005859375 − 0.05859375 + 0.15625 =
    /// 0.103515625.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(0.25f, 0.103515625f)]
    public void The_spin_follows_smootherstep(float t, float expected) =>
        Assert.Equal(expected, FortuneWheelManager.Smootherstep(t), 5);

    private static FortuneWheelManager OpenWheel(MenuRig rig)
    {
        rig.Run(rig.Menu.WheelScreen.Open);
        // The pump lets the wheel's first question to the server be answered before a test presses
        // the button or reads the timer.
        rig.Pump();
        return rig.Menu.WheelScreen.Manager;
    }

    [Fact]
    public void A_paid_spin_is_charged_and_drawn_by_the_server_and_the_wheel_turns_to_its_sector_over_four_seconds()
    {
        // 300 coins are just the cost of one paid spin, so the balance afterwards is the prize
        // alone.
        var rig = new MenuRig(coins: 300);
        var wheel = OpenWheel(rig);
        rig.Run(wheel.TurnWheelButtonClick);
        Assert.True(wheel.IsSpinRequested);
        // A second press while the server answers asks nothing more.
        rig.Run(wheel.TurnWheelButtonClick);
        rig.Pump(1);
        Assert.Equal(1, rig.Backend.Calls.Count(c => c == nameof(Tavlora.Game.Platform.InMemory.InMemoryGameBackend.SpinWheel)));
        // The sector is known as soon as the answer arrives, well before the wheel stops, so the
        // balance can be checked while it still turns.
        var sector = wheel.FinalSectorIndex;
        var coins = WheelScreen.Layout[sector].Coins;
        // One step at the server: the cost taken and the sector paid.
        Assert.Equal((coins, (long)coins), (rig.Online.playerCoins, rig.ServerCoins));
        // The wheel makes five full turns, 1800 degrees, and then goes on to the angle of its
        // sector.
        var final = 1800 + FortuneWheelManager.SectorAngle(sector, wheel.Sectors.Length);
        Assert.Equal(final, wheel.FinalAngle);
        Assert.Equal("-300", wheel.DeltaCoinsText!.Value);
        rig.Run(2);
        // Two of the four seconds are half the time, where the easing curve also stands at one
        // half. The margin of five hundredths leaves room for the length of a frame.
        Assert.InRange(wheel.CurrentAngle, final * 0.45f, final * 0.55f);
        Assert.True(wheel.IsSpinning);
        // Together with the two seconds before, this passes the four-second mark, so the wheel
        // must rest exactly on its final angle.
        rig.Run(2.1);
        Assert.False(wheel.IsSpinning);
        Assert.Equal(final, wheel.Circle!.Rect.Rotation);
        Assert.Equal("+" + coins, wheel.DeltaCoinsText!.Value);
        // The amount on the wheel gets a second to reach the new balance.
        rig.Run(1);
        Assert.Equal(coins, wheel.CurrentCoinsAmount);
        // The next spin starts where this one stopped.
        rig.SetCoins(300);
        rig.Run(wheel.TurnWheelButtonClick);
        rig.Pump(1);
        rig.Run(0.05);
        // 1800 is a multiple of 360, so the remainder keeps only the part that leads to the
        // sector. A spin that began again from 0 would still be below most such angles after 0.05
        // seconds.
        Assert.True(wheel.CurrentAngle >= final % 360);
    }

    [Fact]
    public void A_new_players_first_spin_is_free_and_then_the_wait_starts_on_the_servers_clock()
    {
        var rig = new MenuRig(spunBefore: false);
        var wheel = OpenWheel(rig);
        rig.Run(0.1);
        Assert.True(wheel.IsFreeTurnAvailable);
        Assert.Equal("Ready!", wheel.NextFreeTurnTimerText!.Value);
        rig.Run(wheel.TurnWheelButtonClick);
        rig.Pump(1);
        var prize = WheelScreen.Layout[wheel.FinalSectorIndex].Coins;
        // The prize is added and no cost taken off, which is what makes the spin free.
        Assert.Equal(MenuRig.StartCoins + prize, rig.ServerCoins);
        rig.Run(0.5);
        Assert.False(wheel.IsFreeTurnAvailable);
        // The wait is three hours. Half a second into it the text already shows one second less,
        // since part seconds are dropped.
        Assert.Equal("02:59:59", wheel.NextFreeTurnTimerText!.Value);
        // A second spin now is a paid one.
        rig.Run(4);
        rig.Run(wheel.TurnWheelButtonClick);
        rig.Pump(1);
        Assert.Equal(MenuRig.StartCoins + prize - 300 + WheelScreen.Layout[wheel.FinalSectorIndex].Coins, rig.ServerCoins);
    }

    [Fact]
    public void A_spin_whose_card_is_closed_finishes_and_its_prize_stays_through_a_new_menu()
    {
        var rig = new MenuRig();
        var wheel = OpenWheel(rig);
        rig.Run(wheel.TurnWheelButtonClick);
        rig.Pump(1);
        var sector = wheel.FinalSectorIndex;
        // Worked out from the server's answer before the card closes; closing and reopening must
        // not change it.
        var expected = MenuRig.StartCoins - 300 + WheelScreen.Layout[sector].Coins;
        rig.Run(1);
        rig.Run(rig.Menu.WheelScreen.Panel.Close);
        // Three seconds of the spin were left when the card closed, so five are enough for it to
        // be over.
        rig.Run(5);
        rig.Run(rig.Menu.WheelScreen.Open);
        rig.Pump(1);
        // Shown finished, on the sector the server chose.
        Assert.False(wheel.IsSpinning);
        Assert.Equal(1800 + FortuneWheelManager.SectorAngle(sector, wheel.Sectors.Length), wheel.CurrentAngle);
        Assert.Equal(expected, rig.ServerCoins);

        // Mid-spin, the game goes back through a new menu: the result was the server's from the first moment.
        rig.SetCoins(1000);
        rig.Run(wheel.TurnWheelButtonClick);
        rig.Pump(1);
        var second = 1000 - 300 + WheelScreen.Layout[wheel.FinalSectorIndex].Coins;
        rig.Run(0.5);
        // The new menu replaces the one whose wheel is still turning. The 16 seconds that follow
        // leave time for the balance to be read again, which would show a prize lost or paid
        // twice.
        rig.LoadMenu();
        rig.Run(16);
        Assert.Equal((second, (long)second), (rig.Online.playerCoins, rig.ServerCoins));
        // The menu's balance is written as plain digits, unlike the wheel's counter, which groups
        // them in threes.
        Assert.Equal(second.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Menu.Balance.Value);
    }

    [Fact]
    public void The_wheels_counter_follows_the_balance_between_spins()
    {
        var rig = new MenuRig();
        var wheel = OpenWheel(rig);
        Assert.Equal(MenuRig.StartCoins, wheel.CurrentCoinsAmount);
        // Coins spent in the shop (or on another device) reach the open wheel.
        rig.SetCoins(1234);
        rig.Run(1);
        Assert.Equal(1234, wheel.CurrentCoinsAmount);
        Assert.Equal("1 234", wheel.CurrentCoinsText!.Value);
    }

    [Fact]
    public void The_free_spin_timer_runs_across_midnight_and_is_ready_when_the_wait_is_over()
    {
        // No backend answers here: the device's calendar decides, as on a device without a server.
        var rig = new MenuRig(now: new DateTime(2026, 3, 14, 23, 0, 0, DateTimeKind.Local), loadMenu: false);
        // The backend is removed before the menu loads, so the wheel never gets an answer from a
        // server and takes the device as its time source.
        rig.Run(() => Tavlora.Game.Platform.GameServices.Current.Backend = null);
        rig.LoadMenu();
        var wheel = rig.Menu.WheelScreen.Manager;
        wheel.TimerMaxHours = 2;
        // The time of the last free spin is put both in the device's settings and in the player's
        // data, with the same ticks.
        rig.Runtime.Settings.SetString(FortuneWheelManager.LAST_FREE_TURN_TIME_NAME, rig.Ticks(rig.Calendar.LocalNow));
        rig.Run(() =>
        {
            rig.Session.myPlayerData.data![MyPlayerData.FortuneWheelLastFreeKey] = new(rig.Ticks(rig.Calendar.LocalNow), DateTimeOffset.UnixEpoch, Tavlora.Game.Platform.UserDataPermission.Public);
            rig.Menu.WheelScreen.Open();
        });
        rig.Pump();
        Assert.Equal(FreeSpinTimeSource.Device, wheel.TimeSource);
        rig.Run(1);
        Assert.Equal("01:59:59", wheel.NextFreeTurnTimerText!.Value);
        // Two hours from 23:00 end at 01:00 the next day, so one second is left here. A count that
        // looked only at the time of day would go wrong past midnight.
        rig.Calendar.LocalNow = new DateTime(2026, 3, 15, 0, 59, 59, DateTimeKind.Local);
        rig.Pump(1);
        Assert.Equal("00:00:01", wheel.NextFreeTurnTimerText!.Value);
        Assert.False(wheel.IsFreeTurnAvailable);
        // The wait ends at exactly 01:00:00; the last instant already counts as ready.
        rig.Calendar.LocalNow = new DateTime(2026, 3, 15, 1, 0, 0, DateTimeKind.Local);
        rig.Pump(1);
        Assert.Equal("Ready!", wheel.NextFreeTurnTimerText!.Value);
        Assert.True(wheel.IsFreeTurnAvailable);
        Assert.True(wheel.FreeTurnButton!.Interactable);
        Assert.True(wheel.FreeTurnIndicator!.ActiveSelf);
        var before = rig.Online.playerCoins;
        rig.Run(wheel.TurnWheelButtonClick);
        Assert.Equal(before, rig.Online.playerCoins);
        // The press itself stores the new time, so the next wait starts at once and not when the
        // wheel stops.
        Assert.Equal(rig.Ticks(rig.Calendar.LocalNow), rig.Runtime.Settings.GetString(FortuneWheelManager.LAST_FREE_TURN_TIME_NAME));
        Assert.False(wheel.IsFreeTurnAvailable);
    }

    [Fact]
    public void A_device_clock_set_forward_grants_no_free_spin_where_the_server_answers()
    {
        var rig = new MenuRig(loadMenu: false);
        var start = rig.Calendar.LocalNow;
        // The server recorded the last free spin ten minutes ago.
        rig.AdminWorld.TookFreeSpin(rig.AdminUserId, new DateTimeOffset(start.AddMinutes(-10)));
        rig.ServerNow = new DateTimeOffset(start);
        rig.LoadMenu();
        // Then the player moves the device's calendar a day forward.
        rig.Calendar.LocalNow = start.AddDays(1);
        var wheel = OpenWheel(rig);
        rig.Run(0.5);
        Assert.Equal(FreeSpinTimeSource.Server, wheel.TimeSource);
        Assert.False(wheel.IsFreeTurnAvailable);
        // Of the three hours ten minutes are gone, and half a second more turns 02:50:00 into
        // 02:49:59. By the device's calendar, a day ahead, the wait would be long over.
        Assert.Equal("02:49:59", wheel.NextFreeTurnTimerText!.Value);
        // The server's clock, not the device's, brings the spin.
        rig.Host.FrameStep = 5;
        // 2 hours 49 minutes leave just under a minute of the wait, and the 61 seconds after that
        // pass its end. The larger frame step gets through this time in fewer frames.
        rig.Run((2 * 3600) + (49 * 60));
        Assert.False(wheel.IsFreeTurnAvailable);
        rig.Run(61);
        Assert.True(wheel.IsFreeTurnAvailable);
    }

    [Fact]
    public void No_free_spin_is_given_while_the_server_cannot_be_asked()
    {
        var rig = new MenuRig(loadMenu: false);
        rig.Backend.Fault = op => op == "GetWheel" ? new Tavlora.Game.Platform.BackendError("ServiceUnavailable", "down", "") : null;
        // By the device's own record the last free spin was two days ago, which would be long
        // enough. The wheel must still refuse, because a backend is set and its failure does not
        // hand the decision to the device.
        rig.Runtime.Settings.SetString(FortuneWheelManager.LAST_FREE_TURN_TIME_NAME, rig.Ticks(rig.Calendar.LocalNow.AddDays(-2)));
        rig.LoadMenu();
        var wheel = OpenWheel(rig);
        rig.Run(1);
        Assert.Equal(FreeSpinTimeSource.Unavailable, wheel.TimeSource);
        Assert.False(wheel.IsFreeTurnAvailable);
        rig.Backend.Fault = null;
        // The wheel asks again by itself after the retry time; the extra second lets that question
        // go out and be answered.
        rig.Run(FortuneWheelManager.ServerRetrySeconds + 1);
        Assert.Equal(FreeSpinTimeSource.Server, wheel.TimeSource);
    }

    /// <summary>
    /// The setting works in reverse: 0 leaves notifications on and 1 turns them off.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_reminder_follows_the_notification_setting(int setting, bool scheduled)
    {
        var rig = new MenuRig(loadMenu: false);
        rig.Runtime.Settings.SetInt(StaticStrings.NotificationsKey, setting);
        // A reminder with the same id is already waiting. It must be cancelled in both cases, and
        // with notifications on, a new one with the wheel's own delay and text takes its place.
        rig.Platform.ScheduleNotification(new Engine.Hosting.LocalNotification(FortuneWheelManager.ReminderId, TimeSpan.FromHours(9), "old", "old", Color.White));
        rig.LoadMenu();
        OpenWheel(rig);
        Assert.Contains(FortuneWheelManager.ReminderId, rig.Platform.CancelledNotifications);
        Assert.Equal(scheduled, rig.Platform.Notifications.ContainsKey(FortuneWheelManager.ReminderId));
        Assert.Contains(scheduled ? "Start notification" : "Notification disabled", rig.Log);
        if (scheduled)
        {
            var n = rig.Platform.Notifications[FortuneWheelManager.ReminderId];
            Assert.Equal(TimeSpan.FromHours(WheelScreen.FreeSpinHours), n.Delay);
            Assert.Equal("Tavlora", n.Title);
            Assert.Equal("Get your FREE fortune spin!", n.Text);
            Assert.Equal(new Color(255, 68, 68, 255), n.Colour);
        }
    }

    [Fact]
    public void A_wait_of_a_day_or_more_counts_only_its_hours_minutes_and_seconds()
    {
        var rig = new MenuRig(loadMenu: false);
        rig.Run(() => Tavlora.Game.Platform.GameServices.Current.Backend = null);
        rig.LoadMenu();
        var wheel = rig.Menu.WheelScreen.Manager;
        // One second into a wait of 25 hours, 24:59:59 are left. That is one day and 00:59:59, and
        // the text leaves the day out.
        wheel.TimerMaxHours = 25;
        rig.Run(() =>
        {
            rig.Session.myPlayerData.data![MyPlayerData.FortuneWheelLastFreeKey] = new(rig.Ticks(rig.Calendar.LocalNow), DateTimeOffset.UnixEpoch, Tavlora.Game.Platform.UserDataPermission.Public);
            rig.Menu.WheelScreen.Open();
        });
        rig.Run(1);
        Assert.Equal("00:59:59", wheel.NextFreeTurnTimerText!.Value);
    }
}
