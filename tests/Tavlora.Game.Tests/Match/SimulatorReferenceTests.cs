using System.IO.Compression;
using System.Text.Json.Nodes;
using Tavlora.Game.Core;
using Tavlora.Game.Match.Simulation;

namespace Tavlora.Game.Tests.Match;

/// <summary>
/// The simulator on the rules writes, line for line, the traces recorded from the scene-driven
/// simulator before the rules moved (tests/Tavlora.Rules.Tests/Traces), from the seed alone: the same
/// bot values, first seat, rolls, moves, boards and places. The one mend of the format shows on the
/// line of an arrival that finishes seats, which now marks them finished.
/// </summary>
public sealed class SimulatorReferenceTests
{
    public static TheoryData<string> Traces() => [.. Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Traces"), "*.jsonl.gz").Select(f => Path.GetFileName(f))];

    [Theory]
    [MemberData(nameof(Traces))]
    public void The_same_seed_plays_the_same_match_as_before(string file)
    {
        // Names read Mode-Players-seedS.jsonl.gz or Mode-Players-seedS-matchK.jsonl.gz.
        var parts = file[..^".jsonl.gz".Length].Split('-');
        var mode = Enum.Parse<MyGameMode>(parts[0]);
        var players = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        var seed = ulong.Parse(parts[2]["seed".Length..], System.Globalization.CultureInfo.InvariantCulture);
        var expected = WithFinishedMarkedOnArrival(Read(file));
        var options = new SimulationOptions { Players = players, Mode = mode, Seed = seed };
        var written = new StringWriter { NewLine = "\n" };
        if (parts.Length == 4)
        {
            MatchSimulator.PlayOne(options, int.Parse(parts[3]["match".Length..], System.Globalization.CultureInfo.InvariantCulture), written);
        }
        else
        {
            var matches = expected.Count(l => l.StartsWith("{\"ev\":\"match\"", StringComparison.Ordinal));
            MatchSimulator.RunMatches(options with { Matches = matches }, written);
        }
        var actual = written.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(expected.Count, actual.Length);
        for (var i = 0; i < expected.Count; i++)
            Assert.True(expected[i] == actual[i], $"line {i + 1} differs:\n  before: {expected[i]}\n  now:    {actual[i]}");

        // Without a trace the simulator plays in place: the same places and turns.
        var traced = MatchSimulator.RunMatches(options with { Matches = 1 }, new StringWriter());
        var untraced = MatchSimulator.RunMatches(options with { Matches = 1 }, null);
        Assert.Equal(traced.Matches[0].Places, untraced.Matches[0].Places);
        Assert.Equal(traced.Matches[0].Turns, untraced.Matches[0].Turns);
    }

    /// <summary>Every arrival line before a run of finish lines, with those seats marked finished.</summary>
    internal static List<string> WithFinishedMarkedOnArrival(List<string> lines)
    {
        var result = new List<string>(lines);
        for (var i = 0; i < lines.Count; i++)
        {
            if (!lines[i].StartsWith("{\"ev\":\"arrive\"", StringComparison.Ordinal))
                continue;
            var arrive = JsonNode.Parse(lines[i])!;
            var changed = false;
            for (var j = i + 1; j < lines.Count && lines[j].StartsWith("{\"ev\":\"finish\"", StringComparison.Ordinal); j++)
            {
                var seat = (int)JsonNode.Parse(lines[j])!["seat"]!;
                arrive["finished"]![seat] = true;
                changed = true;
            }
            if (changed)
                result[i] = arrive.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        }
        return result;
    }

    private static List<string> Read(string file)
    {
        using var stream = new GZipStream(File.OpenRead(Path.Combine(AppContext.BaseDirectory, "Traces", file)), CompressionMode.Decompress);
        using var reader = new StreamReader(stream);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
            lines.Add(line);
        return lines;
    }
}
