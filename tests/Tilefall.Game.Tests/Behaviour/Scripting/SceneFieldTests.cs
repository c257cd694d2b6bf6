/*
 * Checks by reflection that scene text can set the public fields of the concrete scripting
 * components, one theory case per class. Classes supplies the names; the test finds the type
 * again, writes a three-object scene with a Sample for each field, builds it and reads the fields
 * back. References are compared with the objects built from the same scene, plain values with
 * Expected. Sample and Expected therefore have to agree type by type. Referents serves twice: it
 * fills the "parts" object and names the component class a reference must resolve to.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Tilefall.Engine.Animation;
using Tilefall.Engine.Audio;
using Tilefall.Engine.Core;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Ui;
using Tilefall.Game.Hosting;
using Tilefall.Game.Scripting.Core;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour.Scripting;

/// <summary>Screens are written in scene files, so every public field of every scripting component must be settable from one.</summary>
public sealed class SceneFieldTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each theory case, so no two cases share this
    /// folder.
    /// </summary>
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    /// <summary>The component a reference field of each type is pointed at: the first of that class on the "parts" object.</summary>
    private static readonly Dictionary<Type, string> Referents = new()
    {
        [typeof(Tilefall.Game.Scripting.Conditions.Condiction)] = "Not",
        [typeof(Tilefall.Game.Scripting.Conditions.BoolVar)] = "BoolVar",
        [typeof(Tilefall.Game.Scripting.Values.Val)] = "Plus",
        [typeof(Tilefall.Game.Scripting.Values.Var)] = "FloatVar",
        [typeof(Tilefall.Game.Scripting.Values.stringValue)] = "prefString",
        [typeof(Tilefall.Game.Scripting.Values.stringVar)] = "stringVarable",
        [typeof(MessageDispatcher)] = "MessageDispatcher",
        [typeof(UiImage)] = "UiImage",
        [typeof(UiGroup)] = "UiGroup",
        [typeof(ActionBase)] = "ExitAction",
        [typeof(Renderer)] = "Renderer",
        [typeof(TextLabel)] = "TextLabel3D",
        [typeof(AnimationPlayer)] = "AnimationPlayer",
        [typeof(SoundSource)] = "SoundSource",
        [typeof(Tilefall.Engine.Effects.ParticleEffect)] = "ParticleEffect",
        [typeof(Tilefall.Game.Scripting.Objects.ObjectRef)] = "ObjectRef",
        [typeof(Tilefall.Game.Scripting.Objects.MatterailRef)] = "MatterailRef",
        [typeof(Tilefall.Game.Scripting.Playback.AnimationClipRef)] = "AnimationClipRef",
    };

    /// <summary>What the file says for a field of each type.</summary>
    private static string Sample(Type type) => type switch
    {
        _ when type == typeof(bool) => "true",
        _ when type == typeof(float) => "0.5",
        _ when type == typeof(int) => "3",
        _ when type == typeof(string) => "\"word\"",
        _ when type == typeof(List<string>) => "[a, b]",
        _ when type == typeof(List<float>) => "[0.25, 0.5]",
        _ when type == typeof(Vector3) => "[1, 2, 3]",
        _ when type == typeof(Quaternion) => "[0, 90, 0]",
        _ when type == typeof(SceneObject) || type == typeof(Transform) => "{ref: target}",
        _ when type == typeof(Texture) => "{asset: spin-0}",
        _ when type == typeof(Material) => "{asset: gallery-red}",
        _ when type == typeof(AnimationClip) => "{asset: gallery-sweep}",
        _ when type == typeof(Color) => "[0.1, 0.2, 0.3, 0.4]",
        _ when type.IsEnum => Enum.GetNames(type)[^1],
        _ when type == typeof(List<Texture?>) => "[{asset: spin-0}, {asset: spin-1}]",
        _ when type == typeof(List<SceneObject>) => "[{ref: target}]",
        _ when type == typeof(List<ActionBase>) => "[{ref: parts, component: ExitAction}]",
        _ when Referents.TryGetValue(type, out var name) => $"{{ref: parts, component: {name}}}",
        _ => throw new InvalidOperationException($"no sample for a field of type {type}: add one"),
    };

    /// <summary>
    /// Cases are keyed by simple class name, which the test turns back into a type through the same
    /// query.
    /// </summary>
    public static TheoryData<string> Classes => [.. ScriptingClasses().Select(t => t.Name)];

    /// <summary>
    /// The prefix match takes in nested namespaces such as Scripting.Values. Abstract classes are
    /// left out because a scene could not create them, and ordinal sorting keeps the case order the
    /// same on any machine.
    /// </summary>
    private static IEnumerable<Type> ScriptingClasses() =>
        typeof(ActionBase).Assembly.GetTypes()
            .Where(t => t.Namespace?.StartsWith("Tilefall.Game.Scripting", StringComparison.Ordinal) == true
                && t.IsClass && !t.IsAbstract && typeof(Component).IsAssignableFrom(t))
            .OrderBy(t => t.Name, StringComparer.Ordinal);

    [Theory]
    [MemberData(nameof(Classes))]
    public void Every_public_field_takes_a_value_from_a_scene_file(string className)
    {
        // Single throws if two namespaces hold a component of the same simple name, so those names
        // must stay unique.
        var type = ScriptingClasses().Single(t => t.Name == className);
        // Without DeclaredOnly this includes inherited public fields, so the fields of a base
        // class are tried again on each subclass.
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
        // The order of the three objects matters, because the roots are picked by index below.
        // Distinct puts one component of each referenced class on "parts", so a reference by class
        // name has a single candidate. A field type that Sample does not know throws here, before
        // anything is loaded.
        var yaml = "  - name: target\n    id: target\n"
            + "  - name: parts\n    id: parts\n    components: [" + string.Join(", ", Referents.Values.Distinct().Select(n => $"{{type: {n}}}")) + "]\n"
            + $"  - name: subject\n    components:\n      - type: {className}\n        fields:\n"
            + string.Concat(fields.Select(f => $"          {f.Name}: {Sample(f.FieldType)}\n"));
        var library = SceneText.Library(Path.Combine(data.Path, className), yaml);
        // The scene must pass the library's own check first, so a rejected field shows up as a
        // reported problem and not as a wrong value later.
        Assert.Empty(library.Check(0));

        using var game = GameWorld.Create(library);
        var roots = library.Build(game.World, 0);
        var target = roots[0];
        var parts = roots[1];
        var built = roots[2].Components[0];

        foreach (var f in fields)
        {
            var value = f.GetValue(built);
            // The branch is chosen by the value found, not by the declared type. A field left null
            // matches no type pattern, reaches the default branch and fails there, since Expected
            // does not return null.
            switch (value)
            {
                case SceneObject o:
                    Assert.Same(target, o);
                    break;
                case Transform t:
                    Assert.Same(target.Transform, t);
                    break;
                case Component c:
                    Assert.Same(parts, c.Object);
                    // The field may be declared with a base type, so the exact class is compared:
                    // a field of type Val must hold a Plus.
                    Assert.Equal(Referents[f.FieldType], c.GetType().Name);
                    break;
                case Quaternion q:
                    // The sample [0, 90, 0] is read as Euler angles in degrees. A dot product near
                    // 1 accepts rounding in the conversion.
                    Assert.True(Quaternion.Dot(Angles.FromEuler(0f, 90f, 0f), q) > 0.99999f, f.Name);
                    break;
                case Texture texture:
                    Assert.Equal("spin-0", texture.Name);
                    break;
                case Material material:
                    Assert.Equal("gallery-red", material.Name);
                    break;
                case AnimationClip clip:
                    Assert.Equal("gallery-sweep", clip.Name);
                    break;
                case IList list:
                    // For a list it is enough that at least one entry arrived.
                    Assert.True(list.Count > 0, f.Name);
                    break;
                default:
                    Assert.True(Equals(value, Expected(f.FieldType)), $"{className}.{f.Name} is {value}");
                    break;
            }
        }
    }

    /// <summary>
    /// Mirrors the plain-value rows of Sample. For an enum both take the last member, and GetNames
    /// and GetValues sort alike, so the two agree. Any type not listed falls through to the vector
    /// (1, 2, 3), so an unexpected type fails the comparison instead of passing unnoticed.
    /// </summary>
    private static object Expected(Type type) => type switch
    {
        _ when type == typeof(bool) => true,
        _ when type == typeof(float) => 0.5f,
        _ when type == typeof(int) => 3,
        _ when type == typeof(string) => "word",
        _ when type == typeof(Color) => new Color(0.1f, 0.2f, 0.3f, 0.4f),
        _ when type.IsEnum => Enum.GetValues(type).GetValue(Enum.GetValues(type).Length - 1)!,
        _ => new Vector3(1f, 2f, 3f),
    };
}
