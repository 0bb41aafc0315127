/*
 * Loads small JSON string tables from a temporary content folder and checks lookup by "Table/Key",
 * the record of missing texts, language switching and the rejection of malformed files. Most tests
 * use their own Localization instance and share no state. The nested CurrentTables class replaces
 * the static Localization.Current, so it alone joins the process-state collection and puts the old
 * value back.
 */
using Bulwark.Engine.Content;
using Bulwark.Engine.Services;

namespace Bulwark.Tests.Engine.Services;

public sealed class LocalizationTests : IDisposable
{
    private readonly TempDir _content = new();

    public LocalizationTests()
    {
        Directory.CreateDirectory(_content.File("locale"));
        // The comment and the trailing comma are deliberate: the loader has to accept both. The
        // "a/b" value shows that a slash splits only references, not texts.
        File.WriteAllText(_content.File("locale/en.json"), """
            // menu and shop texts
            {
              "Menu": { "Play": "Play", "Quit": "Quit", "Slash": "a/b" },
              "Shop": { "Buy": "Buy", },
            }
            """);
        // Leaves out "Quit" and the whole "Shop" table, so a lookup in German can miss where
        // English would hit.
        File.WriteAllText(_content.File("locale/de.json"), """{ "Menu": { "Play": "Spielen" } }""");
    }

    public void Dispose() => _content.Dispose();

    [Theory]
    [InlineData("Menu/Play", "Play")]
    [InlineData("Shop/Buy", "Buy")]
    [InlineData("Menu/Slash", "a/b")]
    public void Get_finds_texts_by_table_and_key(string reference, string expected)
    {
        var loc = new Localization();
        Assert.True(loc.Load(_content.Path, "en"));
        Assert.Equal(expected, loc.Get(reference));
        Assert.True(loc.TryGet(reference, out var text));
        Assert.Equal(expected, text);
        Assert.Empty(loc.MissingKeys);
    }

    [Theory]
    [InlineData("Menu/Nope")]
    [InlineData("Nope/Play")]
    [InlineData("NoSlash")]
    [InlineData("Menu/")]
    [InlineData("/Play")]
    public void A_missing_text_reads_as_its_reference_and_is_recorded(string reference)
    {
        var loc = new Localization();
        loc.Load(_content.Path, "en");
        Assert.False(loc.TryGet(reference, out _));
        Assert.Equal(reference, loc.Get(reference));
        Assert.Equal(reference, loc.Get(reference));
        // Asked for three times, yet listed once.
        Assert.Equal([reference], loc.MissingKeys);
    }

    [Fact]
    public void Switching_language_changes_texts_and_tells_listeners()
    {
        var loc = new Localization();
        var heard = new List<string>();
        loc.LanguageChanged += heard.Add;
        loc.Load(_content.Path, "en");
        // Puts a missing key on the English list, which the switch to German must empty again.
        loc.Get("Menu/Missing");

        // No folder is passed, so SetLanguage has to reuse the one given to Load.
        Assert.True(loc.SetLanguage("de"));
        Assert.Equal("de", loc.CurrentLanguage);
        Assert.Equal("Spielen", loc.Get("Menu/Play"));
        // There is no fall back to the English text: the reference itself comes back and is
        // recorded.
        Assert.Equal("Menu/Quit", loc.Get("Menu/Quit"));
        Assert.Equal(["Menu/Quit"], loc.MissingKeys);
        Assert.Equal(["en", "de"], heard);
        Assert.Equal(["de", "en"], loc.Languages);
    }

    [Fact]
    public void An_unknown_language_keeps_the_loaded_tables()
    {
        var loc = new Localization();
        loc.Load(_content.Path, "en");
        // There is no locale/fr.json, which gives false and not an exception, with English left in
        // place.
        Assert.False(loc.Load(_content.Path, "fr"));
        Assert.Equal("en", loc.CurrentLanguage);
        Assert.Equal("Quit", loc.Get("Menu/Quit"));
    }

    /// <summary>
    /// In order: a table that is not an object, a text that is not a string, a root that is not an
    /// object, JSON cut off midway, and a key given twice.
    /// </summary>
    [Theory]
    [InlineData("{ \"Menu\": \"Play\" }")]
    [InlineData("{ \"Menu\": { \"Play\": 3 } }")]
    [InlineData("[ ]")]
    [InlineData("{ \"Menu\": { ")]
    [InlineData("{ \"Menu\": { \"Play\": \"Play\", \"Play\": \"Go\" } }")]
    public void A_malformed_table_file_is_a_content_error_naming_the_file(string json)
    {
        File.WriteAllText(_content.File("locale/xx.json"), json);
        var error = Assert.Throws<ContentException>(() => new Localization().Load(_content.Path, "xx"));
        // The error names the file by its path within the content, not by the temporary folder it
        // was read from.
        Assert.Equal("content/locale/xx.json", error.File);
    }

    [Collection(ProcessStateCollection.Name)]
    public sealed class CurrentTables : IDisposable
    {
        private readonly Localization _saved = Localization.Current;
        private readonly TempDir _content = new();

        public void Dispose()
        {
            Localization.Current = _saved;
            _content.Dispose();
        }

        [Fact]
        public void LocalizedString_resolves_through_the_current_tables()
        {
            Directory.CreateDirectory(_content.File("locale"));
            File.WriteAllText(_content.File("locale/en.json"), """{ "Tutorial": { "Line1": "Move with WASD" } }""");
            var loc = new Localization();
            loc.Load(_content.Path, "en");
            Localization.Current = loc;

            // The implicit conversion from string splits the reference at the slash into Table and
            // Key.
            LocalizedString line = "Tutorial/Line1";
            Assert.Equal("Tutorial", line.Table);
            Assert.Equal("Line1", line.Key);
            Assert.Equal("Move with WASD", line.GetLocalizedString());
            Assert.Equal("Tutorial/Line2", new LocalizedString("Tutorial/Line2").GetLocalizedString());
            // A default value never went through a constructor, and must still read as empty text
            // without failing.
            Assert.Equal("", default(LocalizedString).GetLocalizedString());
            Assert.True(default(LocalizedString).IsEmpty);
        }
    }
}
