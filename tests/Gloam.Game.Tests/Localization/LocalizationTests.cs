/*
 * Covers looking up a text by key and language, replacing the table, the table shipped with the
 * game, and the label component that shows a text. Both classes register a small table as the
 * LocalizationManager resource in a fresh GameWorld, then change the device language or PlayerData
 * and read the text back. The first class asks the manager directly; the second goes through
 * TextLocalization and the Text beside it. The shipped table is read from the repository, which
 * RepositoryRoot finds by walking up from this source file.
 */
namespace Gloam.Game.Tests.Localization;

public sealed class LocalizationTests : IDisposable
{
    private readonly GameWorld _world = new();

    public LocalizationTests()
    {
        // Two rows share the key "twice" but differ in their texts, so a lookup reveals which row
        // it used.
        var table = new LocalizationData
        {
            LocalizationItems = new[]
            {
                new TextItem("menuPlay", "Play", "Играть", "Jouer", "Spielen", "Jugar", "العب"),
                new TextItem("twice", "first", "первый", "premier", "erster", "primero", "الأول"),
                new TextItem("twice", "second", "второй", "second", "zweiter", "segundo", "الثاني"),
            },
        };
        _world.Runtime.Resources.Register(LocalizationManager.ResourceName, new TextAsset(LocalizationManager.ResourceName, JsonRecord.Serialize(table)));
    }

    public void Dispose() => _world.Dispose();

    private void SetDeviceLanguage(int code) => _world.Runtime.Platform.DeviceLanguage = new FixedDeviceLanguage(code);

    /// <summary>
    /// Six codes have a column of their own. Italian and Unknown have none and fall back to
    /// English.
    /// </summary>
    [Theory]
    [InlineData(LanguageCodes.English, "Play")]
    [InlineData(LanguageCodes.Russian, "Играть")]
    [InlineData(LanguageCodes.French, "Jouer")]
    [InlineData(LanguageCodes.German, "Spielen")]
    [InlineData(LanguageCodes.Spanish, "Jugar")]
    [InlineData(LanguageCodes.Arabic, "العب")]
    [InlineData(LanguageCodes.Italian, "Play")]
    [InlineData(LanguageCodes.Unknown, "Play")]
    public void Without_a_chosen_language_the_device_language_picks_the_column(int device, string expected)
    {
        SetDeviceLanguage(device);
        Assert.Equal(expected, LocalizationManager.GetText("menuPlay"));
    }

    [Fact]
    public void A_chosen_language_wins_over_the_device_and_takes_effect_at_the_next_lookup()
    {
        SetDeviceLanguage(LanguageCodes.Arabic);
        // This lookup comes before the choice on purpose: if the manager kept the language of its
        // first lookup, the German check below would fail.
        Assert.Equal("العب", LocalizationManager.GetText("menuPlay"));

        PlayerData.IsLanguageSelected = true;
        PlayerData.Language = LanguageCodes.German;
        Assert.Equal("Spielen", LocalizationManager.GetText("menuPlay"));
    }

    [Fact]
    public void A_chosen_language_without_a_stored_code_reads_English()
    {
        SetDeviceLanguage(LanguageCodes.Russian);
        // Only the flag is set, with no language code. The device is Russian, so reading English
        // proves that the flag alone switches the device language off.
        PlayerData.IsLanguageSelected = true;
        Assert.Equal(LanguageCodes.English, LocalizationManager.GetLanguage());
        Assert.Equal("Play", LocalizationManager.GetText("menuPlay"));
    }

    [Fact]
    public void An_unknown_key_shows_MISSING_and_logs_its_error_on_every_lookup()
    {
        Assert.Equal("MISSING", LocalizationManager.GetText("nope"));
        // Asked twice because a manager that reported each missing key only once would pass with a
        // single lookup. The count of 2 below depends on both calls.
        Assert.Equal("MISSING", LocalizationManager.GetText("nope"));
        Assert.Equal(2, _world.Log.Errors.Count(e => e == "Localization Item with name nope not found!"));
    }

    [Fact]
    public void The_empty_item_has_every_text_MISSING_and_no_key()
    {
        // The key is empty rather than MISSING, so only the texts carry the placeholder.
        var item = new TextItem();
        Assert.Equal("", item.Name);
        Assert.All(new[] { item.EnText, item.RuText, item.FrenchText, item.GermanText, item.SpanishText, item.ArabText }, t => Assert.Equal("MISSING", t));
    }

    [Fact]
    public void A_key_present_twice_resolves_to_its_first_row_and_lookup_is_case_sensitive()
    {
        Assert.Equal("first", LocalizationManager.GetText("twice"));
        // "MenuPlay" differs from the existing "menuPlay" in its first letter alone.
        Assert.Equal("MISSING", LocalizationManager.GetText("MenuPlay"));
    }

    [Fact]
    public void Update_replaces_the_table_writes_the_file_in_the_resource_layout_and_logs_OK()
    {
        var file = Path.Combine(_world.DataPath, "LocalizationData.txt");
        // Must be set before the update, which writes to this path.
        LocalizationManager.TableFile = file;
        // All seven values differ, so a text that lands in the wrong column is noticed.
        var data = new LocalizationData { LocalizationItems = new[] { new TextItem("k", "en", "ru", "fr", "de", "es", "ar") } };

        LocalizationManager.UpdateLocalizationData(data);

        Assert.Equal("en", LocalizationManager.GetText("k"));
        Assert.Contains("Localization OK", _world.Log.Infos);
        var text = File.ReadAllText(file);
        // The raw JSON is inspected instead of being read back with Parse, because a renamed
        // property would survive a round trip through the same class. The names are compared in
        // order as well.
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        var item = doc.RootElement.GetProperty("LocalizationItems")[0];
        Assert.Equal(new[] { "Name", "EnText", "RuText", "FrenchText", "GermanText", "SpanishText", "ArabText" },
            item.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal("ar", item.GetProperty("ArabText").GetString());
    }

    [Fact]
    public void The_shipped_table_has_all_six_texts_for_every_key_and_no_duplicate_keys()
    {
        // This is the real content file, not the small table registered by the constructor.
        var path = Path.Combine(RepositoryRoot(), "content", "resources", "LocalizationData.txt");
        var data = LocalizationManager.Parse(File.ReadAllText(path));

        Assert.NotEmpty(data.LocalizationItems);
        // The counts match only when no key repeats. Lookup takes the first row of a repeated key,
        // so without this check a second row would go unnoticed in the game.
        Assert.Equal(data.LocalizationItems.Length, data.LocalizationItems.Select(i => i.Name).Distinct().Count());
        foreach (var item in data.LocalizationItems)
        {
            foreach (var text in new[] { item.EnText, item.RuText, item.FrenchText, item.GermanText, item.SpanishText, item.ArabText })
            {
                // The key is passed as the failure message, to show which row has the blank text.
                Assert.False(string.IsNullOrWhiteSpace(text), item.Name);
                // MISSING is the placeholder of an empty item. It is not blank, so the check above
                // would let it through.
                Assert.NotEqual("MISSING", text);
            }
            // Marks would be lost on the text path of the window, so the Arabic column carries none.
            Assert.DoesNotContain(item.ArabText, c => c >= '\u064B' && c <= '\u0652');
        }
    }

    // The build output may live outside the repository (an artifacts folder), so start from this source file.
    internal static string RepositoryRoot([System.Runtime.CompilerServices.CallerFilePath] string sourceFile = "")
    {
        // The compiler fills sourceFile with the path of the calling file, so the sources must
        // still be at that path when the test runs. From the Localization folder the search goes
        // up through Gloam.Game.Tests and tests to the folder that holds Gloam.sln.
        var dir = new DirectoryInfo(Path.GetDirectoryName(sourceFile)!);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Gloam.sln"))) dir = dir.Parent;
        // The parent of a drive's root is null, which ends the loop and leads to this exception.
        return dir?.FullName ?? throw new InvalidOperationException("Gloam.sln not found above " + sourceFile);
    }
}

/// <summary>
/// Tests the label component: when it fetches its text, how it applies upper case, and how it
/// treats alignment for Arabic.
/// </summary>
public sealed class TextLocalizationTests : IDisposable
{
    private readonly GameWorld _world = new();

    public TextLocalizationTests()
    {
        var table = new LocalizationData
        {
            LocalizationItems = new[] { new TextItem("menuSettings", "Settings", "Настройки", "Paramètres", "Einstellungen", "Ajustes", "الإعدادات") },
        };
        _world.Runtime.Resources.Register(LocalizationManager.ResourceName, new TextAsset(LocalizationManager.ResourceName, JsonRecord.Serialize(table)));
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds a label with its Text and TextLocalization. The item name and case flag are set
    /// inside the Build callback, and the tests read the filled text right after Create without
    /// stepping the world. Pass active: false to change the label before it is first shown.
    /// </summary>
    private (TextLocalization loc, Gloam.Engine.UI.Text text) Create(bool upper, bool active = true) => _world.Build(() =>
    {
        var go = new GameObject("Label");
        go.AddComponent<Gloam.Engine.UI.RectTransform>();
        var text = go.AddComponent<Gloam.Engine.UI.Text>();
        var loc = go.AddComponent<TextLocalization>();
        Fields.Set(loc, "_itemName", "menuSettings");
        Fields.Set(loc, "_isUpperCase", upper);
        go.SetActive(active);
        return (loc, text);
    });

    [Fact]
    public void Enabling_fills_the_text_in_the_current_language_upper_cased_when_asked()
    {
        // The language is chosen before the labels are created, since an active label already has
        // its text when Create returns.
        PlayerData.IsLanguageSelected = true;
        PlayerData.Language = LanguageCodes.Russian;

        var (_, plain) = Create(upper: false);
        var (_, upper) = Create(upper: true);

        Assert.Equal("Настройки", plain.Value);
        Assert.Equal("НАСТРОЙКИ", upper.Value);
    }

    [Fact]
    public void A_language_change_shows_on_the_next_enable_or_update()
    {
        var (loc, text) = Create(upper: false);
        Assert.Equal("Settings", text.Value);

        PlayerData.IsLanguageSelected = true;
        PlayerData.Language = LanguageCodes.French;
        // Changing the language does not reach labels already on screen; the old text stays until
        // UpdateView or the next enable.
        Assert.Equal("Settings", text.Value);
        loc.UpdateView();
        Assert.Equal("Paramètres", text.Value);

        PlayerData.Language = LanguageCodes.Arabic;
        // Switching the object off and on takes the enable path, with no call to UpdateView.
        loc.GameObject.SetActive(false);
        loc.GameObject.SetActive(true);
        Assert.Equal("الإعدادات", text.Value);
    }

    [Fact]
    public void Arabic_mirrors_a_flush_left_label_and_other_languages_get_the_authored_alignment_back()
    {
        // Content sets the alignment before the label is first shown.
        var (loc, text) = Create(upper: false, active: false);
        var (centredLoc, centred) = Create(upper: false, active: false);
        text.Alignment = Gloam.Engine.UI.TextAnchor.MiddleLeft;
        centred.Alignment = Gloam.Engine.UI.TextAnchor.MiddleCenter;

        PlayerData.IsLanguageSelected = true;
        PlayerData.Language = LanguageCodes.Arabic;
        loc.GameObject.SetActive(true);
        centredLoc.GameObject.SetActive(true);
        // MiddleLeft turns into MiddleRight, while a centred label has no side to mirror and stays
        // as it was.
        Assert.Equal(Gloam.Engine.UI.TextAnchor.MiddleRight, text.Alignment);
        Assert.Equal(Gloam.Engine.UI.TextAnchor.MiddleCenter, centred.Alignment);

        PlayerData.Language = LanguageCodes.German;
        // The label stands at MiddleRight now, so an update that only changed the text would leave
        // it on the wrong side for German.
        loc.UpdateView();
        Assert.Equal(Gloam.Engine.UI.TextAnchor.MiddleLeft, text.Alignment);
    }
}
