using System.Globalization;
using Furrow.Engine;
using Furrow.Engine.Services;

namespace Furrow.Game.Flow;

/// <summary>One setting the player changes on the settings screen: a key of the settings file and its choices.</summary>
/// <param name="Key">The settings-file key.</param>
/// <param name="Label">What the screen calls it.</param>
/// <param name="Values">The values written to the file, in the order the arrows step through them.</param>
/// <param name="Default">The value used when the file has none (one of <paramref name="Values"/>).</param>
/// <param name="Show">How a value reads on screen.</param>
public sealed record SettingChoice(string Key, string Label, IReadOnlyList<string> Values, string Default, Func<string, string> Show)
{
    /// <summary>
    /// The index of the current value: the stored one, or the nearest number to it, or the default when the file
    /// holds something that is not one of the choices.
    /// </summary>
    public int IndexIn(Settings settings)
    {
        var text = settings.GetString(Key, Default);
        for (var i = 0; i < Values.Count; i++)
            if (string.Equals(Values[i], text, StringComparison.OrdinalIgnoreCase)) return i;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && IsScale)
        {
            var best = 0;
            for (var i = 1; i < Values.Count; i++)
                if (MathF.Abs(Number(Values[i]) - v) < MathF.Abs(Number(Values[best]) - v)) best = i;
            return best;
        }
        return Values.ToList().IndexOf(Default);
    }

    public string ValueIn(Settings settings) => Values[IndexIn(settings)];

    /// <summary>Whether the choices are numbers (a volume, a size in per cent) rather than names.</summary>
    public bool IsScale => Values.All(x => float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out _));

    private static float Number(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}

/// <summary>
/// The player's settings: what the settings screen offers, what each reads as, and how it takes effect at once
/// (volumes, graphics quality, text size, camera, on-screen buttons here; window mode, size and mouse in the desktop
/// host, which watches <see cref="Settings.Version"/>).
/// </summary>
public static class GameSettings
{
    public const string MasterVolume = "audio.volume";
    public const string EngineVolume = "audio.engine_volume";
    public const string EffectsVolume = "audio.effects_volume";
    public const string Quality = "graphics.quality";
    public const string Fullscreen = "window.fullscreen";
    public const string WindowSize = "window.size";
    public const string TextScale = "ui.text_scale";
    public const string CameraDistance = "camera.distance";
    public const string FieldOfView = "camera.fov";
    public const string MouseSensitivity = "mouse.sensitivity";
    public const string InvertMouse = "mouse.invert";
    public const string TouchControls = "hud.touch_controls";

    /// <summary>The window sizes offered (the smallest is the smallest the layout is checked at).</summary>
    public static readonly string[] WindowSizes = ["960x540", "1280x720", "1600x900", "1920x1080"];

    public static readonly IReadOnlyList<SettingChoice> All =
    [
        Percent(MasterVolume, "Master volume", 0, 100, 10, "0.8"),
        Percent(EngineVolume, "Engine volume", 0, 100, 10, "1"),
        Percent(EffectsVolume, "Effects volume", 0, 100, 10, "1"),
        new(Quality, "Graphics quality", GraphicsQuality.Ladder.Select(q => q.Name).ToArray(), GraphicsQuality.Medium.Name, QualityText),
        new(Fullscreen, "Window mode", ["false", "true"], "false", v => v == "true" ? "Fullscreen" : "Window"),
        new(WindowSize, "Window size", WindowSizes, "1280x720", v => v.Replace("x", " × ", StringComparison.Ordinal)),
        Percent(TextScale, "Text size", 100, 150, 10, "1"),
        Percent(CameraDistance, "Camera distance", 60, 160, 10, "1"),
        Steps(FieldOfView, "Field of view", 50, 90, 5, "60", v => v + "°"),
        Steps(MouseSensitivity, "Mouse sensitivity", 0.2f, 3f, 0.2f, "1", v => "× " + v),
        new(InvertMouse, "Invert mouse", ["false", "true"], "false", v => v == "true" ? "Inverted" : "Normal"),
        new(TouchControls, "On-screen driving buttons", ["true", "false"], "true", v => v == "true" ? "Shown" : "Hidden"),
    ];

    public static SettingChoice Choice(string key) => All.First(c => c.Key == key);

    /// <summary>Steps a setting to its next (+1) or previous (−1) choice and applies and saves it.</summary>
    public static void Step(Runtime runtime, SettingChoice choice, int direction)
    {
        var i = choice.IndexIn(runtime.Settings);
        var count = choice.Values.Count;
        // a scale stops at its ends (a volume never jumps from full to silent); named choices go round
        var next = choice.IsScale ? choice.Values[Math.Clamp(i + direction, 0, count - 1)] : choice.Values[((i + direction) % count + count) % count];
        Change(runtime, choice.Key, next);
    }

    /// <summary>Sets, applies and saves one value; a failed save is said on screen.</summary>
    public static void Change(Runtime runtime, string key, string value)
    {
        runtime.Settings.Set(key, value);
        Apply(runtime);
        if (runtime.Settings.FilePath != null && !runtime.Settings.Save())
            runtime.Ui.Notice("The settings could not be saved; they hold until the game closes.", 4);
    }

    /// <summary>Applies every setting the engine and the game own to what runs now.</summary>
    public static void Apply(Runtime runtime)
    {
        var s = runtime.Settings;
        runtime.Audio.MasterVolume = Number(s, MasterVolume);
        runtime.Audio.EngineVolume = Number(s, EngineVolume);
        runtime.Audio.EffectsVolume = Number(s, EffectsVolume);
        runtime.Rendering.Quality = GraphicsQuality.Named(Choice(Quality).ValueIn(s)) ?? GraphicsQuality.Medium;
        runtime.Ui.TextScale = Number(s, TextScale);
        var distance = Number(s, CameraDistance);
        var fov = Number(s, FieldOfView);
        foreach (var chase in runtime.FindObjectsOfType<ChaseCamera>())
        {
            chase.DistanceScale = distance;
            if (chase.GameObject.GetComponent<Camera>() is { } camera) camera.FieldOfView = fov;
        }
        var touch = Choice(TouchControls).ValueIn(s) == "true";
        var hidden = hiddenButtons.GetOrCreateValue(runtime);
        hidden.RemoveWhere(g => g.IsDestroyed);
        if (touch)
        {
            // only what this setting hid comes back: buttons a scene keeps hidden stay so
            foreach (var go in hidden.Where(g => !g.IsDestroyed)) go.SetActive(true);
            hidden.Clear();
            return;
        }
        foreach (var hold in runtime.FindObjectsOfType<HoldButton>(includeInactive: true))
            if (hold.Axis is VehicleController.SteerAxis or VehicleController.ThrottleAxis && hold.GameObject.ActiveSelf)
            {
                hold.GameObject.SetActive(false);
                hidden.Add(hold.GameObject);
            }
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, HashSet<GameObject>> hiddenButtons = new();

    /// <summary>The value of a setting as a number (the nearest choice, so an odd file value still lands on a step).</summary>
    public static float Number(Settings settings, string key) =>
        float.Parse(Choice(key).ValueIn(settings), NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>The window size setting as width and height.</summary>
    public static (int Width, int Height) Size(Settings settings)
    {
        var parts = Choice(WindowSize).ValueIn(settings).Split('x');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    private static string QualityText(string name) => name switch
    {
        "low" => "Low (short view, few particles)",
        "high" => "High (smooth edges, next start)",
        _ => "Medium",
    };

    private static SettingChoice Percent(string key, string label, int from, int to, int step, string @default) =>
        new(key, label, Range(from / 100f, to / 100f, step / 100f), @default,
            v => ((int)MathF.Round(float.Parse(v, CultureInfo.InvariantCulture) * 100)).ToString(CultureInfo.InvariantCulture) + " %");

    private static SettingChoice Steps(string key, string label, float from, float to, float step, string @default, Func<string, string> show) =>
        new(key, label, Range(from, to, step), @default, show);

    private static string[] Range(float from, float to, float step)
    {
        var values = new List<string>();
        for (var i = 0; from + i * step <= to + step / 2; i++)
            values.Add(MathF.Round(from + i * step, 2).ToString("0.##", CultureInfo.InvariantCulture));
        return values.ToArray();
    }
}
