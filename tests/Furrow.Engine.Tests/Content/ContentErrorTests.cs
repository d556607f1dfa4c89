/*
 * Feeds small scene texts with deliberate mistakes to the content library and checks how they are
 * reported. A table of cases drives one theory: a row's text becomes a scene file in a temporary
 * content folder, BuildScene is expected to throw, and the single problem found is compared by its
 * place and by part of its message. A second test puts five mistakes into one scene and checks the
 * whole list in order. The last theory covers the other side, text values that look odd but must
 * load. Component types have to be registered before a scene is built, which the constructor sees
 * to.
 */
using Furrow.Engine.Content;

namespace Furrow.Engine.Tests.Content;

/// <summary>Every kind of mistake a level designer can make is refused, naming the file, line, object, component and field.</summary>
public class ContentErrorTests
{
    /// <summary>
    /// The prefab rows depend on these names: 'override Hubb' and '@/Front/Rim' fail because the
    /// only child is Hub, and 'Shape: Cube' fails on the MeshRenderer it carries. Renaming a part
    /// here changes what those rows prove. The closing quotes set the margin, so 'object Wheel'
    /// starts at the first column, as a top-level block must.
    /// </summary>
    private const string Wheel = """
        object Wheel
            object Hub
                component MeshRenderer
        """;

    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so this runs before each row
    /// and Register has to tolerate being called again and again in one process.
    /// </summary>
    public ContentErrorTests() => ContentTestKit.Register();

    // scene text, then where the one problem is: line, object path, component, field, and part of the message
    public static TheoryData<string, string, int, string?, string?, string?, string> Cases => new()
    {
        // shape of the file
        { "tab", "object A\n\tposition: 1 2 3", 2, "A", null, null, "indent with spaces" },
        { "dedent", "object A\n    tag: x\n  layer: 1", 3, "A", null, null, "indented 2 spaces, but the lines beside it are at 4" },
        { "top indent", "  object A", 1, null, null, null, "top-level blocks start at the first column" },
        { "missing colon", "object A\n    position 1 2 3", 2, "A", null, null, "is the ':' after 'position' missing?" },
        { "stray item", "object A\n    - x", 2, "A", null, null, "a list item belongs under a field" },
        { "field at top", "Count: 3", 1, null, null, null, "must go inside an object block" },
        { "block in component", "object A\n    component Probe\n        object B", 3, "A", "Probe", null, "a component holds only 'Field: value' lines" },
        { "nested under value", "object A\n    component Probe\n        Count: 1\n            - 2", 4, "A", "Probe", null, "nothing can be nested" },
        { "slash in name", "object A/B", 1, null, null, null, "cannot contain '/'" },
        { "override escapes", "object A\n    override ../B", 2, "A", null, null, "an override path goes down from its object" },
        // objects
        { "object property", "object A\n    colour: #FFFFFF", 2, "A", null, "colour", "an object takes tag, layer, active, position, rotation and scale" },
        { "layer range", "object A\n    layer: 40", 2, "A", null, "layer", "a layer is 0 to 31, not 40" },
        { "bad position", "object A\n    object B\n        position: 1 2", 3, "A/B", null, "position", "expects 3 numbers (x y z), got '1 2'" },
        { "set twice", "object A\n    tag: x\n    tag: y", 3, "A", null, "tag", "is set twice (first on line 2)" },
        // component types and members
        { "unknown type", "object A\n    component Tractor", 2, "A", "Tractor", null, "there is no component type 'Tractor' (is its assembly registered" },
        { "type typo", "object A\n    component MeshRender", 2, "A", "MeshRender", null, "there is no component type 'MeshRender'; did you mean 'MeshRenderer'?" },
        { "type case", "object A\n    component probe", 2, "A", "probe", null, "did you mean 'Probe'?" },
        { "ambiguous type", "object A\n    component Twin", 2, "A", "Twin", null, "is ambiguous: Furrow.Engine.Tests.Content.Twins.Left.Twin, Furrow.Engine.Tests.Content.Twins.Right.Twin" },
        { "abstract type", "object A\n    component Behaviour", 2, "A", "Behaviour", null, "is abstract" },
        { "transform", "object A\n    component Transform", 2, "A", "Transform", null, "every object has its Transform already" },
        { "unknown field", "object A\n    component Probe\n        Sped: 1", 3, "A", "Probe", "Sped", "'Probe' has no public field or settable property 'Sped'; did you mean 'Speed'?" },
        { "unknown field far off", "object A\n    component Probe\n        Velocity: 1", 3, "A", "Probe", "Velocity", "'Probe' has no public field or settable property 'Velocity'" },
        { "field case", "object A\n    component Probe\n        speed: 1", 3, "A", "Probe", "speed", "did you mean 'Speed'?" },
        { "read-only property", "object A\n    component Probe\n        Doubled: 3", 3, "A", "Probe", "Doubled", "'Probe.Doubled' is read-only" },
        { "readonly field", "object A\n    component Probe\n        Fixed: 3", 3, "A", "Probe", "Fixed", "'Probe.Fixed' is read-only" },
        { "unsupported type", "object A\n    component Probe\n        Table: x", 3, "A", "Probe", "Table", "content cannot set a field of type 'Dictionary`2'" },
        { "setter refuses", "object A\n    component Picky\n        Size: 0", 3, "A", "Picky", "Size", "setting it failed: a size must be positive" },
        { "field twice", "object A\n    component Probe\n        Count: 1\n        Count: 2", 4, "A", "Probe", "Count", "is set twice (first on line 3)" },
        // values
        { "int", "object A\n    component Probe\n        Count: 1.5", 3, "A", "Probe", "Count", "'1.5' is not a whole number" },
        { "float", "object A\n    component Probe\n        Speed: fast", 3, "A", "Probe", "Speed", "'fast' is not a number" },
        { "bool", "object A\n    component Probe\n        Armed: yes", 3, "A", "Probe", "Armed", "'yes' is not true or false" },
        { "enum", "object A\n    component Probe\n        Gear: Fifth", 3, "A", "Probe", "Gear", "'Fifth' is not a Gear; choose one of Reverse, Neutral, First" },
        { "flags", "object A\n    component Probe\n        Drive: Front | Middle", 3, "A", "Probe", "Drive", "'Middle' is not a Drive" },
        { "vector", "object A\n    component Probe\n        Offset: 1 x 3", 3, "A", "Probe", "Offset", "'x' is not a number" },
        { "colour", "object A\n    component Probe\n        Tint: red", 3, "A", "Probe", "Tint", "'red' is not a colour; write #RRGGBB or #RRGGBBAA" },
        { "open quote", "object A\n    component Probe\n        Label: \"abc", 3, "A", "Probe", "Label", "the quote is not closed" },
        { "empty value", "object A\n    component Probe\n        Speed:", 3, "A", "Probe", "Speed", "has no value; it takes a number" },
        { "list as scalar", "object A\n    component Probe\n        Names: Alpha", 3, "A", "Probe", "Names", "takes a list of text" },
        { "scalar as list", "object A\n    component Probe\n        Count:\n            - 1", 3, "A", "Probe", "Count", "takes one whole number, not a list" },
        { "bad item", "object A\n    component Probe\n        Heights:\n            - 1 2\n            - 3 x", 5, "A", "Probe", "Heights", "'x' is not a number" },
        { "inline list", "object A\n    component Probe\n        Names: [a, , b]", 3, "A", "Probe", "Names", "an inline list has an empty item" },
        { "unknown asset", "object A\n    component Probe\n        Clip: clak", 3, "A", "Probe", "Clip", "there is no SoundClip named 'clak'" },
        { "asset in list", "object A\n    component Probe\n        Clips:\n            - click\n            - hron", 5, "A", "Probe", "Clips", "there is no SoundClip named 'hron'" },
        // references
        { "not a reference", "object A\n    component Probe\n        Target: B", 3, "A", "Probe", "Target", "'B' is not a reference; write @path" },
        { "missing top", "object A\n    component Probe\n        Target: @/Nowhere", 3, "A", "Probe", "Target", "@/Nowhere: there is no top-level object 'Nowhere'" },
        { "missing child", "object A\n    component Probe\n        Target: @Cab/Seat\n    object Cab", 3, "A", "Probe", "Target", "@Cab/Seat: 'A/Cab' has no child 'Seat'" },
        { "above the file", "object A\n    component Probe\n        Target: @../..", 3, "A", "Probe", "Target", "'../..' goes above the top of the file" },
        { "child index", "object A\n    component Probe\n        Target: @[3]\n    object B", 3, "A", "Probe", "Target", "'A' has 1 child; there is no [3]" },
        { "ambiguous path", "object A\n    component Probe\n        Target: @Post\n    object Post\n    object Post", 3, "A", "Probe", "Target", "'A' has 2 objects named 'Post', so the path is ambiguous" },
        { "ambiguous top", "object A\n    component Probe\n        Target: @/B\nobject B\nobject B", 3, "A", "Probe", "Target", "the top of the file has 2 objects named 'B'" },
        { "missing component", "object A\n    component Probe\n        Body: @/B\nobject B", 3, "A", "Probe", "Body", "'B' (@/B) has no component 'MeshRenderer'" },
        { "missing in list", "object A\n    component Probe\n        Stops:\n            - @.\n            - @/C", 5, "A", "Probe", "Stops", "there is no top-level object 'C'" },
        // click bindings
        { "click shape", "object A\n    component Probe\n        OnHold: @. Ping", 3, "A", "Probe", "OnHold", "write a click binding as '@path Component.Method [argument]'" },
        { "click method", "object A\n    component Probe\n        OnClick:\n            - @. Probe.Pnig", 4, "A", "Probe", "OnClick", "'Probe' has no public method 'Pnig'" },
        { "click argument", "object A\n    component Probe\n        OnHold: @. Probe.Pick many", 3, "A", "Probe", "OnHold", "'Probe' has no public method 'Pick' taking one argument" },
        { "click component", "object A\n    component Probe\n        OnHold: @/B Probe.Ping\nobject B", 3, "A", "Probe", "OnHold", "'B' has no component 'Probe'" },
        { "click target", "object A\n    component Probe\n        OnHold: @/Canvas/Play Probe.Ping", 3, "A", "Probe", "OnHold", "there is no top-level object 'Canvas'" },
        // prefabs
        { "missing prefab", "object A\n    prefab whel", 2, "A/whel", null, null, "there is no prefab 'whel'" },
        { "prefab case", "prefab Wheel as Front", 1, "Front", null, null, "did you mean 'wheel'?" },
        { "prefab syntax", "prefab wheel called Front", 1, null, null, null, "write 'prefab NAME' or 'prefab NAME as NEWNAME'" },
        { "missing part", "prefab wheel as Front\n    override Hubb", 2, "Front", null, null, "override Hubb: 'Front' has no child 'Hubb'" },
        { "part field", "prefab wheel as Front\n    override Hub\n        component MeshRenderer\n            Shape: Cube", 4, "Front/Hub", "MeshRenderer", "Shape", "'Cube' is not a MeshShape" },
        { "reference into instance", "prefab wheel as Front\nobject A\n    component Probe\n        Target: @/Front/Rim", 4, "A", "Probe", "Target", "'Front' has no child 'Rim'" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_mistake_is_refused_with_where_it_is(string label, string scene, int line, string? objectPath, string? component, string? field, string message)
    {
        // The prefab is stored as 'wheel' in lower case while its root object is 'Wheel'; the
        // 'prefab case' row relies on that difference to get its suggestion. It is written for all
        // rows, also those that use no prefab, so that one setup serves the whole table. Disposing
        // the content at the end of the test keeps rows from seeing one another's files.
        using var content = new TempContent().With("build.txt", "Case\n").With("prefabs/wheel.prefab", Wheel).With("scenes/Case.scene", scene);
        var library = content.Library();
        // BuildScene takes the runtime as an argument, so the library is used here without being
        // attached through UseContent, and no host or frame is needed.
        var runtime = new Runtime();

        // The failure must come out of BuildScene itself. Mistakes of shape, of values and of
        // references all end in this one exception type, whose Problems hold the details.
        var ex = Assert.Throws<ContentException>(() => library.BuildScene("Case", runtime));

        // One mistake must give one problem. A follow-on complaint would fail the row, for example
        // if an unknown component type were reported and then its object too. It also means the
        // correct parts of a row have to load: 'asset in list' expects only 'hron' to be refused,
        // so 'click' must be found.
        var problem = Assert.Single(ex.Problems);
        // Only part of the message is matched, and by exact case, so wording around that part can
        // change freely. The label is used nowhere else; it tells which row failed.
        Assert.True(problem.Message.Contains(message, StringComparison.Ordinal), $"{label}: '{problem.Message}' does not say '{message}'");
        // The actual message is put into the expected problem, so it cancels out and this line
        // compares just the file, line, object path, component and field, nulls included. That
        // relies on ContentProblem comparing by value. The file is given from 'content/' down, not
        // by the temporary folder's path, which would differ between runs.
        Assert.Equal(new ContentProblem("content/scenes/Case.scene", line, objectPath, component, field, problem.Message), problem);
    }

    /// <summary>
    /// Guards against stopping at the first mistake. The scene mixes kinds that are noticed in
    /// different ways: a click binding that needs its target object, a bad number, a tab in the
    /// indentation, an unknown type and a bad field in a prefab override.
    /// </summary>
    [Fact]
    public void Every_problem_of_a_file_is_listed_with_its_place()
    {
        // Line numbers in the expected list count from 'object Canvas' as 1, so adding or removing
        // a line here shifts them. The line with 'tag: x' must keep its real tab after the margin;
        // once the margin is stripped, the tab is the line's first character. An editor that turns
        // tabs into spaces would remove the mistake.
        using var content = new TempContent().With("build.txt", "Many\n").With("prefabs/wheel.prefab", Wheel).With("scenes/Many.scene", """
            object Canvas
                object Play
                    component Probe
                        OnClick:
                            - @/Canvas/Play Probe.btn_Pley
                        Count: many
            	tag: x
            object Yard
                component Nope
                    Whatever: 1
                prefab wheel as Front
                    override Hub
                        component MeshRenderer
                            Colour: #000000
            """);

        // Five problems arrive in one exception, so a designer can correct a file in one pass.
        var ex = Assert.Throws<ContentException>(() => content.Library().BuildScene("Many", new Runtime()));

        Assert.Equal<string>([
            "content/scenes/Many.scene:5: object 'Canvas/Play', component 'Probe', field 'OnClick': 'Probe' has no public method 'btn_Pley' taking no argument",
            "content/scenes/Many.scene:6: object 'Canvas/Play', component 'Probe', field 'Count': 'many' is not a whole number",
            "content/scenes/Many.scene:7: object 'Canvas': indent with spaces: this line's indentation has a tab",
            "content/scenes/Many.scene:9: object 'Yard', component 'Nope': there is no component type 'Nope' (is its assembly registered with ContentLoader.RegisterAssembly?)",
            "content/scenes/Many.scene:14: object 'Yard/Front/Hub', component 'MeshRenderer', field 'Colour': 'MeshRenderer' has no public field or settable property 'Colour'; did you mean 'Color'?",
        ], ex.Problems.Select(p => p.ToString()));
    }

    /// <summary>
    /// These rows fix where a comment starts and what quotes do. A '#' after a space ends an
    /// unquoted value, so 'say "hi" # to all' keeps its inner quotes and loses the rest; a '#' that
    /// begins the value, or stands inside quotes, is text. Only the first colon splits field from
    /// value, so 'a: b' survives. A backslash followed by t or n inside quotes becomes a tab or a
    /// line break, and a real tab is allowed within a value though not in indentation.
    /// </summary>
    [Theory]
    [InlineData("object A\n    component Probe\n        Label: \"\"", "")]
    [InlineData("object A\n    component Probe\n        Label: say \"hi\" # to all", "say \"hi\"")]
    [InlineData("object A\n    component Probe\n        Label: \"tab\\there\\nnext\"", "tab\there\nnext")]
    [InlineData("object A\n    component Probe\n        Label: #1 in the yard", "#1 in the yard")]
    [InlineData("object A\n    component Probe\n        Label: \"a # b\"   # comment", "a # b")]
    [InlineData("object A\n    component Probe\n        Label: a: b\tc", "a: b\tc")]
    public void Text_values_read_as_written(string scene, string expected)
    {
        using var content = new TempContent().With("build.txt", "T\n").With("scenes/T.scene", scene);
        var runtime = new Runtime();
        // A ContentException here would fail the row before the comparison, so this also proves
        // that the text is accepted without any problem.
        content.Library().BuildScene("T", runtime);
        Assert.Equal(expected, runtime.Find("A")!.GetComponent<Probe>()!.Label);
    }
}
