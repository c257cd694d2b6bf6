/*
 * Runs the scene checker over small scenes written as text and compares the errors it gives; no
 * scene is played. `Mistakes` pairs a faulty component list with the error it must cause, and the
 * first test sets each list on the object "subject" of an otherwise plain scene. The second test
 * is the counterpart: it puts the same kinds of actions on one object with everything they need,
 * and expects no error. A rule that is too lax fails the first test, and one that is too strict
 * fails the second.
 */
using Tilefall.Engine.Scenes;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour.Scripting;

/// <summary>What the scene check says about the references the object, material, text, stored-key, animation, sound and language actions need, and about the methods the calling actions name.</summary>
public sealed class WiringCheckTests : IDisposable
{
    /// <summary>
    /// Holds the scene library that each case writes; Dispose releases it after the case.
    /// </summary>
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    /// <summary>The components of an object named "subject" (a flow list), and the one error the check must give, from its field on.</summary>
    public static TheoryData<string, string> Mistakes => new()
    {
        { "[{type: SetActivceRef}]", "SetActivceRef.target: is not set" },
        { "[{type: ObjectRef, id: empty}, {type: SetActivceRef, fields: {target: {ref: empty}}}]", "SetActivceRef.target: the ObjectRef on 'subject' holds no object" },
        { "[{type: EnableRenderer}]", "EnableRenderer.renderer: is not set and the object has no Renderer" },
        { "[{type: Renderer}, {type: SetMaterialAction}]", "SetMaterialAction.materail: is not set and materailRef holds no material" },
        { "[{type: ObjectRef, id: bare, fields: {reference: {ref: other}}}, {type: SetMaterialAction, fields: {g: {ref: bare}, materail: {asset: gallery-red}}}]", "SetMaterialAction.g: the object it holds has no Renderer" },
        { "[{type: setMaterailBoolAction, fields: {valueName: glow}}]", "setMaterailBoolAction.materail: is not set" },
        { "[{type: switchMaterailBoolAction, fields: {materail: {asset: gallery-red}}}]", "switchMaterailBoolAction.valueName: names no parameter" },
        { "[{type: setMaterailFloatAction, fields: {valueName: level}}]", "setMaterailFloatAction.materail: is not set, materailRef holds none and the object has no Renderer" },
        { "[{type: SetRenderMaterailParameterAction, fields: {texture: {asset: stripes}}}]", "SetRenderMaterailParameterAction.r: is not set and the object has no Renderer" },
        { "[{type: changeShaderKeyWordAction, fields: {type: CONDICTION, keyword: FOG}}]", "changeShaderKeyWordAction.enableCondiction: is not set" },
        { "[{type: changeShaderKeyWordAction}]", "changeShaderKeyWordAction.keyword: names no keyword" },
        { "[{type: SetTextColorAction}]", "SetTextColorAction.target: is not set" },
        { "[{type: prefsAction, fields: {type: INT, Attributename: score, value: twelve}}]", "prefsAction.value: 'twelve' is not a whole number" },
        { "[{type: prefsAction, fields: {type: FLOAT, Attributename: score, value: \"1,5\"}}]", "prefsAction.value: '1,5' is not a number" },
        { "[{type: prefsAction, fields: {value: x}}]", "prefsAction.Attributename: names no key" },
        { "[{type: AnimationAction, fields: {animationclip: {asset: gallery-sweep}}}]", "AnimationAction.animation: finds no animation player" },
        { "[{type: AnimationPlayer, fields: {clips: [{asset: gallery-spin}]}}, {type: AnimationAction, fields: {animationclip: {asset: gallery-sweep}}}]", "AnimationAction.animationclip: the animation player on 'subject' holds no clip named 'gallery-sweep'" },
        { "[{type: SetAnimationRef}]", "SetAnimationRef.animationRef: finds no animation player" },
        { "[{type: AudioAction}]", "AudioAction.music: is not set and no SoundSource is on the object or above it" },
        { "[{type: AudioTurnOffAction}]", "AudioTurnOffAction.music: is not set" },
        { "[{type: UiText}, {type: AutoTextAction}]", "AutoTextAction.englishText: is empty and the object has no parent" },
        // Public methods that are not marked: a scene may not call them, whatever their names.
        { "[{type: stringVarable}, {type: sendEngineMessageAction, fields: {methodName: getVal}}]", "sendEngineMessageAction.methodName: 'stringVarable.getVal' is not marked [SceneCallable] (scene data calls only marked methods), so the call reaches no one" },
        { "[{type: sendEngineMessageAction, fields: {methodName: isBeginMsg, argument: begin}}]", "sendEngineMessageAction.methodName: 'sendEngineMessageAction.isBeginMsg' is not marked [SceneCallable] (scene data calls only marked methods), so the call reaches no one" },
        { "[{type: SwitchEngineMessage, fields: {methodName: canDoAction}}]", "SwitchEngineMessage.methodName: 'SwitchEngineMessage.canDoAction' is not marked [SceneCallable] (scene data calls only marked methods), so the call reaches no one" },
    };

    /// <summary>
    /// A new row must be complete in everything but its one mistake. The CONDICTION row, for
    /// example, also gives a keyword, since the missing keyword would otherwise be reported too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Each_reference_these_actions_need_is_an_error_at_its_field_when_the_scene_leaves_it_unset(string components, string expected)
    {
        // "subject" stands at the root, which is what leaves AutoTextAction without a parent to
        // take its text from. "other" has no components, so the ObjectRef that points to it holds
        // an object without a Renderer. The list goes in as YAML flow text on one line, so a row
        // needs no indentation of its own.
        var library = SceneText.Library(data.Path, $"  - name: other\n    id: other\n  - name: subject\n    components: {components}\n");

        var errors = SceneChecker.Check(library).Errors;

        // Exactly one error may come back: a second one for the same mistake, or one about the
        // surrounding scene, fails the case as well.
        var error = Assert.Single(errors).ToString();
        // The leading ": " ties the expected text to the start of the message proper, right after
        // the place it is reported for, so a longer type name that merely ends the same way does
        // not match.
        Assert.Contains(": " + expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_same_actions_wired_in_full_or_taking_their_defaults_check_clean()
    {
        // The scene differs from the faulty rows in small ways that matter. "subject" now has a
        // parent, "Play", which AutoTextAction needs while its englishText is empty. The Renderer,
        // SoundSource and AnimationPlayer on the object stand in for the fields left unset, and
        // the player holds the very clip that AnimationAction names. SetAnimationRef reaches that
        // player through the ObjectRef "self". The value " -2.5e1 " shows that spaces and an
        // exponent are accepted in a FLOAT, where "1,5" is not. The raw string keeps two spaces
        // before "- name", the same depth as in the test above.
        var library = SceneText.Library(data.Path, """
              - name: Play
                children:
                  - name: subject
                    id: subject
                    components:
                      - {type: Renderer}
                      - {type: TextLabel3D, id: label}
                      - {type: SoundSource}
                      - {type: AnimationPlayer, fields: {clips: [{asset: gallery-sweep}]}}
                      - {type: ObjectRef, id: child, fields: {reference: {ref: me}}}
                      - {type: ObjectRef, id: self, fields: {reference: {ref: subject}}}
                      - {type: SetActivceRef, fields: {target: {ref: child}}}
                      - {type: EnableRenderer}
                      - {type: SetMaterialAction, fields: {materail: {asset: gallery-red}}}
                      - {type: setMaterailFloatAction, fields: {valueName: level}}
                      - {type: SetRenderMaterailParameterAction}
                      - {type: changeShaderKeyWordAction, fields: {keyword: FOG}}
                      - {type: SetTextColorAction, fields: {target: {ref: label}}}
                      - {type: prefsAction, fields: {type: FLOAT, Attributename: score, value: " -2.5e1 "}}
                      - {type: AnimationAction, fields: {animationclip: {asset: gallery-sweep}}}
                      - {type: SetAnimationRef, fields: {animationRef: {ref: self}}}
                      - {type: AudioAction}
                      - {type: AutoTextAction}
                      - {type: stringVarable}
                      - {type: sendEngineMessageAction, fields: {methodName: setVal, argument: marked}}
                    children:
                      - {name: me, id: me}
            """);

        // Any error at all fails here, so an action added to the scene must come with all that it
        // needs.
        Assert.Empty(SceneChecker.Check(library).Errors);
    }
}
