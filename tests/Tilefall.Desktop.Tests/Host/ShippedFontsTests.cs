using Tilefall.Desktop.Host;

namespace Tilefall.Desktop.Tests.Host;

public sealed class ShippedFontsTests
{
    private static readonly string Content = Host.Hosted.Content;

    [Fact]
    public void The_chinese_font_has_a_glyph_for_every_character_the_content_uses()
    {
        // Fails when a scene gains Chinese text and content/fonts/make-subset.sh was not run again.
        var mapped = FontTables.MappedCharacters(Path.Combine(Content, TextFonts.ChineseFile));
        var missing = TextFonts.ChineseCodepoints(Content).Where(c => !mapped.Contains(c)).ToList();
        Assert.True(missing.Count == 0,
            "missing from the Chinese font (run content/fonts/make-subset.sh): " +
            string.Concat(missing.Select(char.ConvertFromUtf32)));
    }

    [Fact]
    public void The_latin_font_has_a_glyph_for_every_character_it_is_loaded_with()
    {
        var mapped = FontTables.MappedCharacters(Path.Combine(Content, TextFonts.LatinFile));
        var missing = TextFonts.LatinCodepoints().Where(c => !mapped.Contains(c)).ToList();
        Assert.True(missing.Count == 0, "missing from the Latin font: " + string.Join(" ", missing.Select(c => $"U+{c:X4}")));
    }
}
