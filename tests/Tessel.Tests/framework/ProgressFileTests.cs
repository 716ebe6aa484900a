/*
 * Plays a whole collection through the hub with preferences stored on disk, then parses the file
 * itself and compares its contents with a predicted set. The scene is disposed first and the
 * preferences after it, and only then is the file read. Going through the raw JSON instead of the
 * preferences interface means that an unexpected key, section or value type makes the test fail.
 */
using System.Text.Json;
using Tessel.Platform.Logging;
using Tessel.Platform.Storage;
using Tessel.Tests.Support;

namespace Tessel.Tests.Framework;

public sealed class ProgressFileTests : SceneTest, IDisposable
{
    /// <summary>
    /// A new GUID gives each test instance its own folder, so parallel or repeated runs cannot read
    /// each other's file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessel-progress-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test may fail before anything is written, and deleting a folder that does not exist
        // would throw and hide that failure.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void A_scripted_play_leaves_exactly_the_predicted_keys_in_the_preferences_file()
    {
        int[] stars = [3, 2, 1, 3, 2, 1, 3, 2, 1, 2];
        var prefs = new JsonFilePreferences(_folder, new Log());
        using (var scene = new ProgressScene([10, 4], prefs: prefs))
        {
            for (int level = 0; level < 10; level++)
            {
                scene.hub.LevelCompleted(0, level, stars[level]);
                scene.host.Step();
            }

            // Replays: fewer stars change nothing, more stars are kept, the last level announces its collection again.
            scene.hub.LevelCompleted(0, 0, 1);
            scene.hub.LevelCompleted(0, 2, 3);
            scene.hub.LevelCompleted(0, 9, 3);
            // By now the end of collection 0 has opened level 0 of collection 1, so this call is
            // what opens levels 1 to 3 there; completed levels keep state 2.
            scene.store.UnlockAllLevels();
            scene.host.Step();
            // Thirteen completions were raised, ten first ones and three replays, and only the
            // first ones pay.
            Assert.Equal(10, scene.coins!.awards.Count);
        }

        prefs.Dispose();

        // State 1 is open and 2 is completed. Level 10 of collection 0 is expected although its
        // levels end at 9, because completing a level opens the index after it.
        var expected = new SortedDictionary<string, int>(StringComparer.Ordinal)
        {
            ["collection.0.state"] = 1,
            ["collection.0.level.10.state"] = 1,
            ["collection.1.state"] = 1,
            ["collection.1.level.0.state"] = 1,
            ["collection.1.level.1.state"] = 1,
            ["collection.1.level.2.state"] = 1,
            ["collection.1.level.3.state"] = 1,
        };
        // Compared with the reported stars, index 2 rises from 1 to 3 and index 9 from 2 to 3
        // through replays, while index 0 keeps 3 after a replay with 1.
        int[] bestStars = [3, 2, 3, 3, 2, 1, 3, 2, 1, 3];
        for (int level = 0; level < 10; level++)
        {
            expected[$"collection.0.level.{level}.state"] = 2;
            expected[$"collection.0.level.{level}.stars"] = bestStars[level];
        }

        string path = Path.Combine(_folder, JsonFilePreferences.DefaultFileName);
        Assert.Equal(prefs.path, path);
        using JsonDocument file = JsonDocument.Parse(File.ReadAllBytes(path));

        // No key can hide in a section other than the three typed ones.
        Assert.Equal(["version", "ints", "floats", "strings"], file.RootElement.EnumerateObject().Select(p => p.Name));
        var ints = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (JsonProperty entry in file.RootElement.GetProperty("ints").EnumerateObject())
        {
            ints[entry.Name] = entry.Value.GetInt32();
        }

        // Equality works in both directions: a missing key fails, and so does a key nobody
        // predicted.
        Assert.Equal(expected, ints);
        Assert.Empty(file.RootElement.GetProperty("floats").EnumerateObject());
        // Played without a server, the ten first completions wait in the outbox: 100 coins each, each its own key,
        // no server and no account yet.
        JsonProperty outbox = Assert.Single(file.RootElement.GetProperty("strings").EnumerateObject());
        Assert.Equal("player.awardOutbox", outbox.Name);
        using JsonDocument entries = JsonDocument.Parse(outbox.Value.GetString()!);
        Assert.Equal(10, entries.RootElement.GetArrayLength());
        Assert.All(entries.RootElement.EnumerateArray(), e =>
        {
            Assert.Equal(100, e.GetProperty("amount").GetInt32());
            Assert.Equal("first-completion", e.GetProperty("reason").GetString());
            Assert.Equal(JsonValueKind.Null, e.GetProperty("server").ValueKind);
            Assert.Equal(JsonValueKind.Null, e.GetProperty("account").ValueKind);
        });
        // Distinct keys keep the ten entries apart even though their amounts and reasons are
        // identical.
        Assert.Equal(10, entries.RootElement.EnumerateArray().Select(e => e.GetProperty("key").GetString()).Distinct().Count());
        // Searching the raw text also covers the inside of the outbox string, so no coin balance
        // is stored anywhere in the file.
        Assert.DoesNotContain("player.coins", File.ReadAllText(Path.Combine(_folder, JsonFilePreferences.DefaultFileName)), StringComparison.Ordinal);
    }
}
