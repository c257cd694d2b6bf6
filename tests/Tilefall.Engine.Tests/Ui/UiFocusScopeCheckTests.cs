/*
 * Writes one scene as YAML, runs SceneChecker over the content and compares the whole error list,
 * so a missing, extra or reordered error fails the test as surely as a wrong text.
 */
using Tilefall.Engine.Scenes;
using Tilefall.Engine.Tests.Scenes;

namespace Tilefall.Engine.Tests.Ui;

/// <summary>A focus scope's buttons are checked with the scene: each must be a button, and a panel's must lie under the panel.</summary>
public sealed class UiFocusScopeCheckTests
{
    [Fact]
    public void A_scope_naming_what_is_no_button_or_a_panel_naming_a_button_outside_it_is_reported_at_the_field()
    {
        // The checker's line numbers count "objects:" as 1, which puts the screen's first on 6 and
        // the panel's back on 16; a YAML line added above either shifts it. The other two
        // references must stay silent: "ok" lies outside "screen" too, but that scope is not
        // modal.
        const string yaml = """
            objects:
              - name: screen
                components:
                  - type: UiFocusScope
                    fields:
                      first: {ref: label}
                      back: {ref: ok}
              - {name: label, id: label}
              - {name: ok, id: ok, components: [{type: Bell}, {type: UiButton, fields: {method: Ring}}]}
              - name: panel
                components:
                  - type: UiFocusScope
                    fields:
                      modal: true
                      first: {ref: inside}
                      back: {ref: ok}
                children:
                  - {name: inside, id: inside, components: [{type: Bell}, {type: UiButton, fields: {method: Ring}}]}

            """;
        using var content = new SceneFixture().BuildList(["main"]).Scene("main", yaml);

        var errors = SceneChecker.Check(content.Content).Errors.Select(e => e.ToString());

        Assert.Equal(
            [
                "content/scenes/main.yaml:6: UiFocusScope.first: 'label' has no UiButton, so the focus cannot press it",
                "content/scenes/main.yaml:16: UiFocusScope.back: 'ok' is not under the panel 'panel', so the focus never reaches it while the panel is open",
            ],
            errors);
    }
}
