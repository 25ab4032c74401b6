/*
 * Checks the file-backed settings and credential stores by writing through one instance and
 * reading through a second on the same path, so the values have to come from disk. xUnit creates a
 * new test object for each case, which gives each its own temporary directory, and Dispose deletes
 * it with its contents.
 */
using Tavlora.Engine.Storage;

namespace Tavlora.Engine.Tests.Core;

public sealed class StorageTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tavlora-settings-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Settings_persist_by_type_and_absent_keys_read_as_the_default()
    {
        var path = Path.Combine(dir, "settings.json");
        var store = new FileSettingsStore(path);
        store.SetInt("EnableSounds", 1);
        store.SetFloat("Volume", 0.25f);
        store.SetString("Name", "Ada ;\"quoted\"");
        // No save call comes before this, so each setter must have written the file by the time it
        // returns.
        var again = new FileSettingsStore(path);
        Assert.Equal(1, again.GetInt("EnableSounds"));
        Assert.Equal(0.25f, again.GetFloat("Volume"));
        Assert.Equal("Ada ;\"quoted\"", again.GetString("Name"));
        Assert.Equal(0, again.GetInt("EnableVibrations"));
        // The key exists but holds a string, so reading it as an int gives the caller's default
        // instead of converting or throwing.
        Assert.Equal(7, again.GetInt("Name", 7));
        again.DeleteKey("Name");
        Assert.False(new FileSettingsStore(path).HasKey("Name"));
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// The cases are JSON cut short, a root that isn't an object, an entry with an unknown type
    /// mark, and text that isn't JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"EnableSounds\":{\"t\":\"i\",\"v\":1")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"EnableSounds\":{\"t\":\"q\",\"v\":1}}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_settings_file_is_set_aside_and_replaced_by_defaults(string content)
    {
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, content);
        var store = new FileSettingsStore(path);
        Assert.Equal(0, store.GetInt("EnableSounds"));
        // The old content is kept word for word beside the settings file, and the store stays
        // usable for new writes.
        Assert.Equal(content, File.ReadAllText(path + ".damaged"));
        store.SetInt("EnableSounds", 1);
        Assert.Equal(1, new FileSettingsStore(path).GetInt("EnableSounds"));
    }

    [Fact]
    public void The_credential_file_is_readable_only_by_its_user()
    {
        // The "creds" directory doesn't exist yet, so the store has to create it.
        var path = Path.Combine(dir, "creds", "credentials.json");
        var store = new FileCredentialStore(path);
        store.Set("password", "s3cret");
        Assert.Equal("s3cret", new FileCredentialStore(path).Get("password"));
        // Unix file modes aren't supported on Windows. Elsewhere the mode must equal owner read
        // and write exactly, with no group or other bits.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        store.Delete("password");
        Assert.Null(new FileCredentialStore(path).Get("password"));
    }
}
