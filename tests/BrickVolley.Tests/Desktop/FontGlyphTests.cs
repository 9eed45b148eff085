using BrickVolley.Desktop;
using Raylib_cs;
using Xunit;

namespace BrickVolley.Tests.Desktop;

/// <summary>The letters labels can draw: what the game's font has, and one visible mark for what it lacks.</summary>
public sealed unsafe class FontGlyphTests
{
    [Fact]
    public void The_font_is_made_with_every_letter_it_has_of_Latin_1_and_Extended_A_and_a_box_for_the_rest()
    {
        var glyphs = FontGlyphs.Load(File.ReadAllBytes(Paths.FontFile), 32, out int count);
        Assert.True(glyphs != null);
        try
        {
            var values = new HashSet<int>();
            for (int i = 0; i < count; i++)
            {
                values.Add(glyphs[i].Value);
                // a glyph without an image would be drawn as nothing: only the space may have none
                Assert.True(glyphs[i].Image.Data != null || glyphs[i].Value == ' ', $"U+{glyphs[i].Value:X4} has no image");
            }
            foreach (char c in "Zoë the Great, Łukasz, Ørsted, Çağla, Šťastný, Åse, ¿Qué?") Assert.Contains((int)c, values);
            Assert.Contains(FontGlyphs.Fallback, values);
            Assert.DoesNotContain(0x416, values); // Cyrillic: not wanted
        }
        finally
        {
            StartupWork.ReleaseGlyphImages(glyphs, count);
            Raylib.MemFree(glyphs);
        }
    }

    public static TheoryData<string, string> Lines => new()
    {
        { "Zoë the Great", "Zoë the Great" },
        { "Жук 3", "\uFFFD\uFFFD\uFFFD 3" },       // one mark per missing letter
        { "a\u00A0b\tc", "a b c" },                  // white space it lacks is a space
        { "go \U0001F680!", "go \uFFFD!" },         // a character beyond the basic plane is one mark
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_label_shows_the_letters_the_font_has_and_the_fallback_for_the_others(string line, string shown)
    {
        var map = new GlyphMap(FontGlyphs.Wanted().Append(FontGlyphs.Fallback));
        Assert.Equal(shown, map.Map(line).ToString());
    }

    [Fact]
    public void A_font_without_the_box_falls_back_to_a_question_mark()
    {
        var map = new GlyphMap(Enumerable.Range(0x20, 0x5F));
        Assert.Equal("Zo? ?", map.Map("Zoë Ж").ToString());
    }
}
