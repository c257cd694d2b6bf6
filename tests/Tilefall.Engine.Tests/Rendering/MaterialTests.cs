/*
 * Checks that renderers share a material until one of them asks for its own, and that shader
 * keywords switch by name. The constructor fills one shared material, and MakeRenderer assigns it
 * to every renderer it makes. Reading OwnMaterial puts a private copy in the renderer's material
 * field, so later writes through it stay with that renderer. Other tests cover assigning either
 * property, copying an object, and the version counters that tell of changes.
 */
using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;

namespace Tilefall.Engine.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    private readonly World world = new();
    private readonly Material shared = new("stone");

    /// <summary>
    /// The shared material gets a value of each kind, so the tests can tell a true copy from a
    /// blank material and notice a write that leaks back.
    /// </summary>
    public MaterialTests()
    {
        shared.Color = Color.Grey;
        shared.SetFloat("shine", 0.5f);
        shared.SetInt("outline", 1);
    }

    public void Dispose() => world.Dispose();

    private Renderer MakeRenderer(string name)
    {
        var r = world.CreateObject(name).Add<Renderer>();
        r.material = shared;
        return r;
    }

    [Fact]
    public void Writing_through_the_own_material_leaves_the_shared_one_and_other_renderers_alone()
    {
        var a = MakeRenderer("a");
        var b = MakeRenderer("b");
        // This read is what makes the copy. Renderer b never reads OwnMaterial, so it stays on the
        // shared one.
        var own = a.OwnMaterial;
        own.Color = Color.Red;
        own.SetFloat("shine", 2f);
        own.SetInt("outline", 0);
        own.MainTexture = new Texture("moss", "", 4, 4);

        Assert.NotSame(shared, own);
        // A second read must return the same instance, or the values written above would be lost.
        Assert.Same(own, a.OwnMaterial);
        Assert.Same(own, a.material);
        Assert.Equal(Color.Grey, shared.Color);
        Assert.Equal(0.5f, shared.GetFloat("shine"));
        Assert.Equal(1, shared.GetInt("outline"));
        Assert.Null(shared.MainTexture);
        Assert.Same(shared, b.material);
        Assert.False(b.HasOwnMaterial);
    }

    [Fact]
    public void The_own_instance_starts_as_a_copy_of_the_shared_material()
    {
        var own = MakeRenderer("a").OwnMaterial;
        Assert.Equal(Color.Grey, own.Color);
        Assert.Equal(0.5f, own.GetFloat("shine"));
        Assert.Equal(1, own.GetInt("outline"));
        // A missing float reads as 0, so only HasFloat can tell it from one stored as 0.
        Assert.Equal(0f, own.GetFloat("absent"));
        Assert.False(own.HasFloat("absent"));
    }

    [Fact]
    public void Setting_the_own_material_puts_that_one_in_use_and_assigning_the_field_shares_again()
    {
        var r = MakeRenderer("a");
        var given = new Material("glass");
        // A material handed over this way is used as it is; reading OwnMaterial afterwards makes
        // no copy of it.
        r.OwnMaterial = given;
        Assert.Same(given, r.material);
        Assert.Same(given, r.OwnMaterial);
        // Assigning the plain field ends the ownership, so the next read of OwnMaterial has to
        // make a new copy instead of returning the shared material.
        r.material = shared;
        Assert.False(r.HasOwnMaterial);
        Assert.NotSame(shared, r.OwnMaterial);
    }

    [Fact]
    public void A_copied_object_shares_the_material_in_use_until_it_writes()
    {
        var original = MakeRenderer("bot");
        var mine = original.OwnMaterial;
        // The copy uses the original's private material but doesn't own it. Its first read of
        // OwnMaterial therefore clones, and the blue goes to the clone while the original keeps
        // its grey one.
        var copy = world.Copy(original.Object).Get<Renderer>()!;
        Assert.Same(mine, copy.material);
        copy.OwnMaterial.Color = Color.Blue;
        Assert.Equal(Color.Grey, mine.Color);
        Assert.Same(mine, original.OwnMaterial);
    }

    [Fact]
    public void Changes_bump_the_version_the_window_watches()
    {
        uint before = shared.Version;
        shared.SetFloat("shine", 0.7f);
        Assert.True(shared.Version > before);
    }

    [Fact]
    public void Shader_keywords_switch_by_name()
    {
        var keywords = world.Graphics.Keywords;
        Assert.False(keywords.IsEnabled("FOG"));
        keywords.Enable("FOG");
        // Enabling a keyword that is already on must leave the version alone, so that a reader
        // comparing versions sees no false change.
        uint version = keywords.Version;
        keywords.Enable("FOG");
        Assert.Equal(version, keywords.Version);
        Assert.True(keywords.IsEnabled("FOG"));
        // Names are matched by exact case.
        Assert.False(keywords.IsEnabled("fog"));
        keywords.Set("FOG", false);
        Assert.False(keywords.IsEnabled("FOG"));
        Assert.Empty(keywords.Enabled);
    }
}
