/*
 * Drives a headless game through its settings, controls, pause, main menu and level selection
 * screens, with key taps as the main input. Each test starts from the fresh game in the shared
 * field, opens a scene, taps keys through Key and reads the outcome from the runtime, the scene
 * objects or the settings file on disk. Tests about keeping a value replace that field with a
 * restarted game, so helpers look objects up through it anew on each use. Key counts depend on
 * where focus starts on a screen, so reordering rows or buttons can break a test.
 */
using Furrow.Engine;
using Furrow.Engine.Services;
using Furrow.Game.Flow;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Flow;

/// <summary>The settings and controls screens on the real scenes: every setting kept and applied, rebinding by keys, menus by keys.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// Not readonly, because a restart puts a new host here; Rt, Screen and Dispose then follow the
    /// new one.
    /// </summary>
    private GameHost game = new();

    public void Dispose() => game.Dispose();

    private Runtime Rt => game.Runtime;

    /// <summary>
    /// Runs two frames after the tap, so the screen has reacted before the caller's next key or
    /// assertion. The method hides the enum's simple name in expressions, which is why callers
    /// write Engine.Key.
    /// </summary>
    private void Key(Key key)
    {
        game.Host.Input.Tap(key);
        game.Host.Frame();
        game.Host.Frame();
    }

    /// <summary>
    /// Leaves the level running with its briefing closed. The Escape here is spent on the briefing,
    /// so a test's next Escape opens the pause panel.
    /// </summary>
    private void Play(int level)
    {
        Preferences.Instance.Level = level;
        game.Open(SceneNames.GamePlay);
        game.Host.RunFor(0.3);
        Key(Engine.Key.Escape);          // the briefing goes
    }

    /// <summary>
    /// Inactive objects are included because the closed screen is an inactive object, and tests
    /// read it in that state too.
    /// </summary>
    private SettingsMenu Screen => Rt.FindObjectOfType<SettingsMenu>(includeInactive: true)!;

    /// <summary>What each setting changes in the running game, read back after the setting moved one step from its default (down from the top of a scale).</summary>
    public static TheoryData<string, string> Effects() => new()
    {
        { GameSettings.MasterVolume, "master 0.9" },
        { GameSettings.EngineVolume, "engine 0.9" },
        { GameSettings.EffectsVolume, "effects 0.9" },
        { GameSettings.Quality, "quality high" },
        { GameSettings.Fullscreen, "file true" },
        { GameSettings.WindowSize, "file 1600x900" },
        { GameSettings.TextScale, "text 1.1" },
        { GameSettings.CameraDistance, "distance 1.1" },
        { GameSettings.FieldOfView, "fov 65" },
        { GameSettings.MouseSensitivity, "file 1.2" },
        { GameSettings.InvertMouse, "file true" },
        { GameSettings.TouchControls, "touch False" },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_setting_is_applied_at_once_saved_and_kept_after_a_restart(string key, string effect)
    {
        Play(5);
        // Ties the table to the game's list: a setting added without a row in Effects, or a row
        // left without its setting, fails here.
        Assert.Equal(GameSettings.All.Select(c => c.Key).Order(), Effects().Select(r => (string)r[0]).Order());
        var choice = GameSettings.Choice(key);
        // A scale standing at its highest value can only show a change downwards, as master volume
        // does in going to 0.9. Anything else steps up, as text scale does in going to 1.1.
        var top = choice.IndexIn(Rt.Settings) == choice.Values.Count - 1;
        GameSettings.Step(Rt, choice, top && choice.IsScale ? -1 : +1);
        // The first word of the effect picks what Read looks at, and Read puts it back in front of
        // the value, so the whole string can be compared.
        Assert.Equal(effect, Read(effect.Split(' ')[0], key));

        game = game.Restart();
        // The level has to be opened again, since Read needs the chase camera and the steering
        // button of the gameplay scene.
        Play(5);
        Assert.Equal(effect, Read(effect.Split(' ')[0], key));
        Assert.Contains($"{key} = ", File.ReadAllText(Path.Combine(game.DataFolder, Settings.FileName)));
    }

    /// <summary>
    /// Returns the kind and the current value as one string, such as "fov 65". Numbers use the
    /// invariant culture, so a machine with decimal commas still gives "0.9". Camera and button are
    /// looked up whatever the kind, so a level must be open even for a volume.
    /// </summary>
    private string Read(string what, string key)
    {
        var chase = Rt.FindObjectOfType<ChaseCamera>()!;
        // With touch controls off this button is inactive, so a search of active objects alone
        // would leave First with nothing to return.
        var steer = Rt.FindObjectsOfType<HoldButton>(includeInactive: true).First(h => h.Axis == "Horizontal");
        var value = what switch
        {
            "master" => Rt.Audio.MasterVolume.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture),
            "engine" => Rt.Audio.EngineVolume.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture),
            "effects" => Rt.Audio.EffectsVolume.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture),
            "quality" => Rt.Rendering.Quality.Name,
            "text" => Rt.Ui.TextScale.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture),
            "distance" => chase.DistanceScale.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture),
            "fov" => chase.GameObject.GetComponent<Camera>()!.FieldOfView.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "touch" => steer.GameObject.ActiveSelf.ToString(),
            // the window and the mouse belong to the desktop host, which follows the file
            _ => Rt.Settings.GetString(key, "?"),
        };
        return $"{what} {value}";
    }

    [Fact]
    public void A_value_outside_the_choices_lands_on_the_nearest_and_a_damaged_line_leaves_the_rest()
    {
        // The unreadable line stands before the field of view and quality lines, so the test also
        // shows that reading goes on past it. 1.23 lies between the steps 1.2 and 1.3 and must
        // land on 1.2; "ultra" matches no quality and must end at Medium.
        File.WriteAllText(Path.Combine(game.DataFolder, Settings.FileName), "ui.text_scale = 1.23\nthis is not a setting\ncamera.fov = 70\ngraphics.quality = ultra\n");
        game = game.Restart();
        Assert.Equal(1.2f, Rt.Ui.TextScale, 3);
        Assert.Equal(GraphicsQuality.Medium, Rt.Rendering.Quality);
        // Text scale and quality can be read without a level, but the field of view sits on the
        // gameplay scene's camera.
        Play(5);
        Assert.Equal(70f, Rt.FindObjectOfType<ChaseCamera>()!.GameObject.GetComponent<Camera>()!.FieldOfView);
    }

    [Fact]
    public void From_the_pause_panel_the_keyboard_opens_the_settings_and_changes_the_text_size()
    {
        Play(5);
        Key(Engine.Key.Escape);
        Assert.True(GameManager.Instance!.pnPause!.ActiveSelf);
        Key(Engine.Key.DownArrow);                    // Resume
        Key(Engine.Key.DownArrow);                    // Settings
        Key(Engine.Key.Enter);
        Assert.True(Screen.GameObject.ActiveSelf);
        Assert.False(Screen.ShowsControls);
        // The settings screen opens with its first row focused, so the zero-based index equals the
        // number of Down presses: none for row 0, six for row 6. Looking it up keeps the test
        // working when rows are added above.
        var textRow = GameSettings.All.ToList().FindIndex(c => c.Key == GameSettings.TextScale);
        for (var i = 0; i < textRow; i++) Key(Engine.Key.DownArrow);
        // Two steps right: 1 to 1.1 to 1.2.
        Key(Engine.Key.RightArrow);
        Key(Engine.Key.RightArrow);
        Assert.Equal(1.2f, Rt.Ui.TextScale, 3);
        Assert.Contains("ui.text_scale = 1.2", File.ReadAllText(Path.Combine(game.DataFolder, Settings.FileName)));

        Key(Engine.Key.Escape);                       // back to the pause panel, still paused
        Assert.False(Screen.GameObject.ActiveSelf);
        Assert.True(GameManager.Instance!.pnPause!.ActiveSelf);
        // Leaving the settings must not restart the clock; time scale returns to 1 only when the
        // pause panel closes as well.
        Assert.Equal(0f, Rt.Time.TimeScale);
        Key(Engine.Key.Escape);                       // and on into the game
        Assert.False(GameManager.Instance!.pnPause!.ActiveSelf);
        Assert.Equal(1f, Rt.Time.TimeScale);
    }

    [Fact]
    public void The_controls_page_lists_every_binding_and_rebinds_throttle_by_keys_with_a_swap_shown()
    {
        // The negative key comes first, so W becomes "Vertical+" and R becomes "Lifter+". The file
        // keeps that order too, hence "S R" after the swap.
        Rt.Input.Bindings.AddAxisKeys("Vertical", Engine.Key.S, Engine.Key.W);
        Rt.Input.Bindings.AddAxisKeys("Lifter", Engine.Key.F, Engine.Key.R);
        Play(5);
        Screen.OpenControls();
        game.Host.Frame();
        // The page lists its rows in this order, so an id's index is the number of Down presses
        // from the first row.
        var ids = Rt.Input.Bindings.All.Select(b => b.Id).ToList();
        Assert.Contains("Lifter+", ids);                // a tool axis shows because the map has it, not because the page knows it
        for (var i = 0; i < ids.IndexOf("Vertical+"); i++) Key(Engine.Key.DownArrow);
        Key(Engine.Key.Enter);
        Assert.Equal("Vertical+", Screen.Listening!.Value.Binding.Id);
        Key(Engine.Key.R);                              // R was the lifter's: they swap
        Assert.Null(Screen.Listening);
        Assert.Equal(Engine.Key.R, Rt.Input.Bindings.Find("Vertical+")!.Keys[0]);
        Assert.Equal(Engine.Key.W, Rt.Input.Bindings.Find("Lifter+")!.Keys[0]);
        Assert.Contains("Lifter+", Screen.Message);
        Assert.Contains("axis.Vertical = S R", File.ReadAllText(Path.Combine(game.DataFolder, Settings.FileName)));

        // Focus is still on the throttle's first key column after the rebind, so two steps right
        // reach the pad column.
        Key(Engine.Key.RightArrow);                     // second key column
        Key(Engine.Key.RightArrow);                     // pad column
        Key(Engine.Key.Enter);
        Key(Engine.Key.GamepadRightShoulder);
        Assert.Equal(Engine.Key.GamepadRightShoulder, Rt.Input.Bindings.Find("Vertical+")!.Pad);

        Key(Engine.Key.Enter);                          // listening again: Esc keeps the old one
        Key(Engine.Key.Escape);
        Assert.Equal(Engine.Key.GamepadRightShoulder, Rt.Input.Bindings.Find("Vertical+")!.Pad);
        // Escape while listening cancels only the listening; the page stays open.
        Assert.True(Screen.GameObject.ActiveSelf);

        // Opening the page again puts focus back on the first row, which the count of presses
        // below relies on.
        Screen.OpenControls();
        var reset = ids.Count;                          // the row after the bindings
        for (var i = 0; i < reset; i++) Key(Engine.Key.DownArrow);
        Key(Engine.Key.Enter);
        Assert.Equal(Engine.Key.W, Rt.Input.Bindings.Find("Vertical+")!.Keys[0]);
        // Reset removes the axis from the file instead of writing the default keys into it.
        Assert.DoesNotContain("axis.Vertical", File.ReadAllText(Path.Combine(game.DataFolder, Settings.FileName)));
    }

    [Fact]
    public void The_main_menu_quits_by_keys_only_after_asking()
    {
        game.Open(SceneNames.MainMenu);
        var confirm = Rt.FindObjectOfType<MainMenuUI>()!.QuitConfirm!;
        Key(Engine.Key.Escape);
        Assert.True(confirm.ActiveSelf);
        Key(Engine.Key.Escape);                         // Esc again: stay
        Assert.False(confirm.ActiveSelf);
        // Opening and dismissing the question must not have requested the quit already.
        Assert.False(Rt.QuitRequested);
        Key(Engine.Key.Escape);
        Key(Engine.Key.Tab);                            // Quit, the first button of the dialog
        Key(Engine.Key.Enter);
        Assert.True(Rt.QuitRequested);
    }

    [Fact]
    public void The_main_menus_buttons_are_reached_by_arrows_and_Enter_plays()
    {
        game.Open(SceneNames.MainMenu);
        Key(Engine.Key.DownArrow);
        Key(Engine.Key.Enter);
        // Gives the scene change one more frame before the scene's name is read.
        game.Host.Frame();
        Assert.Equal(SceneNames.LevelSelection, game.Scene);
        Key(Engine.Key.Escape);                         // back
        game.Host.Frame();
        Assert.Equal(SceneNames.MainMenu, game.Scene);
    }

    [Fact]
    public void A_level_is_chosen_and_started_from_the_level_grid_by_keys()
    {
        game.Open(SceneNames.LevelSelection);
        var focus = Rt.Ui.TopMenu!;
        // Gives the menu a first focused element; the loop below reads Focused at once and would
        // fail on null.
        Key(Engine.Key.Tab);
        while (focus.Focused!.GameObject.Name != "Level3") Key(Engine.Key.RightArrow);
        Key(Engine.Key.Enter);
        Assert.Equal(3, Preferences.Instance.Level);
        // The limit of 40 turns an unreachable Start button into a failed scene check instead of
        // an endless loop.
        for (var i = 0; i < 40 && focus.Focused!.GameObject.Name != "Start"; i++) Key(Engine.Key.Tab);
        Key(Engine.Key.Space);
        // Long enough for the start to reach the loading scene, and short enough that it is still
        // showing.
        game.Host.RunFor(1.2);
        Assert.Equal(SceneNames.LoadingScene, game.Scene);
    }

    [Fact]
    public void The_restart_key_starts_the_level_again_and_a_quick_Esc_pauses()
    {
        Play(5);
        Key(Engine.Key.Escape);
        Assert.True(GameManager.Instance!.pnPause!.ActiveSelf);
        // Closes the pause panel, so the restart key is pressed in the running game.
        Key(Engine.Key.Escape);
        game.Host.Input.Tap(Engine.Key.F5);
        game.Host.Frame();
        game.Host.Frame();
        Assert.Equal(SceneNames.LoadingScene, game.Scene);
    }
}
