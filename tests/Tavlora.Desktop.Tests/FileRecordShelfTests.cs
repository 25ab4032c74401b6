/*
 * Checks the file name FileRecordShelf gives a match record, and that Save writes JSON which reads
 * back the same. xUnit builds a new instance for each case, so each one works in its own temporary
 * folder, which Dispose deletes.
 */
using Tavlora.Contracts.Match;

namespace Tavlora.Desktop.Tests;

/// <summary>The records folder: a record is filed under its match id when that is hex digits, and never outside the folder.</summary>
public sealed class FileRecordShelfTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tavlora-records-").FullName;

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The upper-case end of the first id comes out in lower case. A path or an empty id gives a
    /// name made from the passed UTC time instead, 03:30:00.000 becoming 033000-000.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789ABCDEF", "match-0123456789abcdef0123456789abcdef.json")]
    [InlineData("../../etc/passwd", "match-20270104-033000-000.json")]
    [InlineData("", "match-20270104-033000-000.json")]
    public void A_record_is_filed_under_its_hex_match_id_only(string matchId, string expected) =>
        Assert.Equal(expected, FileRecordShelf.FileName(matchId, new DateTimeOffset(2027, 1, 4, 3, 30, 0, TimeSpan.Zero)));

    [Fact]
    public void A_saved_record_reads_back_as_it_was_and_stays_in_the_folder()
    {
        var record = new MatchRecord(MatchRecord.CurrentFormat, "../escape", "Classic", "TwoPlayer", 10, ["a", "b"], 0, "c", "s", ["", ""], [new MatchEventEntry(MatchWire.Turn, "0;1")], ["a"], [19]);
        var path = new FileRecordShelf(Path.Combine(folder, "records")).Save(record);
        Assert.Equal(Path.Combine(folder, "records"), Path.GetDirectoryName(path));
        // Comparing the JSON text compares the lists by content.
        Assert.Equal(record.ToJson(), MatchRecord.FromJson(File.ReadAllText(path))!.ToJson());
    }
}
