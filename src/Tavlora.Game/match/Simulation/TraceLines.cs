using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tavlora.Game.Match.Simulation;

/// <summary>Writes the JSON objects of a match trace, one per line (docs/simulator.md describes the format).</summary>
public sealed class TraceLines
{
    // Only quotes, backslashes and control characters are escaped, as the format promises.
    private static readonly JsonWriterOptions LineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly TextWriter output;
    private readonly ArrayBufferWriter<byte> buffer = new(256);

    public TraceLines(TextWriter output)
    {
        this.output = output ?? throw new ArgumentNullException(nameof(output));
        Json = new Utf8JsonWriter(buffer, LineOptions);
    }

    /// <summary>The line being written, between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public Utf8JsonWriter Json { get; }

    public void Begin(string ev)
    {
        buffer.ResetWrittenCount();
        Json.Reset(buffer);
        Json.WriteStartObject();
        Json.WriteString("ev", ev);
    }

    public void End()
    {
        Json.WriteEndObject();
        Json.Flush();
        if (!closed)
            output.WriteLine(Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    private bool closed;

    /// <summary>Writes out whatever the output still holds back; no line is written after this.</summary>
    public void Close()
    {
        output.Flush();
        closed = true;
    }

    public void Ints(string? name, IEnumerable<int> values)
    {
        if (name is null)
            Json.WriteStartArray();
        else
            Json.WriteStartArray(name);
        foreach (var v in values)
            Json.WriteNumberValue(v);
        Json.WriteEndArray();
    }

    public void Bools(string name, IEnumerable<bool> values)
    {
        Json.WriteStartArray(name);
        foreach (var v in values)
            Json.WriteBooleanValue(v);
        Json.WriteEndArray();
    }

    /// <summary>A line with one seat field: turn, finish's first half, leave.</summary>
    public void SeatLine(string ev, int seat)
    {
        Begin(ev);
        Json.WriteNumber("seat", seat);
        End();
    }
}
