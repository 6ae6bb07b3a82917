/*
 * Runs LoaderCSV through whole imports against a loopback HTTP server and checks the result, the
 * log, the table in memory and the table file. The constructor puts the same one-item table into
 * the file and the registered resource, so a failed import is recognised by both still holding it.
 * RunImport builds the loader, waits for its request and steps the world until the loader is done,
 * and the tests then assert on the loader it returns. LocalizationManager is reached through
 * static members, so TableFile is pointed at this world's data path before a test starts.
 */
namespace Gloam.Game.Tests.Localization;

public sealed class LoaderCSVTests : IDisposable
{
    private const string SheetId = "Sheet_0123456789abcdefghijklmnopqrstuvwxyzAB";
    private const string Key = "Key_0123456789abcdefghijklmnopqrstuvwxy";

    private readonly GameWorld _world = new();
    private readonly string _tableFile;
    private readonly string _originalText;

    public LoaderCSVTests()
    {
        _tableFile = Path.Combine(_world.DataPath, "LocalizationData.txt");
        var table = new LocalizationData { LocalizationItems = new[] { new TextItem("old", "Old", "Старый", "Vieux", "Alt", "Viejo", "قديم") } };
        // Kept so that the failure tests can compare the file with exactly what was written before
        // the import.
        _originalText = JsonRecord.Serialize(table);
        Directory.CreateDirectory(_world.DataPath);
        File.WriteAllText(_tableFile, _originalText);
        _world.Runtime.Resources.Register(LocalizationManager.ResourceName, new TextAsset(LocalizationManager.ResourceName, _originalText));
        LocalizationManager.TableFile = _tableFile;
    }

    public void Dispose() => _world.Dispose();

    private LoaderCSV RunImport(string baseUrl, bool allowHttp = true, string sheetId = SheetId, string key = Key)
    {
        // The settings are assigned inside the Build callback, so they are in place before the
        // first step runs the loader.
        var loader = _world.Build(() =>
        {
            var l = new GameObject("Loader").AddComponent<LoaderCSV>();
            l.SheetId = sheetId;
            l.KeyValue = key;
            l.BaseUrl = baseUrl;
            l.AllowLoopbackHttpForTests = allowHttp;
            // Shorter than the 15 second wait below, so a hanging request ends by its own timeout
            // before the test stops waiting.
            l.RequestTimeout = TimeSpan.FromSeconds(10);
            return l;
        });
        // PendingRequest is read only after this step. It may be null when the loader refuses its
        // settings, and then the wait is skipped.
        _world.Step();
        // The request is real I/O on the loopback address: block on it, then let the routine see the answer.
        loader.PendingRequest?.Wait(TimeSpan.FromSeconds(15));
        _world.StepUntil(() => loader.IsDone, maxFrames: 10);
        return loader;
    }

    /// <summary>
    /// Looks at the table in use and at the file separately, since an import could change one and
    /// not the other. The missing OK line shows that no success was reported either.
    /// </summary>
    private void AssertTableAndFileUnchanged()
    {
        Assert.Equal("Old", LocalizationManager.GetText("old"));
        Assert.Equal(_originalText, File.ReadAllText(_tableFile));
        Assert.DoesNotContain("Localization OK", _world.Log.Infos);
    }

    [Fact]
    public void A_good_table_is_imported_in_row_order_from_the_range_with_the_key_header()
    {
        // Each row holds the key and then English, Russian, French, German, Spanish and Arabic,
        // which are columns A to G. There is no header row because the range starts at row 2.
        using var server = new LoopbackHttpServer("""
            { "range": "Sheet1!A2:G3", "majorDimension": "ROWS", "values": [
              ["menuPlay", "Play", "Играть", "Jouer", "Spielen", "Jugar", "العب"],
              ["menuQuit", "Quit", "Выход", "Quitter", "Beenden", "Salir", "خروج"] ] }
            """);

        var loader = RunImport(server.BaseUrl);

        Assert.Equal(LocalizationImportResult.Imported, loader.Result);
        // Assert.Single also proves that one request was enough. The range A2:G has no end row,
        // and the key travels in a header, not in the address.
        Assert.Equal($"GET /v4/spreadsheets/{SheetId}/values/A2:G HTTP/1.1", Assert.Single(server.RequestLines));
        Assert.Contains($"X-Goog-Api-Key: {Key}", server.Headers);
        Assert.Contains("Localization OK", _world.Log.Infos);
        Assert.Equal("Quit", LocalizationManager.GetText("menuQuit"));
        var written = LocalizationManager.Parse(File.ReadAllText(_tableFile));
        // The earlier "old" item is gone, so an import replaces the table and does not merge into
        // it.
        Assert.Equal(new[] { "menuPlay", "menuQuit" }, written.LocalizationItems.Select(i => i.Name));
        Assert.Equal("العب", written.LocalizationItems[0].ArabText);
        Assert.DoesNotContain(_world.Log.Messages, m => m.Contains(Key) || m.Contains(SheetId));
    }

    [Fact]
    public void An_empty_values_array_writes_an_empty_table_and_logs_OK()
    {
        // No rows is still a valid answer: the file is rewritten with zero items, unlike a
        // response without a "values" array, which counts as broken.
        using var server = new LoopbackHttpServer("""{ "values": [] }""");

        var loader = RunImport(server.BaseUrl);

        Assert.Equal(LocalizationImportResult.Imported, loader.Result);
        Assert.Empty(LocalizationManager.Parse(File.ReadAllText(_tableFile)).LocalizationItems);
        Assert.Contains("Localization OK", _world.Log.Infos);
    }

    [Fact]
    public void A_network_error_is_logged_and_leaves_the_table_and_file_unchanged()
    {
        // The failure is expected among the infos, whereas a broken response or a short row is
        // logged as an error.
        var loader = RunImport($"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/v4/spreadsheets/");

        Assert.Equal(LocalizationImportResult.NetworkError, loader.Result);
        Assert.Contains("network error", _world.Log.Infos);
        AssertTableAndFileUnchanged();
    }

    /// <summary>
    /// The bodies are, in turn, text that is not JSON, an object without "values", a row with a
    /// number where a string belongs, and a root that is an array. The server answers each with
    /// status 200, so the body alone decides the result.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("""{ "error": { "code": 403, "message": "API key not valid" } }""")]
    [InlineData("""{ "values": [ ["a", 1, "c"] ] }""")]
    [InlineData("[]")]
    public void A_broken_response_is_logged_and_leaves_the_table_and_file_unchanged(string body)
    {
        using var server = new LoopbackHttpServer(body);

        var loader = RunImport(server.BaseUrl);

        Assert.Equal(LocalizationImportResult.BrokenResponse, loader.Result);
        Assert.Contains("Response is broken.", _world.Log.Errors);
        AssertTableAndFileUnchanged();
    }

    [Fact]
    public void A_short_row_aborts_the_import_and_leaves_the_table_and_file_unchanged()
    {
        // The second row has index 1 and the range starts at sheet row 2, so the message says row
        // 3. Its seventh cell is absent, hence "6 of 7" and column G. The complete first row must
        // not be kept either.
        using var server = new LoopbackHttpServer("""
            { "values": [ ["menuPlay", "Play", "Играть", "Jouer", "Spielen", "Jugar", "العب"],
                          ["menuQuit", "Quit", "Выход", "Quitter", "Beenden", "Salir"] ] }
            """);

        var loader = RunImport(server.BaseUrl);

        Assert.Equal(LocalizationImportResult.ShortRow, loader.Result);
        Assert.Contains("Localization import aborted: sheet row 3 has 6 of 7 cells (column G must be filled).", _world.Log.Errors);
        AssertTableAndFileUnchanged();
    }

    /// <summary>
    /// Each case spoils one setting: plain http with the override off, a sheet id holding path and
    /// query characters, and a key whose line break would start a second header.
    /// </summary>
    [Theory]
    [InlineData(false, SheetId, Key)]
    [InlineData(true, "bad/../id?x=1", Key)]
    [InlineData(true, SheetId, "key\r\nX-Evil: 1")]
    public void Plain_http_without_the_test_override_or_unsafe_settings_send_nothing(bool allowHttp, string sheetId, string key)
    {
        using var server = new LoopbackHttpServer("""{ "values": [] }""");

        var loader = RunImport(server.BaseUrl, allowHttp, sheetId, key);

        Assert.Equal(LocalizationImportResult.InvalidSettings, loader.Result);
        // The server is up and would answer, so an empty list means the loader stopped before
        // sending.
        Assert.Empty(server.RequestLines);
        Assert.DoesNotContain(_world.Log.Messages, m => m.Contains(Key) || m.Contains(SheetId));
        AssertTableAndFileUnchanged();
    }
}
