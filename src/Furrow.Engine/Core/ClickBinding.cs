using System.Globalization;
using System.Reflection;

namespace Furrow.Engine;

/// <summary>
/// A call that scene data binds to an event (a button's click): a method by name of a component on a target
/// object, with an optional argument. In content it is written <c>@Path/To/Object Component.Method [argument]</c>.
/// </summary>
public sealed class ClickBinding
{
    public GameObject? Target { get; set; }

    /// <summary>The component's type name, as in content (for example "LevelSelection").</summary>
    public string Component { get; set; } = "";

    public string Method { get; set; } = "";

    /// <summary>The argument as written, converted to the method's one parameter (int, float, bool or string) when called.</summary>
    public string? Argument { get; set; }

    /// <summary>Finds the method, or says what is wrong; the loader calls this so bad bindings fail at load.</summary>
    public string? Problem()
    {
        if (Target == null) return "its target object is missing";
        var component = Target.Components.FirstOrDefault(c => c.GetType().Name == Component);
        if (component == null) return $"'{Target.Path}' has no component '{Component}'";
        return Resolve(component.GetType()) == null
            ? $"'{Component}' has no public method '{Method}' taking {(Argument == null ? "no argument" : "one argument")}"
            : null;
    }

    private MethodInfo? Resolve(Type type) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .FirstOrDefault(m => m.Name == Method && m.GetParameters().Length == (Argument == null ? 0 : 1)
                && (Argument == null || Convert(Argument, m.GetParameters()[0].ParameterType, out _)));

    /// <summary>Calls the bound method. Fails soft: a broken binding writes one error line.</summary>
    public void Invoke(Runtime runtime)
    {
        var component = Target?.Components.FirstOrDefault(c => c.GetType().Name == Component && !c.IsDestroyed);
        var method = component == null ? null : Resolve(component.GetType());
        if (component == null || method == null)
        {
            runtime.Log.Error($"Click binding {this} cannot be called: {Problem() ?? "its target was destroyed"}.");
            return;
        }
        object?[]? args = null;
        if (Argument != null)
        {
            Convert(Argument, method.GetParameters()[0].ParameterType, out var value);
            args = [value];
        }
        runtime.SafeCall(component, method.Name, () => method.Invoke(component, args));
    }

    private static bool Convert(string text, Type type, out object? value)
    {
        value = null;
        var ci = CultureInfo.InvariantCulture;
        if (type == typeof(string)) { value = text; return true; }
        if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, ci, out var i)) { value = i; return true; }
        if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, ci, out var f)) { value = f; return true; }
        if (type == typeof(bool) && bool.TryParse(text, out var b)) { value = b; return true; }
        return false;
    }

    public override string ToString() => $"@{Target?.Path ?? "?"} {Component}.{Method}{(Argument == null ? "" : " " + Argument)}";
}
