
/*
 * Checks that the shipped fonts can draw the text the game shows. The tests compare two sets: the
 * codepoints TextFonts picks for loading from a content folder, and the characters FontTables
 * finds mapped in a font file. A character in the first but not the second fails the test and is
 * listed in its message. The last test instead gives TextFonts a temporary folder with one scene,
 * to pin how text is collected and split between the two fonts.
 */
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

    /// <summary>
    /// The words the game's code shows itself (the count, the ads) are loaded and drawn only if the font's fixed list
    /// (extra-chars.txt) holds their Chinese characters: no scene file names them.
    /// </summary>
    [Fact]
    public void The_chinese_font_is_loaded_with_every_character_of_the_games_own_words()
    {
        // Reflection reads const string fields of any visibility in the game's assembly. A static
        // readonly string or a literal inside a method is not seen here, so shown words must be
        // const fields to be covered.
        var words = typeof(Tilefall.Game.Characters.Player).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToList();
        var chinese = string.Concat(words).EnumerateRunes().Where(r => TextFonts.IsChinese(r.Value)).Select(r => r.Value).Distinct().ToList();
        // Guards against an empty scan: with no constants found, nothing would be missing and the
        // test would pass without checking anything.
        Assert.Contains(chinese, c => c == '开');
        var loaded = TextFonts.ChineseCodepoints(Content).ToHashSet();
        var mapped = FontTables.MappedCharacters(Path.Combine(Content, TextFonts.ChineseFile));

        // Both sets are needed: a character can have a glyph in the file yet not be among those
        // loaded, or the reverse.
        var missing = chinese.Where(c => !loaded.Contains(c) || !mapped.Contains(c)).ToList();
        Assert.True(missing.Count == 0,
            "add to content/fonts/extra-chars.txt and run content/fonts/make-subset.sh: " + string.Concat(missing.Select(char.ConvertFromUtf32)));
    }

    [Fact]
    public void The_latin_font_has_a_glyph_for_every_character_it_is_loaded_with()
    {
        // Fails when a scene's text gains a character outside the Chinese ranges that Comfortaa does not have.
        var mapped = FontTables.MappedCharacters(Path.Combine(Content, TextFonts.LatinFile));
        var missing = TextFonts.LatinCodepoints(Content).Where(c => !mapped.Contains(c)).ToList();
        Assert.True(missing.Count == 0, "missing from the Latin font: " + string.Join(" ", missing.Select(c => $"U+{c:X4}")));
    }

    [Fact]
    public void Every_text_of_a_scene_file_is_in_the_set_a_font_is_loaded_with_escaped_or_written_out_in_any_field()
    {
        var content = Path.Combine(Path.GetTempPath(), "tilefall-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        try
        {
            File.WriteAllText(Path.Combine(content, "scenes", "menu.yaml"), """
                objects:
                  - name: 设置
                    components:
                      - {type: AutoTextAction, fields: {chineseText: "加载中…", englishText: "\u4E50 \U0001F600 \x41 “quoted”"}}
                """);

            var chinese = TextFonts.ChineseCodepoints(content);
            var latin = TextFonts.LatinCodepoints(content);

            foreach (var c in "设置加载中乐")
                Assert.Contains(c, chinese);
            foreach (var c in "…“”")
                Assert.Contains(c, latin);
            Assert.Contains(0x1F600, latin);
            // The file's own line breaks must not count as text, and 乐 must go to the Chinese set
            // alone.
            Assert.DoesNotContain('\n', latin);
            Assert.DoesNotContain('乐', latin);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }
}
