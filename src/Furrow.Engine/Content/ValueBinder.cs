/*
 * Turns the text of content field lines into typed values and puts them on members found by
 * reflection. FindMember yields a slot for a type and name, TryConvert turns the entry into the
 * slot's type, and the slot's Set writes the result. TryConvert breaks lists into items and passes
 * single values to TryScalar, which picks a parser by type. Bad text gives false and a message, to
 * which TryConvert adds the line when it reports. Types for which NeedsReferences is true also
 * need a scope to resolve their paths. State kept between calls is the member lookup cache.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Furrow.Engine.Content;

/// <summary>Looks up an object by a reference path (the text after '@'), from the object that holds the field.</summary>
internal interface IReferenceScope
{
    /// <summary>
    /// A null result must come with a problem, because the callers here fail on null and pass the
    /// problem on as their own message.
    /// </summary>
    GameObject? Resolve(string path, out string? problem);
}

/// <summary>A public field or settable public property that content may set.</summary>
internal sealed class MemberSlot(string name, Type type, Action<object, object?> set)
{
    public string Name { get; } = name;
    public Type Type { get; } = type;
    /// <summary>
    /// The delegate is the reflection SetValue of a field or property, so the compiler checks
    /// neither argument: the target must be an instance that has the member, and the value must
    /// already be of the slot's type. An exception thrown by a property's own setter arrives
    /// wrapped in a TargetInvocationException.
    /// </summary>
    public void Set(object target, object? value) => set(target, value);
}

/// <summary>
/// Types and values: finds the member a field line names and turns its text into a value of the member's
/// type. References (objects, components, click bindings) need the whole file built first, so the builder
/// converts those later, with a scope.
/// </summary>
internal static partial class ValueBinder
{
    /// <summary>
    /// Keyed by type and member name, so reflection normally runs once for each pair. Failed
    /// lookups are kept too, message included. The map is concurrent because it is static and
    /// parallel loads would share it.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), (MemberSlot? Slot, string? Problem)> members = new();
    /// <summary>
    /// Numbers are read with this culture so that 1.5 means the same on a machine whose own decimal
    /// separator is a comma.
    /// </summary>
    private static readonly CultureInfo invariant = CultureInfo.InvariantCulture;

    /// <summary>
    /// Exactly one dot between two identifiers: 'Door.Open' matches, while 'Open' and 'A.Door.Open'
    /// do not.
    /// </summary>
    [GeneratedRegex(@"^([A-Za-z_][A-Za-z0-9_]*)\.([A-Za-z_][A-Za-z0-9_]*)$")]
    private static partial Regex MethodName();

    /// <summary>
    /// Exactly one of the result and the problem is non-null. Lookup does the work the first time a
    /// pair is asked for.
    /// </summary>
    public static MemberSlot? FindMember(Type type, string name, out string? problem)
    {
        var found = members.GetOrAdd((type, name), static key => Lookup(key.Item1, key.Item2));
        problem = found.Problem;
        return found.Slot;
    }

    private static (MemberSlot?, string?) Lookup(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        // Fields are tried before properties, and the name must match in case, since the flags do
        // not ask for case to be ignored.
        var field = type.GetField(name, flags);
        if (field != null)
        {
            if (field.IsInitOnly || field.IsLiteral) return (null, $"'{type.Name}.{name}' is read-only");
            return (new MemberSlot(name, field.FieldType, field.SetValue), null);
        }
        // the most derived property wins where a type hides an inherited one
        var property = type.GetProperties(flags).Where(p => p.Name == name && p.GetIndexParameters().Length == 0)
            .OrderByDescending(p => Depth(p.DeclaringType)).FirstOrDefault();
        if (property != null)
        {
            // The pattern rejects a property with no setter as well as one whose setter is not
            // public.
            if (property.SetMethod is not { IsPublic: true }) return (null, $"'{type.Name}.{name}' is read-only");
            return (new MemberSlot(name, property.PropertyType, property.SetValue), null);
        }
        // These names only feed the typing hint. A property hidden by a derived type shows up once
        // per declaring type, hence the Distinct.
        var names = type.GetFields(flags).Select(f => f.Name).Concat(type.GetProperties(flags).Where(p => p.SetMethod is { IsPublic: true }).Select(p => p.Name));
        return (null, $"'{type.Name}' has no public field or settable property '{name}'{NearName.Hint(name, names.Distinct())}");
    }

    /// <summary>
    /// Counts the type and its bases: object gives 1, a class directly under it 2, and null 0. A
    /// larger number therefore means a more derived declaring type, which is what the ordering in
    /// Lookup relies on.
    /// </summary>
    private static int Depth(Type? t)
    {
        var d = 0;
        for (; t != null; t = t.BaseType) d++;
        return d;
    }

    /// <summary>True when a value of this type (or its items) points at objects, so it can only be set once the file is built.</summary>
    public static bool NeedsReferences(Type type)
    {
        // The list is peeled off before the nullable, so List<GameObject> and GameObject[] are
        // judged by GameObject.
        var t = ListElement(type, out _) ?? type;
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t == typeof(GameObject) || t == typeof(ClickBinding) || typeof(Component).IsAssignableFrom(t);
    }

    /// <summary>Converts a field line (its value, or its items for a list) to <paramref name="type"/>. Reports each bad part with its line.</summary>
    public static bool TryConvert(ContentEntry entry, Type type, IReferenceScope? scope, Action<int, string> report, out object? value)
    {
        // The value stays null unless the method returns true, and each false return follows at
        // least one report. Types that are not lists take the first branch and are finished there.
        value = null;
        var element = ListElement(type, out var isArray);
        if (element == null)
        {
            if (entry.Items.Count > 0)
            {
                report(entry.Line, $"takes one {Describe(type)}, not a list");
                return false;
            }
            // Quotes are still part of the value here, so a field written as "" has length 2 and
            // passes this test as an empty text, while a bare 'Key:' is reported.
            if (entry.Value.Length == 0)
            {
                report(entry.Line, type == typeof(string) ? "has no value (write \"\" for an empty text)" : $"has no value; it takes {Article(Describe(type))}");
                return false;
            }
            if (!TryScalar(entry.Value, type, scope, out value, out var problem))
            {
                report(entry.Line, problem!);
                return false;
            }
            return true;
        }

        // Nested item lines are used first, then the field's own line. No items and no value mean
        // an empty list, not an error as for a single value. Other text must be an inline list in
        // brackets.
        List<ContentItem> items;
        if (entry.Items.Count > 0) items = entry.Items;
        else if (entry.Value.Length == 0) items = [];
        else if (entry.Value.StartsWith('['))
        {
            if (!TrySplitInline(entry.Value, entry.Line, out items, out var problem))
            {
                report(entry.Line, problem!);
                return false;
            }
        }
        else
        {
            report(entry.Line, $"takes a list of {Describe(element)}: write '- item' lines under it, or [a, b, c] on its line");
            return false;
        }

        // The element type is known only at run time, so the list is built by reflection. It has
        // to be a real List of that element type, or setting the member would fail.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        var ok = true;
        // Decides whether spaces separate items. '1 2 3' adds three items to a List<int> but stays
        // one item for a List<Vector3>, whose parser needs all three numbers together.
        var numeric = element == typeof(float) || element == typeof(double) || element == typeof(int) || element == typeof(long);
        foreach (var item in items)
        {
            // a numeric item may hold a row of numbers, so a height grid reads row by row
            var parts = numeric ? item.Text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries) : [item.Text];
            foreach (var part in parts)
            {
                if (TryScalar(part, element, scope, out var v, out var problem)) list.Add(v);
                else
                {
                    // The loop goes on after a bad part so that one pass reports them all, each
                    // with its item's line. The partly filled list is dropped afterwards.
                    report(item.Line, problem!);
                    ok = false;
                }
            }
        }
        if (!ok) return false;
        if (isArray)
        {
            var array = Array.CreateInstance(element, list.Count);
            list.CopyTo(array, 0);
            value = array;
        }
        else value = list;
        return true;
    }

    /// <summary>The item type of a <c>List&lt;T&gt;</c> or <c>T[]</c>, or null.</summary>
    private static Type? ListElement(Type type, out bool isArray)
    {
        // Only one-dimensional arrays and List<T> itself count as lists. A type such as int[,] or
        // a class derived from List<T> gives null and is treated as a single value.
        isArray = type.IsArray && type.GetArrayRank() == 1;
        if (isArray) return type.GetElementType();
        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
    }

    /// <summary>
    /// Splits '[a, b]' at commas outside quotes and gives each item the line of the field. The
    /// caller has already checked the opening bracket.
    /// </summary>
    private static bool TrySplitInline(string text, int line, out List<ContentItem> items, out string? problem)
    {
        items = [];
        problem = null;
        if (!text.EndsWith(']'))
        {
            problem = "an inline list ends with ']'";
            return false;
        }
        // With both brackets present the text has at least two characters, so the slice cannot
        // fail; '[' alone was turned away above.
        var body = text[1..^1];
        // Without this early return '[]' would reach the loop and be reported as having an empty
        // item.
        if (body.Trim().Length == 0) return true;
        var quoted = false;
        var start = 0;
        // The index runs one past the last character so that the final item, which no comma
        // follows, is cut by the same code. For 'a, "b,c"' the items are 'a' and '"b,c"'.
        for (var i = 0; i <= body.Length; i++)
        {
            if (i < body.Length)
            {
                var c = body[i];
                // Inside quotes a backslash skips the next character, so an escaped quote does not
                // end the text and commas are plain characters.
                if (quoted) { if (c == '\\') i++; else if (c == '"') quoted = false; continue; }
                if (c == '"') { quoted = true; continue; }
                if (c != ',') continue;
            }
            var part = body[start..Math.Min(i, body.Length)].Trim();
            // Catches doubled and trailing commas alike: '[1, 2,]' leaves nothing after the last
            // comma and is refused.
            if (part.Length == 0)
            {
                problem = "an inline list has an empty item";
                return false;
            }
            items.Add(new ContentItem(part, line));
            start = i + 1;
        }
        return true;
    }

    /// <summary>Converts one value. Without a scope, references cannot be converted.</summary>
    public static bool TryScalar(string text, Type type, IReferenceScope? scope, out object? value, out string? problem)
    {
        value = null;
        problem = null;
        // A nullable type takes the same text as the type under it, and the boxed result can be
        // assigned to either.
        type = Nullable.GetUnderlyingType(type) ?? type;

        if (type == typeof(string))
        {
            if (!ContentParser.TryUnquote(text, out var s, out problem)) return false;
            value = s;
            return true;
        }
        if (type == typeof(bool))
        {
            if (text is "true" or "false") { value = text == "true"; return true; }
            problem = $"'{Quote(text)}' is not true or false";
            return false;
        }
        if (type == typeof(float))
        {
            // The range is checked on the double before narrowing, so the cast cannot overflow to
            // infinity.
            if (TryNumber(text, out var f, out problem)) { value = (float)f; return true; }
            return false;
        }
        if (type == typeof(double))
        {
            if (TryNumber(text, out var d, out problem)) { value = d; return true; }
            return false;
        }
        if (type == typeof(int))
        {
            // A sign is allowed, a decimal point is not. A number too large for int gets the same
            // message, and MaxMagnitude does not apply here.
            if (int.TryParse(text, NumberStyles.Integer, invariant, out var i)) { value = i; return true; }
            problem = $"'{Quote(text)}' is not a whole number";
            return false;
        }
        if (type.IsEnum) return TryEnum(text, type, out value, out problem);
        // Takes the primitives not handled above, such as long and byte, without the MaxMagnitude
        // limit. '300' for a byte overflows, is caught, and is reported as not a whole number.
        if (type.IsPrimitive || type == typeof(decimal))
        {
            try
            {
                value = System.Convert.ChangeType(text, type, invariant);
                return true;
            }
            catch (Exception ex) when (ex is FormatException or OverflowException or InvalidCastException)
            {
                problem = $"'{Quote(text)}' is not {Article(Describe(type))}";
                return false;
            }
        }
        if (type == typeof(Vector2))
        {
            if (!TryNumbers(text, 2, "x y", out var n, out problem)) return false;
            value = new Vector2(n[0], n[1]);
            return true;
        }
        if (type == typeof(Vector3))
        {
            if (!TryNumbers(text, 3, "x y z", out var n, out problem)) return false;
            value = new Vector3(n[0], n[1], n[2]);
            return true;
        }
        if (type == typeof(Vector4))
        {
            if (!TryNumbers(text, 4, "x y z w", out var n, out problem)) return false;
            value = new Vector4(n[0], n[1], n[2], n[3]);
            return true;
        }
        if (type == typeof(Quaternion))
        {
            // Content gives three angles, not the four quaternion components; EulerMath builds the
            // rotation from them.
            if (!TryNumbers(text, 3, "Euler degrees x y z", out var n, out problem)) return false;
            value = EulerMath.FromEuler(n[0], n[1], n[2]);
            return true;
        }
        if (type == typeof(Color))
        {
            if (Color.TryParse(text, out var c)) { value = c; return true; }
            problem = $"'{Quote(text)}' is not a colour; write #RRGGBB or #RRGGBBAA";
            return false;
        }
        if (type == typeof(Material))
        {
            if (Material.TryParse(text, out var m)) { value = m; return true; }
            problem = $"'{text}' is not a material; write it as a colour, #RRGGBB or #RRGGBBAA";
            return false;
        }
        if (type == typeof(ClickBinding)) return TryClickBinding(text, scope, out value, out problem);
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type)) return TryReference(text, type, scope, out value, out problem);

        if (!ContentParser.TryUnquote(text, out var name, out problem)) return false;
        // A true return that carries a problem still fails, with that problem. Only a false return
        // is replaced by the advice to register the type.
        if (ContentLoader.TryResolveAsset(type, name, out value, out problem)) return problem == null;
        problem = $"content cannot set a field of type '{type.Name}' (register ContentLoader.RegisterAssets<{type.Name}> to set it by name)";
        return false;
    }

    private static bool TryEnum(string text, Type type, out object? value, out string? problem)
    {
        value = null;
        problem = null;
        var names = Enum.GetNames(type);
        // Only a [Flags] enum is split at '|'. For other enums 'A|B' is checked as one name and
        // refused.
        var flags = type.IsDefined(typeof(FlagsAttribute), false);
        long bits = 0;
        foreach (var raw in flags ? text.Split('|') : [text])
        {
            var part = raw.Trim();
            // Checking against the names first keeps out numbers, which Enum.Parse would accept,
            // and wrong case, which gets a hint instead.
            if (!names.Contains(part, StringComparer.Ordinal))
            {
                var near = NearName.Find(part, names);
                problem = $"'{part}' is not a {type.Name}{(near != null ? $" (did you mean '{near}'?)" : "")}; choose {(flags ? "from" : "one of")} {string.Join(", ", names)}";
                return false;
            }
            value = Enum.Parse(type, part);
            if (flags) bits |= System.Convert.ToInt64(value, invariant);
        }
        // Replaces the last part's value with the union: names worth 1 and 4 give 5, turned back
        // into the enum type.
        if (flags) value = Enum.ToObject(type, bits);
        return true;
    }

    private static bool TryNumbers(string text, int count, string shape, out float[] numbers, out string? problem)
    {
        problem = null;
        // Any run of whitespace separates numbers. Commas do not: '1, 2, 3' has three parts, but
        // '1,' then fails as a number.
        var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        numbers = new float[count];
        if (parts.Length != count)
        {
            problem = $"expects {count} numbers ({shape}), got '{Quote(text)}'";
            return false;
        }
        for (var i = 0; i < count; i++)
        {
            if (!TryNumber(parts[i], out var n, out problem))
            {
                problem += $" (expects {count} numbers: {shape})";
                return false;
            }
            numbers[i] = (float)n;
        }
        return true;
    }

    /// <summary>No number in content is larger than this: a million metres, degrees or kilograms is a typing slip.</summary>
    internal const double MaxMagnitude = 1e6;

    /// <summary>
    /// A finite number within ±<see cref="MaxMagnitude"/>. NaN, infinities and overflowing values would pass
    /// into physics and the renderer and fail there, far from the line that holds them.
    /// </summary>
    private static bool TryNumber(string text, out double value, out string? problem)
    {
        problem = null;
        // The Float style allows a sign, a decimal point and an exponent but no thousands
        // separators, so '1,5' is refused and not read as 15.
        if (!double.TryParse(text, NumberStyles.Float, invariant, out value))
        {
            problem = $"'{Quote(text)}' is not a number";
            return false;
        }
        // Parsing accepts 'NaN', and '1e999' becomes infinity. NaN needs the finite test because
        // it compares false with any limit. 1000000 itself passes, 1000001 is out of range.
        if (!double.IsFinite(value) || Math.Abs(value) > MaxMagnitude)
        {
            problem = $"'{Quote(text)}' is {(double.IsNaN(value) ? "not a number (NaN)" : double.IsFinite(value) ? "out of range" : "infinite")}: numbers go from -{MaxMagnitude:0e0} to {MaxMagnitude:0e0}";
            return false;
        }
        return true;
    }

    /// <summary>A value as quoted in a problem: at most 200 characters, however long the line.</summary>
    internal static string Quote(string text) => Services.BoundedFile.Clip(text);

    /// <summary>Splits "@path rest" (or "@"quoted path" rest") into the path and what follows it.</summary>
    internal static bool TrySplitReference(string text, bool wholeLine, out string path, out string rest, out string? problem)
    {
        // With wholeLine the path takes up all the text. Without it the path ends at the first
        // space: '@/Canvas/Start Door.Open now' gives '/Canvas/Start' and 'Door.Open now', so a
        // name with spaces needs quotes there.
        path = rest = "";
        problem = null;
        if (!text.StartsWith('@'))
        {
            problem = $"'{Quote(text)}' is not a reference; write @path, like @/Canvas/Start (from the top of the file), @Wheel (a child) or @../Door";
            return false;
        }
        var body = text[1..];
        if (body.StartsWith('"'))
        {
            // Starts after the opening quote and steps over escaped characters in pairs. A closing
            // backslash can push the index past the end, which the next test treats as an unclosed
            // quote.
            var end = 1;
            while (end < body.Length && body[end] != '"') end += body[end] == '\\' ? 2 : 1;
            if (end >= body.Length)
            {
                problem = "the quote is not closed";
                return false;
            }
            if (!ContentParser.TryUnquote(body[..(end + 1)], out path, out problem)) return false;
            rest = body[(end + 1)..].Trim();
        }
        else if (wholeLine) path = body.Trim();
        else
        {
            var space = body.IndexOf(' ');
            path = space < 0 ? body : body[..space];
            rest = space < 0 ? "" : body[(space + 1)..].Trim();
        }
        if (path.Length == 0)
        {
            problem = "'@' needs a path after it";
            return false;
        }
        // Only a quoted path can get here with something left over, since an unquoted one has
        // taken the whole line.
        if (wholeLine && rest.Length > 0)
        {
            problem = $"unexpected text after the reference: {Quote(rest)}";
            return false;
        }
        return true;
    }

    private static bool TryReference(string text, Type type, IReferenceScope? scope, out object? value, out string? problem)
    {
        value = null;
        if (!TrySplitReference(text, wholeLine: true, out var path, out _, out problem)) return false;
        // A missing scope is a mistake in the calling code, not in the content, so it throws and
        // does not become a reported problem.
        if (scope == null) throw new InvalidOperationException("References are converted once the file is built.");
        var target = scope.Resolve(path, out problem);
        if (target == null) return false;
        if (type == typeof(GameObject)) value = target;
        else
        {
            // A component field names an object, and the component of the field's type is looked
            // up on it.
            value = target.GetComponent(type);
            if (value == null)
            {
                problem = $"'{target.Name}' (@{path}) has no component '{type.Name}'";
                return false;
            }
        }
        return true;
    }

    private static bool TryClickBinding(string text, IReferenceScope? scope, out object? value, out string? problem)
    {
        value = null;
        const string shape = "write a click binding as '@path Component.Method [argument]'";
        if (!TrySplitReference(text, wholeLine: false, out var path, out var rest, out problem)) { problem += "; " + shape; return false; }
        var space = rest.IndexOf(' ');
        var method = space < 0 ? rest : rest[..space];
        // What follows the method is one argument, spaces included: 'Door.Open big gate' passes
        // 'big gate'. No argument is kept as null, distinct from a quoted empty text.
        var argument = space < 0 ? null : rest[(space + 1)..].Trim();
        var m = MethodName().Match(method);
        if (!m.Success)
        {
            problem = $"'{Quote(text)}': {shape}";
            return false;
        }
        if (argument != null && !ContentParser.TryUnquote(argument, out argument, out problem)) return false;
        if (scope == null) throw new InvalidOperationException("References are converted once the file is built.");
        var target = scope.Resolve(path, out problem);
        if (target == null) return false;
        var binding = new ClickBinding { Target = target, Component = m.Groups[1].Value, Method = m.Groups[2].Value, Argument = argument };
        // The binding checks itself before it is handed out, so a wrong component or method
        // surfaces while loading. On a problem the value stays null.
        problem = binding.Problem();
        if (problem != null) return false;
        value = binding;
        return true;
    }

    /// <summary>
    /// Names a type in the words of a content writer, phrased to fit after 'takes one' or 'a list
    /// of'. Types not listed, enums among them, fall back to their own name.
    /// </summary>
    private static string Describe(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)) return "whole number";
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return "number";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(string)) return "text";
        if (type == typeof(Color)) return "colour (#RRGGBB)";
        if (type == typeof(Material)) return "material (#RRGGBB)";
        if (type == typeof(Vector3)) return "vector (x y z)";
        if (type == typeof(Vector2)) return "vector (x y)";
        if (type == typeof(Quaternion)) return "rotation (Euler degrees x y z)";
        if (type == typeof(ClickBinding)) return "click binding (@path Component.Method [argument])";
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type)) return $"reference to {(type == typeof(GameObject) ? "an object" : "a " + type.Name)} (@path)";
        return type.Name;
    }

    /// <summary>
    /// Chooses by the first letter alone, so the noun must not be empty. 'true or false' gets no
    /// article because it lists the choices.
    /// </summary>
    private static string Article(string noun) =>
        noun == "true or false" ? noun : ("aeiou".Contains(char.ToLowerInvariant(noun[0])) ? "an " : "a ") + noun;
}
