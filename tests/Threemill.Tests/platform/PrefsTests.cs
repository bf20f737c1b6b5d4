/*
 * Checks that the preference store survives restarts and damaged files, and that profile locks
 * keep two clients apart. A restart is played by opening a second LocalPrefs on the same path,
 * with no save or close call on the first, so each write must already be on disk.
 */
using Threemill.Platform;

namespace Threemill.Tests.Platform;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's files.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("threemill-prefs-").FullName;
    string file => Path.Combine(dir, "prefs.json");

    [Fact]
    public void Unwritten_keys_read_zero_or_empty_and_writes_survive_a_restart()
    {
        var a = new LocalPrefs(file);
        Assert.Equal(0, a.GetInt("pot"));
        Assert.Equal("", a.GetString("uservalue"));
        a.SetInt("pot", 1);
        a.SetString("uservalue", "Ab3 é\"quoted\"");
        Assert.Equal(1, a.GetInt("pot"));

        var b = new LocalPrefs(file);
        Assert.Equal(1, b.GetInt("pot"));
        Assert.Equal("Ab3 é\"quoted\"", b.GetString("uservalue"));
        Assert.Equal(0, b.GetInt("Pot")); // keys are case-sensitive
    }

    [Fact]
    public void A_save_torn_halfway_leaves_the_last_complete_store()
    {
        var a = new LocalPrefs(file);
        a.SetInt("youlost", 1);
        // A crash while writing the next save leaves a partial temporary file behind.
        File.WriteAllText(file + ".tmp", "{\"ints\":{\"youlost\":0,\"rewa");
        Assert.Equal(1, new LocalPrefs(file).GetInt("youlost"));

        // A store damaged outside the game falls back to the copy kept before the last save.
        a.SetInt("rew", 2);
        File.WriteAllText(file, "{\"ints\":{\"you");
        var c = new LocalPrefs(file);
        Assert.Equal(1, c.GetInt("youlost"));
        // Writing after a recovery must replace the damaged file with a readable one.
        c.SetInt("first", 1);
        Assert.Equal(1, new LocalPrefs(file).GetInt("first"));
    }

    [Fact]
    public void Two_clients_get_different_profiles_and_a_named_profile_in_use_is_refused()
    {
        using var first = ProfileLock.Acquire(null, dir);
        using var second = ProfileLock.Acquire(null, dir);
        Assert.NotEqual(first.Name, second.Name);
        // A taken name fails with IOException, a name that is not valid with ArgumentException.
        Assert.Throws<IOException>(() => ProfileLock.Acquire(first.Name, dir));
        Assert.Throws<ArgumentException>(() => ProfileLock.Acquire("../escape", dir));
        // Frees the name for the next unnamed request. The using disposes this lock again at the
        // end, so a second Dispose must do no harm.
        first.Dispose();
        using var again = ProfileLock.Acquire(null, dir);
        Assert.Equal(first.Name, again.Name);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);
}
