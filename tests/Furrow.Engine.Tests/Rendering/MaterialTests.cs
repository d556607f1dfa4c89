/*
 * Builds small scenes from text in a temporary content folder and checks how a renderer's material
 * is read and what colour it yields. One test follows a valid material through swaps at run time,
 * the other expects a bad one to stop the build with a single problem.
 */
using Furrow.Engine.Content;
using Furrow.Engine.Tests.Content;

namespace Furrow.Engine.Tests.Rendering;

/// <summary>A renderer's material: written in content as a colour is, and swapped while the game runs.</summary>
public class MaterialTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so registration is done before a scene is built.
    /// </summary>
    public MaterialTests() => ContentTestKit.Register();

    [Fact]
    public void Content_names_a_material_as_it_names_a_colour_and_a_swap_changes_what_is_drawn()
    {
        using var content = new TempContent().With("build.txt", "T\n").With("scenes/T.scene", """
            object House
                component MeshRenderer
                    Color: #EDE4CF
                    Material: #DCEFF8C0
            """);
        var runtime = new Runtime();
        content.Library().BuildScene("T", runtime);
        var walls = runtime.Find("House")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(new Material(Color.Parse("#DCEFF8C0")), walls.Material);
        // Look follows the material while one is set, and falls back to Color when it is null.
        Assert.Equal(Color.Parse("#DCEFF8C0"), walls.Look);

        walls.Material = Material.Parse("#B3543B");
        Assert.Equal(Color.Parse("#B3543B"), walls.Look);
        walls.Material = null; // back to its own colour
        Assert.Equal(Color.Parse("#EDE4CF"), walls.Look);
    }

    [Theory]
    [InlineData("frost")]
    [InlineData("#12345")]
    public void A_material_that_is_not_written_as_a_colour_is_refused_naming_the_field(string text)
    {
        using var content = new TempContent().With("build.txt", "T\n").With("scenes/T.scene", $"object House\n    component MeshRenderer\n        Material: {text}");
        var ex = Assert.Throws<ContentException>(() => content.Library().BuildScene("T", new Runtime()));
        // Only the material is wrong, so a second problem would be a false report.
        var problem = Assert.Single(ex.Problems);
        Assert.Contains("field 'Material'", problem.ToString());
        Assert.Contains("is not a material; write it as a colour", problem.ToString());
    }
}
