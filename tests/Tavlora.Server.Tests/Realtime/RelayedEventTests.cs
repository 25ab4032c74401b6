/*
 * Compares RoomRelay.TryWriteEvent, which turns the bytes of an incoming "ev" message directly
 * into an outgoing frame, with the longer way through RealtimeJson.ReadClient and
 * RoomRelay.WriteEvent. Inputs it accepts must give the same text both ways, and the others must
 * make it return false. When it returns true the caller holds the frame and releases it after
 * reading its bytes.
 */
using System.Text;
using System.Text.Json;
using Tavlora.Server.Realtime;

namespace Tavlora.Server.Tests.Realtime;

/// <summary>The bytes-to-bytes path of plain events must write exactly what the general path writes, or step aside.</summary>
public sealed class RelayedEventTests
{
    /// <summary>
    /// The rows take in both ends of the code range, 0 and 255, a missing, a null and an empty
    /// payload, the smallest int, and free spacing and member order.
    /// </summary>
    [Theory]
    [InlineData("""{"op":"ev","c":200,"d":"0011AABBCCDDEEFF"}""")]
    [InlineData("""{ "d" : "4 3 1" , "c" : 51 , "op" : "ev" }""")]
    [InlineData("""{"op":"ev","c":0}""")]
    [InlineData("""{"op":"ev","c":255,"d":null}""")]
    [InlineData("""{"op":"ev","c":7,"d":-2147483648}""")]
    [InlineData("""{"op":"ev","c":7,"d":""}""")]
    [InlineData("""{"\u006fp":"ev","c":1}""")] // an escaped key is still the key
    [InlineData("""{"op":"ev","c":7,"d":"hello world, 100% ~ok! #1 (a|b) {x:y} [z] ^_^ $@?=;/"}""")]
    public void A_plain_event_comes_out_as_the_general_path_writes_it(string incoming)
    {
        Assert.True(RoomRelay.TryWriteEvent(Encoding.UTF8.GetBytes(incoming), 3, out var frame));

        // The cast gives null if the general path reads the text as anything else, and the next
        // assertion then fails before any comparison.
        var general = RealtimeJson.ReadClient(Encoding.UTF8.GetBytes(incoming)).Message as RaiseEventRequest;
        Assert.NotNull(general);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // Disposing the writer flushes it; before that the buffer may lack some of the output.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            RoomRelay.WriteEvent(writer, general.Code!.Value, 3, general.Content);
        }
        Assert.Equal(Encoding.UTF8.GetString(buffer.WrittenSpan), Encoding.UTF8.GetString(frame.Bytes.Span));
        // Released only after the comparison, since the frame's bytes are not to be read
        // afterwards.
        frame.Release();
    }

    [Fact]
    public void A_payload_past_the_pooled_size_gets_a_frame_of_its_own()
    {
        // Twice the pooled size, so the payload alone is too long, whatever the members around it
        // add.
        var payload = new string('x', 2 * SharedFrame.PooledBytes);
        Assert.True(RoomRelay.TryWriteEvent(Encoding.UTF8.GetBytes("{\"op\":\"ev\",\"c\":9,\"d\":\"" + payload + "\"}"), 3, out var frame));
        // The literal also pins the layout: the sender is written as "s" between the code and the
        // payload.
        Assert.Equal("{\"op\":\"ev\",\"c\":9,\"s\":3,\"d\":\"" + payload + "\"}", Encoding.UTF8.GetString(frame.Bytes.Span));
        frame.Release();
    }

    /// <summary>
    /// False is no verdict on the message: an escaped quote or an "é" is legal JSON, and the caller
    /// simply has to take the general path.
    /// </summary>
    [Theory]
    [InlineData("""{"op":"ev","c":1,"d":"a\"b"}""")] // an escape
    [InlineData("""{"op":"ev","c":1,"d":"\u0041"}""")]
    [InlineData("""{"op":"ev","c":1,"d":"<b>"}""")] // characters the writer escapes
    [InlineData("""{"op":"ev","c":1,"d":"a+b"}""")]
    [InlineData("""{"op":"ev","c":1,"d":"it's"}""")]
    [InlineData("""{"op":"ev","c":1,"d":"é"}""")]
    [InlineData("""{"op":"ev","c":1,"d":1.5}""")]
    [InlineData("""{"op":"ev","c":1,"d":[1]}""")]
    [InlineData("""{"op":"ev","c":256,"d":1}""")] // out of range: the general path refuses it
    [InlineData("""{"op":"ev","c":-1}""")]
    [InlineData("""{"op":"ev","c":"1"}""")]
    [InlineData("""{"op":"ev","d":1}""")]
    [InlineData("""{"op":"ev","c":1,"c":2}""")] // a key twice
    [InlineData("""{"op":"ev","op":"ev","c":1}""")]
    [InlineData("""{"op":"ev","c":1,"x":1}""")]
    [InlineData("""{"op":"ping","c":1}""")]
    [InlineData("""{"op":"ev","c":1} {}""")]
    [InlineData("""{"op":"ev","c":1""")]
    [InlineData("""[1]""")]
    public void Anything_else_is_left_to_the_general_path(string incoming)
    {
        Assert.False(RoomRelay.TryWriteEvent(Encoding.UTF8.GetBytes(incoming), 3, out _));
    }
}
