/*
 * Checks how the authoring check finds broken wiring in a scene and which line it names. Check
 * builds a small project around a YAML text, runs SceneChecker over it and returns the errors as
 * text. The small components above the tests are what the scenes contain: Bell, Gong and Chime are
 * there to be called, while Wire, NeedsBell and FaultyCheck implement IAuthoringCheck and are
 * asked for their own verdict. Line numbers in the expected errors count the lines of the YAML
 * strings, so adding a line to one moves them.
 */
using Tilefall.Engine.Core;
using Tilefall.Engine.Messages;
using Tilefall.Engine.Scenes;

namespace Tilefall.Engine.Tests.Scenes;

/// <summary>Answers a call by name with no argument.</summary>
public sealed class Bell : Component
{
    [SceneCallable]
    public void Ring()
    {
    }
}

/// <summary>Answers a call by name only with a text.</summary>
public sealed class Gong : Component
{
    [SceneCallable]
    public void Strike(string how)
    {
    }
}

/// <summary>Has a method by the bell's name that is not marked, so scene data may not call it.</summary>
public sealed class Chime : Component
{
    public void Ring()
    {
    }
}

/// <summary>Checks its own wiring: <see cref="to"/> must be set and <see cref="scene"/> must be in the build list.</summary>
public sealed class Wire : Component, IAuthoringCheck
{
    /// <summary>
    /// Left unset, this field is an error, while the other two defaults pass: "main" is in every
    /// build list that Check makes, and an empty method skips the call check.
    /// </summary>
    public SceneObject? to;
    public string scene = "main";
    public string method = "";

    public void CheckAuthoring(AuthoringReport report)
    {
        // Reporting does not end the check, so one component can give several errors in this
        // order.
        if (!Live.Exists(to))
            report.Error(nameof(to), "goes nowhere");
        if (!report.HasScene(scene))
            report.Error(nameof(scene), $"'{scene}' is not in the build list");
        // Asked only when the target exists, so a missing target gives one error and not two. The
        // broadcast extends the search to the objects below the target.
        if (method.Length > 0 && Live.Exists(to) && !AuthoringReport.Answers<NoArg>(to, method, broadcast: true))
            report.Error(nameof(method), $"nothing below '{to.Name}' answers '{method}'");
    }
}

/// <summary>Needs a <see cref="Bell"/> created as the scene loads, as a match's components need its settings.</summary>
public sealed class NeedsBell : Component, IAuthoringCheck
{
    public void CheckAuthoring(AuthoringReport report)
    {
        // Names no field, so the error is placed at the component's own line.
        if (report.FindActiveFromStart<Bell>() is null)
            report.Error("the scene has no bell");
    }
}

/// <summary>
/// Throws every time, to show that the checker turns a failing check into an error and carries on.
/// </summary>
public sealed class FaultyCheck : Component, IAuthoringCheck
{
    public void CheckAuthoring(AuthoringReport report) => throw new InvalidOperationException("boom");
}

/// <summary>The check asks every component that checks its own wiring, and reports at the line of the field it names.</summary>
public sealed class AuthoringCheckTests
{
    /// <summary>
    /// Checks "main" with the given text. The names in moreScenes are added to the build list after
    /// it, each with a scene that has no objects.
    /// </summary>
    private static IReadOnlyList<string> Check(string yaml, params string[] moreScenes)
    {
        using var content = new SceneFixture().BuildList(["main", .. moreScenes]).Scene("main", yaml);
        foreach (var name in moreScenes)
            content.Scene(name, "objects: []\n");
        // The errors are copied into a list of strings before the using declaration disposes the
        // content on return.
        return [.. SceneChecker.Check(content.Content).Errors.Select(e => e.ToString())];
    }

    [Fact]
    public void An_error_is_reported_at_the_line_of_the_field_the_file_sets_or_else_at_the_component()
    {
        var errors = Check("objects:\n  - name: A\n    components:\n      - type: Wire\n        fields:\n          scene: elsewhere\n  - name: B\n    components: [{type: Wire}]\n");

        Assert.Equal(
            [
                "content/scenes/main.yaml:4: Wire.to: goes nowhere",
                "content/scenes/main.yaml:6: Wire.scene: 'elsewhere' is not in the build list",
                "content/scenes/main.yaml:8: Wire.to: goes nowhere",
            ],
            errors);
    }

    [Fact]
    public void A_good_wiring_passes_and_the_build_list_is_the_whole_one()
    {
        // Three things must pass at once: a reference to the component's own object, a scene that
        // is listed but is not the one being checked, and a method answered only by a bell on an
        // inactive child.
        var errors = Check("objects:\n  - name: A\n    id: a\n    components: [{type: Wire, fields: {to: {ref: a}, scene: second, method: Ring}}]\n    children:\n      - name: hidden bell\n        active: false\n        components: [{type: Bell}]\n", "second");

        Assert.Empty(errors);
    }

    [Fact]
    public void Templates_are_checked_too_and_a_check_that_fails_is_reported_not_thrown()
    {
        var errors = Check("objects:\n  - name: A\n    components: [{type: FaultyCheck}]\ntemplates:\n  - name: T\n    components: [{type: Wire, fields: {scene: main}}]\n");

        Assert.Equal(["content/scenes/main.yaml:3: FaultyCheck: the authoring check failed: boom", "content/scenes/main.yaml:6: Wire.to: goes nowhere"], errors);
    }

    /// <summary>Only a component whose object is active as the scene loads is created with it: one hidden or in a template is not there to be found.</summary>
    [Theory]
    [InlineData("  - name: bell\n    components: [{type: Bell}]\n", true)]
    [InlineData("  - name: bell\n    components: [{type: Bell, enabled: false}]\n", true)]
    [InlineData("  - name: shelf\n    children:\n      - name: bell\n        components: [{type: Bell}]\n", true)]
    [InlineData("", false)]
    [InlineData("  - name: bell\n    active: false\n    components: [{type: Bell}]\n", false)]
    [InlineData("  - name: shelf\n    active: false\n    children:\n      - name: bell\n        components: [{type: Bell}]\n", false)]
    [InlineData("templates:\n  - name: bell\n    components: [{type: Bell}]\n", false)]
    public void A_component_can_ask_for_another_that_the_load_creates(string bell, bool found)
    {
        var errors = Check("objects:\n  - name: ringer\n    components: [{type: NeedsBell}]\n" + bell);

        Assert.Equal(found ? [] : ["content/scenes/main.yaml:3: NeedsBell: the scene has no bell"], errors);
    }

    [Fact]
    public void A_file_with_reading_errors_is_not_built_so_its_wiring_is_not_asked()
    {
        // Wire would have two errors of its own here, no target and an unlisted scene. Only the
        // unreadable speed is reported, because checks run on a scene that could be built.
        var errors = Check("objects:\n  - name: A\n    components: [{type: Wire, fields: {scene: 3x}}, {type: Walker, fields: {speed: fast}}]\n");

        Assert.Equal(["content/scenes/main.yaml:3: Walker.speed: 'fast' is not a number"], errors);
    }

    /// <summary>
    /// A method without parameters answers whatever argument the button has, so Ring passes with
    /// String and Int. Strike takes a text and answers only String. The name must match in full,
    /// and an empty name is an error too.
    /// </summary>
    [Theory]
    [InlineData("Ring", "None", true)]
    [InlineData("Ring", "String", true)]
    [InlineData("Ring", "Int", true)]
    [InlineData("Strike", "String", true)]
    [InlineData("Strike", "None", false)]
    [InlineData("Strike", "Float", false)]
    [InlineData("Strik", "String", false)]
    [InlineData("", "None", false)]
    public void A_button_whose_call_no_component_of_its_target_answers_is_an_error_on_its_method_line(string method, string argument, bool answered)
    {
        var errors = Check(
            "objects:\n  - name: instruments\n    id: instruments\n    components: [{type: Bell}, {type: Gong}]\n"
            + "  - name: button\n    components:\n      - type: UiButton\n        fields:\n"
            + $"          target: {{ref: instruments}}\n          argument: {argument}\n          method: \"{method}\"\n");

        if (answered)
        {
            Assert.Empty(errors);
            return;
        }
        var error = Assert.Single(errors);
        Assert.StartsWith("content/scenes/main.yaml:11: UiButton.method: ", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_button_without_a_target_calls_its_own_object()
    {
        // The same button passes on "own", which has a Bell beside it, and fails on "lonely",
        // which has none.
        var errors = Check("objects:\n  - name: own\n    components: [{type: Bell}, {type: UiButton, fields: {method: Ring}}]\n  - name: lonely\n    components: [{type: UiButton, fields: {method: Ring}}]\n");

        Assert.Equal(["content/scenes/main.yaml:5: UiButton.method: no component of 'lonely' has a method 'Ring' taking no argument, so a press does nothing"], errors);
    }

    /// <summary>
    /// A marked method of the same name is enough to pass, and trying Bell on both sides of Chime
    /// shows that the order of the components does not matter. Chime alone gets a message about the
    /// missing mark, not the one for a missing method.
    /// </summary>
    [Theory]
    [InlineData("[{type: Chime}]", "content/scenes/main.yaml:6: UiButton.method: 'Chime.Ring' is not marked [SceneCallable] (scene data calls only marked methods), so a press does nothing")]
    [InlineData("[{type: Chime}, {type: Bell}]", null)]
    [InlineData("[{type: Bell}, {type: Chime}]", null)]
    public void A_button_that_names_an_unmarked_method_is_an_error_that_says_so_on_its_method_line(string components, string? expected)
    {
        var errors = Check(
            $"objects:\n  - name: chimes\n    id: chimes\n    components: {components}\n"
            + "  - name: button\n    components: [{type: UiButton, fields: {target: {ref: chimes}, method: Ring}}]\n");

        Assert.Equal(expected is null ? [] : [expected], errors);
    }
}
