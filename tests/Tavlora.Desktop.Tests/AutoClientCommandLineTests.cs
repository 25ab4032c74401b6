namespace Tavlora.Desktop.Tests;

public sealed class AutoClientCommandLineTests
{
    [Fact]
    public void The_help_documents_the_automatic_client()
    {
        var help = CommandLine.Usage();
        Assert.Contains("--auto --server URL", help, StringComparison.Ordinal);
        Assert.Contains("Places:", help, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "--auto", "--server", "http://127.0.0.1:5280", "--room", "00012345", "--players", "4" }, null)]
    [InlineData(new[] { "--auto", "--room", "private" }, "--server")]
    [InlineData(new[] { "--auto", "--server", "http://127.0.0.1:5280", "--room", "1234" }, "--room")]
    [InlineData(new[] { "--auto", "--server", "http://127.0.0.1:5280", "--speed", "50" }, "--speed")]
    public void The_automatic_client_reads_its_options_and_names_a_bad_one(string[] args, string? complaint)
    {
        var ok = AutoClient.TryParse(args, out var options, out var error);
        if (complaint is null)
        {
            Assert.True(ok, error);
            Assert.Equal(("00012345", 4), (options!.Room, options.Players));
        }
        else
        {
            Assert.False(ok);
            Assert.Contains(complaint, error, StringComparison.Ordinal);
        }
    }
}
