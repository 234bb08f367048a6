/*
 * Pins the exact key strings under which choices, results and bindings are stored, and how the
 * game mode is read back from the store. The key tests compare against literals, because a changed
 * spelling would no longer find values saved under the old one. The mode test works on an
 * in-memory store.
 */
using Kerbdash.Engine.Storage;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Tests.Race;

public class PrefsKeysTests
{
    [Fact]
    public void Stored_spellings_are_kept_including_the_misspelt_ones()
    {
        Assert.Equal("DifficultyChoise", PrefsKeys.DifficultyChoise);
        Assert.Equal("chamionnshipState", PrefsKeys.chamionnshipState);
        Assert.Equal("Which_GameMode", PrefsKeys.Which_GameMode);
        Assert.Equal("Player_0_CarLastSelection", PrefsKeys.Player_CarLastSelection(0));
        Assert.Equal("Car3Ad", PrefsKeys.CarAd(3));
        Assert.Equal("TotalPoints3", PrefsKeys.TotalPoints(3));
        Assert.Equal("PlayerPosition12", PrefsKeys.PlayerPosition("12"));
        Assert.Equal("3_Lock", PrefsKeys.Lock(3));
        Assert.Equal("3_Lead", PrefsKeys.Lead("3"));
    }

    /// <summary>
    /// The 36 keys cover players 1 and 2 on Desktop and Pad; a repeated key would lower the
    /// distinct count. The list runs from player 1's Desktop_Left to player 2's Pad_Pause.
    /// </summary>
    [Fact]
    public void The_36_binding_keys_are_distinct_and_spelled_with_Break()
    {
        Assert.Equal(36, PrefsKeys.BindingKeys.Distinct().Count());
        Assert.Equal("PP_1_Desktop_Left", PrefsKeys.FirstBindingKey);
        Assert.Contains("PP_1_Pad_Acceleration", PrefsKeys.BindingKeys);
        Assert.Contains("PP_2_Desktop_Break", PrefsKeys.BindingKeys);
        Assert.Contains("PP_2_Pad_Validate", PrefsKeys.BindingKeys);
        Assert.Equal("PP_2_Pad_Pause", PrefsKeys.BindingKeys[^1]);
    }

    [Fact]
    public void Binding_lookups_reuse_the_prebuilt_keys()
    {
        // Same compares references, not text: a lookup must hand back the string already in the
        // table.
        Assert.Same(PrefsKeys.BindingKeys[0], PrefsKeys.Binding(1, PrefsKeys.Desktop, "Left"));
        string respawn = PrefsKeys.Binding(2, PrefsKeys.Desktop, "Respawn");
        Assert.Equal("PP_2_Desktop_Respawn", respawn);
        Assert.Same(respawn, PrefsKeys.BindingKeys[PrefsKeys.BindingIndex(2, "Desktop", "Respawn")]);
        // Player 3 has no entry in the table, so the index is -1, yet Binding still composes a key
        // for it.
        Assert.Equal(-1, PrefsKeys.BindingIndex(3, "Pad", "Left"));
        Assert.Equal("PP_3_Pad_Left", PrefsKeys.Binding(3, "Pad", "Left"));
    }

    [Fact]
    public void The_game_mode_is_read_from_the_store_each_time_it_is_asked_and_an_unknown_one_is_no_mode()
    {
        using var prefs = Prefs.InMemory();
        var seen = new List<(string, bool, bool, bool)>();
        // All cases share one store, so null has to come first, while the key is still missing and
        // reads as an empty string. Later cases overwrite it, which would expose a cached mode;
        // "Rally" comes back as stored but sets no flag.
        foreach (string? stored in new[] { null, GameModes.Championship, GameModes.OnlineMultiPlayer, GameModes.TimeTrial, GameModes.Arcade, "Rally" })
        {
            if (stored is not null)
                prefs.SetString(PrefsKeys.Which_GameMode, stored);
            seen.Add((GameModes.Read(prefs), GameModes.IsOnline(prefs), GameModes.IsTimeTrial(prefs), GameModes.IsChampionship(prefs)));
        }

        Assert.Equal(
        [
            ("", false, false, false),
            ("Championship", false, false, true),
            ("OnlineMultiPlayer", true, false, false),
            ("TimeTrial", false, true, false),
            ("Arcade", false, false, false),
            ("Rally", false, false, false),
        ], seen);
    }
}
