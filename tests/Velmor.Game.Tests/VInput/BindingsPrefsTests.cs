/*
 * Checks what a game start makes of a stored "Bindings" preference that is damaged or partly
 * wrong. Each test passes Game a callback that writes the entry, and Game then starts the harness
 * and runs it to the game scene. The tests compare the logged warnings with the bindings InputMgr
 * holds afterwards. InputMgr and CommonData are reached through static instances, so they are read
 * while the harness is still undisposed.
 */
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Input;
using Velmor.VInput;
using Xunit;

namespace Velmor.Game.Tests.VInput;

/// <summary>Stored "Bindings" read at start: unreadable text, unknown names and actions left unbound.</summary>
public sealed class BindingsPrefsTests
{
    private static GameHarness Game(Action<PrefsStore> stored)
    {
        // The start is held back because the preferences must be stored before the game reads
        // them.
        var game = new GameHarness(start: false);
        stored(game.Engine.Prefs);
        // A second, valid preference; both tests read it back to show that bad bindings do not
        // cost the other entries.
        game.Engine.Prefs.SetInt("Quality", 0);
        game.Engine.Prefs.Save();
        Assert.True(game.Start());
        Assert.True(game.RunToGame(), game.LogText());
        return game;
    }

    [Theory]
    [InlineData("{not json", "cannot be read")]
    [InlineData("[1,2]", "cannot be read (not a JSON object)")]
    [InlineData("{\"actions\":{}}", "cannot be read (no version)")]
    [InlineData(null, "cannot be read (not text)")]
    public void Unreadable_bindings_fall_back_to_the_defaults_with_a_warning_naming_the_key_and_other_preferences_stay(string? text, string warning)
    {
        // The null case stores the number 5 under the key, so the entry exists but is not text.
        using var game = Game(p => { if (text == null) p.SetInt(Bindings.PrefsKey, 5); else p.SetString(Bindings.PrefsKey, text); });
        Assert.Contains(game.Log.Texts(LogLevel.Warning), w => w.StartsWith("Preference \"Bindings\" " + warning, StringComparison.Ordinal));
        // Comparing the JSON of both covers the whole set of bindings in one check.
        Assert.Equal(new Bindings().ToJson(), InputMgr.Instance.Bindings.ToJson());
        Assert.Equal(0, CommonData.Instance.Quality);
    }

    [Fact]
    public void Unknown_actions_and_names_are_dropped_with_a_warning_and_an_action_left_unbound_gets_its_defaults_back()
    {
        const string stored = """
            {"version":1,"invertMouseY":true,"padSensitivity":2,
             "actions":{"jump":{"keys":["J",""],"pad":"Pad.A"},
                        "reload":{"keys":["Banana","T"],"pad":"Pad.Nope"},
                        "fire":{"keys":["",""],"pad":""},
                        "cover":{"keys":["F12","Mouse1"],"pad":"Pad.A"}}}
            """;
        using var game = Game(p => p.SetString(Bindings.PrefsKey, stored));
        var warnings = game.Log.Texts(LogLevel.Warning);
        Assert.Contains("Preference \"Bindings\": unknown action \"jump\" dropped", warnings);
        Assert.Contains("Preference \"Bindings\": unknown or unusable input \"Banana\" for \"reload\" dropped", warnings);
        Assert.Contains("Preference \"Bindings\": unknown or unusable input \"Pad.Nope\" for \"reload\" dropped", warnings);
        Assert.Contains("Preference \"Bindings\": unknown or unusable input \"F12\" for \"cover\" dropped", warnings);
        Assert.Contains("Preference \"Bindings\": \"Mouse1\" is bound twice; kept for \"cover\"", warnings);
        Assert.Contains("Preference \"Bindings\": \"fire\" has no binding; its defaults are back", warnings);
        // Reload keeps T: it is not unbound, so R does not come back.
        Assert.DoesNotContain("Preference \"Bindings\": \"reload\" has no binding; its defaults are back", warnings);
        var b = InputMgr.Instance.Bindings;
        // Slots keep their stored position: "Banana" is dropped from slot 0 and T stays in slot 1
        // instead of moving up.
        Assert.Equal(BoundInput.Of(KeyCode.T), b.Get(PlayerAction.Reload, 1));
        Assert.True(b.Get(PlayerAction.Reload, 0).IsNone);
        Assert.Equal(BoundInput.Of(KeyCode.Mouse0), b.Get(PlayerAction.Fire, 0));
        Assert.Equal(BoundInput.Of(GamepadButton.RightTrigger), b.Get(PlayerAction.Fire, Bindings.PadSlot));
        Assert.Equal(BoundInput.Of(KeyCode.Mouse1), b.Get(PlayerAction.Cover, 1));
        // The stored text does not mention zoom; Mouse1 is kept for cover, and zoom's slot 0 ends
        // empty.
        Assert.True(b.Get(PlayerAction.Zoom, 0).IsNone);
        Assert.True(b.InvertMouseY);
        Assert.Equal(2f, b.PadSensitivity);
        Assert.Equal(0, CommonData.Instance.Quality);
    }
}
