/*
 * Checks that the bad word list named in the seeded title data holds only non-empty entries of
 * permitted characters, with no character twice in a row.
 */
using System.Text.Json;

namespace Vorlenta.Server.Tests;

public class SeedTests
{
    private static string ServerFile(params string[] parts) => Path.Combine([AppContext.BaseDirectory, .. parts]);

    [Fact]
    public void The_bad_word_list_is_in_the_normalised_form_the_chat_filter_matches()
    {
        const string allowed = "1234567890AWERTYUIOPASDFGHJKLZXCVBNM";
        var titleData = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(ServerFile("Seed", "title-data.json")))!;
        var entries = File.ReadAllText(ServerFile("content", titleData["BadWordsFileName"] + ".txt")).Split(';');
        Assert.NotEmpty(entries);
        foreach (var entry in entries)
        {
            // A trailing or doubled semicolon in the file yields an empty entry and fails here.
            Assert.NotEmpty(entry);
            Assert.All(entry, c => Assert.Contains(c, allowed));
            for (var i = 1; i < entry.Length; i++) Assert.NotEqual(entry[i - 1], entry[i]);
        }
    }
}
