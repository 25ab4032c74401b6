using Tavlora.Game.Core;
using Tavlora.Game.Ludo;
using Tavlora.Game.Match;
using Tavlora.Game.Match.Simulation;

namespace Tavlora.Game.Multiplayer;

/// <summary>
/// The match trace of one device of an online match, written so that every device of the match writes
/// the same lines: squares named as on a board turned to seat 0, no candidate lines (only the chooser
/// knows them), and the lines a device learns of during a move written after the move has settled.
/// </summary>
public static class OnlineTrace
{
    /// <summary>Starts tracing the match of <paramref name="scene"/> (set up already) into <paramref name="output"/>; writes the header.</summary>
    public static MatchTraceWriter Start(TextWriter output, GameSceneObjects scene)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(scene);
        var gui = scene.Gui;
        var lines = new SettlingWriter(output, () => scene.Board.Controller.WalksInFlight > 0);
        var shift = BoardShiftOfSeatZero(gui);
        var tracer = new MatchTraceWriter(lines, scene, id => SquareRelativeToSeatZero(id, shift)) { WriteCandidates = false };
        scene.Board.Controller.Observer = tracer;
        gui.TurnStarted += tracer.Turn;
        gui.SeatFinished += tracer.Finish;
        gui.SeatLeft += tracer.Leave;
        var bots = gui.playerObjects.Any(s => s.isBot);
        tracer.Match(0, GameManager.Instance.mode, bots ? GameManager.Instance.botDiceValues : []);
        return tracer;
    }

    /// <summary>The board position at which this device shows seat 0 (the local player sits at position 0).</summary>
    public static int BoardShiftOfSeatZero(GameGUIController gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        var n = gui.playerObjects.Count;
        if (n == 0)
            return 0;
        // Three seats sit by seat index around all four positions, so a device shows seat 0 at -myIndex.
        if (n == 3)
            return (4 - gui.myIndex) % 4;
        var k = ((0 - gui.myIndex) % n + n) % n;
        return n == 2 && gui.SecondPlayerOnDiagonal && k == 1 ? 2 : k;
    }

    /// <summary>A square id as it would read on a board turned so that seat 0 sits at position 0.</summary>
    public static int SquareRelativeToSeatZero(int id, int shift)
    {
        const int track = LudoBoardLayout.TrackLength;
        const int column = LudoBoardLayout.HomeColumnLength;
        const int columns = track + 4 * column;
        if (id < track)
            return ((id - shift * LudoBoardLayout.ArmLength) % track + track) % track;
        if (id < columns)
        {
            var pos = (id - track) / column;
            return track + ((pos - shift + 4) % 4 * column) + (id - track) % column;
        }
        return columns + ((id - columns - shift) % 4 + 4) % 4;
    }

    /// <summary>
    /// Holds trace lines written while a move is still under way and writes them after the line that
    /// settles it: the device that plays a seat learns of its finish during the last move's arrival,
    /// the others only afterwards, and their traces must read alike.
    /// </summary>
    private sealed class SettlingWriter(TextWriter inner, Func<bool> moving) : TextWriter
    {
        private readonly List<string> deferred = [];

        public override System.Text.Encoding Encoding => inner.Encoding;

        private static bool IsFinish(string line) => line.Contains("\"ev\":\"finish\"", StringComparison.Ordinal);

        public override void WriteLine(string? value)
        {
            if (moving() && value is not null && !value.Contains("\"ev\":\"move\"", StringComparison.Ordinal))
            {
                deferred.Add(value);
                return;
            }
            inner.WriteLine(value is not null && deferred.Count > 0 ? NotYetFinished(value) : value);
            Flush();
        }

        // A finish learnt of during the move is written after the move's arrival, and the arrival
        // reads as the other devices see it then: that seat not finished yet.
        private string NotYetFinished(string arrive)
        {
            const string key = "\"finished\":[";
            var at = arrive.IndexOf(key, StringComparison.Ordinal);
            if (at < 0)
                return arrive;
            var end = arrive.IndexOf(']', at);
            var flags = arrive[(at + key.Length)..end].Split(',');
            foreach (var line in deferred.Where(IsFinish))
            {
                var seatAt = line.IndexOf("\"seat\":", StringComparison.Ordinal) + 7;
                var seatEnd = line.IndexOf(',', seatAt);
                if (int.TryParse(line[seatAt..seatEnd], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var seat) && seat >= 0 && seat < flags.Length)
                    flags[seat] = "false";
            }
            return arrive[..(at + key.Length)] + string.Join(',', flags) + arrive[end..];
        }

        public override void Flush()
        {
            // The finisher's own device hands the turn on inside its finish; the others learn of the
            // finish first and of the turn after it. Finishes go first so that every device reads alike.
            foreach (var line in deferred.Where(IsFinish).Concat(deferred.Where(l => !IsFinish(l))))
                inner.WriteLine(line);
            deferred.Clear();
            inner.Flush();
        }
    }
}
