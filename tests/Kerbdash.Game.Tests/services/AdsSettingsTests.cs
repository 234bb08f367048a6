/*
 * Tests how the advertising settings are read from TOML text and how the privacy page is opened.
 * Settings are layered: Load gives the shipped values, and Apply returns them with the text's
 * values laid over. Problems are added to a list that the caller passes in, so a bad file does not
 * stop the game.
 */
using Kerbdash.Game.Services;

namespace Kerbdash.Game.Tests.Services;

public class AdsSettingsTests
{
    [Fact]
    public void The_shipped_file_names_a_game_and_the_data_folder_overrides_it()
    {
        var problems = new List<string>();
        var shipped = AdsSettings.Load(null, problems);
        Assert.Empty(problems);
        Assert.True(AdsSettings.IsValidGameId(shipped.GameId));
        Assert.Equal(AdsSettings.SponsorReel, shipped.Provider);

        var changed = shipped.Apply("provider = \"offline\"\ngame_id = \"7654321\"", "ads.toml", problems);
        Assert.Empty(problems);
        // The privacy policy is not in the text, so it keeps its shipped value.
        Assert.Equal(("7654321", AdsSettings.Offline, shipped.PrivacyPolicy), (changed.GameId, changed.Provider, changed.PrivacyPolicy));
    }

    /// <summary>
    /// The first row fails on its type: the identifier must be a quoted string, not a number.
    /// </summary>
    [Theory]
    [InlineData("game_id = 4512907", "game_id")]
    [InlineData("provider = \"tv\"", "provider")]
    [InlineData("privacy_policy = \"file:///etc/passwd\"", "privacy_policy")]
    [InlineData("privacy_policy = \"javascript:alert(1)\"", "privacy_policy")]
    [InlineData("colour = \"red\"", "unknown key")]
    [InlineData("game_id = \"12", "not valid TOML")]
    public void A_bad_value_is_reported_and_the_rest_is_kept(string text, string problem)
    {
        var problems = new List<string>();
        var before = new AdsSettings { GameId = "1234567", PrivacyPolicy = "https://example.org/p" };
        var after = before.Apply(text, "ads.toml", problems);
        // Each text holds nothing but its one bad value, so the result must equal the starting
        // settings in full.
        Assert.Equal(before, after);
        Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void The_privacy_button_passes_the_address_as_one_argument_and_says_when_no_browser_opened()
    {
        var asked = new List<string>();
        // The launcher is static and shared by the whole process, so it is put back in the finally
        // block even when an assertion fails.
        var saved = PrivacyLink.Launcher;
        try
        {
            PrivacyLink.Launcher = address =>
            {
                asked.Add(address);
                return "No browser could open the page";
            };
            Assert.Equal("No browser could open the page", PrivacyLink.Open("https://example.org/privacy?a=1;rm -rf"));
            Assert.Equal(["https://example.org/privacy?a=1;rm -rf"], asked);
            // A returned text means the page did not open. This address is turned down before the
            // launcher is called, so the list still has one item.
            Assert.NotNull(PrivacyLink.Open("ftp://example.org"));
            Assert.Single(asked); // never handed to the browser
        }
        finally
        {
            PrivacyLink.Launcher = saved;
        }
    }
}
