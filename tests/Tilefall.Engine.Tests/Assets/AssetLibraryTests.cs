/*
 * Tests AssetLibrary against real files in a temporary content folder. The constructor writes one
 * asset of each kind and opens the library on the folder's root; the tests then add good, bad or
 * misplaced files and look assets up by bare name. Lookups go through the typed methods or through
 * Resolve with a type, and both must lead to the same cached object. Failures must surface as
 * AssetException, and the tests check the message because it has to lead the reader to the file at
 * fault.
 */
using Tilefall.Engine.Animation;
using Tilefall.Engine.Assets;
using Tilefall.Engine.Audio;
using Tilefall.Engine.Rendering;

namespace Tilefall.Engine.Tests.Assets;

public sealed class AssetLibraryTests : IDisposable
{
    private readonly ContentFolder content = new();
    private readonly AssetLibrary library;

    public AssetLibraryTests()
    {
        content.Write("textures/skins/red.png", ContentFolder.Png(8, 4));
        content.Write("sounds/pop.wav", ContentFolder.Wav(0.5f));
        // The tests read back just the path of the font and the model, so a few bytes are enough
        // for them.
        content.Write("fonts/ui.ttf", [0, 1, 0, 0]);
        content.Write("models/bot.glb", [0x67, 0x6C, 0x54, 0x46]);
        // The material names its texture as "red", which the library must resolve by the same name
        // lookup as a direct request. The colour has three parts, and the missing alpha is
        // expected to become 1.
        content.Text("materials/skin.yaml", "# the character skin\nshader: toon\ntexture: red\ncolor: [1, 0.5, 0]\nfloats:\n  shine: 0.25\nints:\n  outline: 1\n");
        content.Text("animations/blink.yaml", "length: 0.63\nwrap: PingPong\n");
        library = new AssetLibrary(content.Root);
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void Each_kind_is_found_by_name_in_its_folder_and_the_same_name_gives_the_same_asset()
    {
        var texture = library.Texture("red");
        Assert.Equal((8, 4), (texture.Width, texture.Height));
        // The image lies in a subfolder, yet it is found by its file name alone.
        Assert.Equal(Path.Combine(content.Root, "textures", "skins", "red.png"), texture.Path);
        Assert.Same(texture, library.Resolve(typeof(Texture), "red"));

        Assert.Equal(0.5f, library.Sound("pop").Length, 0.0001f);
        Assert.EndsWith("ui.ttf", library.Font("ui").Path);
        Assert.EndsWith("bot.glb", library.Model("bot").Path);

        var clip = library.Clip("blink");
        Assert.Equal(0.63f, clip.Length);
        Assert.Equal(ClipWrap.PingPong, clip.Wrap);

        var skin = library.Material("skin");
        Assert.Equal("toon", skin.Shader);
        // Same instance and not merely an equal one: a material shares the texture that was
        // already loaded.
        Assert.Same(texture, skin.MainTexture);
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), skin.Color);
        Assert.Equal(0.25f, skin.GetFloat("shine"));
        Assert.Equal(1, skin.GetInt("outline"));
    }

    [Theory]
    [InlineData(typeof(Texture), "blue", "Texture 'blue' not found", "textures/**/blue.png")]
    [InlineData(typeof(SoundClip), "bang", "Sound 'bang' not found", "sounds/**/bang.wav")]
    [InlineData(typeof(Material), "gold", "Material 'gold' not found", "materials/**/gold.yaml")]
    [InlineData(typeof(AnimationClip), "red", "Animation clip 'red' not found", "animations/**/red.yaml")]
    public void A_missing_asset_is_an_error_naming_it_and_where_it_was_looked_for(Type type, string name, string says, string pattern)
    {
        // A texture named "red" exists, so the row asking for a clip of that name shows that each
        // kind is searched in its own folder.
        var e = Assert.Throws<AssetException>(() => library.Resolve(type, name));
        Assert.Contains(says, e.Message);
        Assert.Contains(pattern, e.Message);
        Assert.Contains(content.Root, e.Message);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("..")]
    [InlineData("skins/red")]
    [InlineData("skins\\red")]
    [InlineData("/etc/passwd")]
    [InlineData("C:red")]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("red\n")]
    public void A_name_that_is_not_a_plain_file_name_is_refused(string name)
    {
        // A real image just outside the content root, and the existing "red", make sure that a
        // refusal comes from the form of the name and not from a missing file. The message must
        // therefore say "not allowed" and not "not found". The row with a trailing line break
        // catches a pattern whose end anchor would let one through.
        File.WriteAllBytes(Path.Combine(content.Outer, "secret.png"), ContentFolder.Png(1, 1));
        var e = Assert.Throws<AssetException>(() => library.Texture(name));
        Assert.Contains("not allowed", e.Message);
    }

    [Fact]
    public void A_link_leading_out_of_the_content_folder_is_not_followed()
    {
        var outside = Path.Combine(content.Outer, "elsewhere");
        Directory.CreateDirectory(outside);
        File.WriteAllBytes(Path.Combine(outside, "stolen.png"), ContentFolder.Png(1, 1));
        // The link sits inside the textures folder, where a recursive search would meet it. The
        // name "stolen" is itself a plain one, so the name rule cannot be what stops the lookup.
        Directory.CreateSymbolicLink(Path.Combine(content.Root, "textures", "link"), outside);
        Assert.Contains("not found", Assert.Throws<AssetException>(() => library.Texture("stolen")).Message);
    }

    [Fact]
    public void Two_files_of_one_name_are_an_error_naming_both()
    {
        content.Write("textures/a/grass.png", ContentFolder.Png(2, 2));
        content.Write("textures/b/grass.png", ContentFolder.Png(2, 2));
        var e = Assert.Throws<AssetException>(() => library.Texture("grass"));
        Assert.Contains("ambiguous", e.Message);
        Assert.Contains(Path.Combine("textures", "a", "grass.png"), e.Message);
        Assert.Contains(Path.Combine("textures", "b", "grass.png"), e.Message);
    }

    [Fact]
    public void A_file_added_after_the_first_lookup_is_found()
    {
        // Makes the library search the folder once before the new file exists, so a listing kept
        // from that search would miss "late".
        library.Texture("red");
        content.Write("textures/late.png", ContentFolder.Png(3, 3));
        Assert.Equal(3, library.Texture("late").Width);
    }

    public static TheoryData<string, string, Func<AssetLibrary, object>, string> BadFiles => new()
    {
        { "textures/fake.png", "GIF89a not really", lib => lib.Texture("fake"), "'fake'" },
        { "sounds/fake.wav", "RIFF....AVI LIST", lib => lib.Sound("fake"), "not a WAVE file" },
        { "materials/typo.yaml", "colour: [1, 1, 1]\n", lib => lib.Material("typo"), "content/materials/typo.yaml:1: colour: unknown key (expected shader, texture, color, floats or ints)" },
        { "materials/short.yaml", "color: [1, 1]\n", lib => lib.Material("short"), "content/materials/short.yaml:1: color: a colour is [red, green, blue]" },
        { "materials/lost.yaml", "shader: x\ntexture: nowhere\n", lib => lib.Material("lost"), "Texture 'nowhere' not found" },
        { "materials/broken.yaml", "floats: {a: 1\n", lib => lib.Material("broken"), "content/materials/broken.yaml:2: yaml: " },
        { "animations/spin.yaml", "length: fast\n", lib => lib.Clip("spin"), "'fast' is not a number" },
        { "animations/odd.yaml", "length: 1\nwrap: Sideways\n", lib => lib.Clip("odd"), "content/animations/odd.yaml:2: wrap: 'Sideways' is not one of Once, Loop, PingPong, Hold" },
        { "animations/none.yaml", "wrap: Loop\n", lib => lib.Clip("none"), "has no length" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_asset_file_is_an_error_naming_the_file_and_the_fault(string file, string text, Func<AssetLibrary, object> load, string says)
    {
        content.Text(file, text);
        var e = Assert.Throws<AssetException>(() => load(library));
        Assert.Contains(says, e.Message);
        // The file asked for must be named even when the fault lies further on: lost.yaml is well
        // formed, but the texture it refers to does not exist.
        Assert.Contains(Path.GetFileName(file), e.Message);
    }

    [Fact]
    public void A_type_that_is_not_an_asset_kind_resolves_to_nothing_and_code_made_assets_can_be_added()
    {
        // The name belongs to an existing texture, so the null is due to the type. An unsupported
        // type gives null, whereas a missing asset of a supported type throws.
        Assert.Null(library.Resolve(typeof(string), "red"));
        Assert.False(library.Serves(typeof(Renderer)));
        var made = new Material("made");
        // No made.yaml exists on disk, so the lookup below can succeed only through the added
        // object. Added assets must keep to the same rule for names.
        library.Add(made);
        Assert.Same(made, library.Material("made"));
        Assert.Throws<AssetException>(() => library.Add(new Material("../made")));
    }
}
