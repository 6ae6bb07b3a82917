/*
 * Checks the static InventoryManager against a GameWorld built for each test: what is carried,
 * which events are raised, and what the CommonInventoryState file holds. The constructor
 * subscribes handlers that turn events into lines in _events, so a test can compare their order
 * and number as plain text. Tests then pick up, remove or load items and compare three views of
 * the result: the manager's getters, those lines and the file. SavedItems parses the file, while
 * ReadData and HasData serve where the exact text or the absence of the file matters.
 */
using Gloam.Game.Tests.SceneStates;

namespace Gloam.Game.Tests.Objects;

public sealed class InventoryManagerTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the world exists by the time the
    /// handlers are attached to the manager's events.
    /// </summary>
    private readonly GameWorld _w = new();
    private readonly List<string> _events = new();

    /// <summary>
    /// The prefix tells the three events apart and UniqueName tells the items apart, so picking up
    /// a stone and removing it reads "add stone", "remove stone".
    /// </summary>
    public InventoryManagerTests()
    {
        InventoryManager.AddItemEvent += d => _events.Add("add " + d.UniqueName);
        InventoryManager.RemoveItemEvent += d => _events.Add("remove " + d.UniqueName);
        InventoryManager.AddArtefactEvent += d => _events.Add("artefact " + d.UniqueName);
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so the
    /// world lives for one test.
    /// </summary>
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Parses the file afresh on each call, so it shows what was persisted and not what the manager
    /// holds in memory. Call it only once something has written the file.
    /// </summary>
    private string[] SavedItems() => JsonRecord.Deserialize<InventoryStateData>(_w.ReadData("CommonInventoryState")).Items;

    /// <summary>
    /// Items are a list with duplicates, not a set: two pick-ups give two entries and one removal
    /// takes one away, which is why HasItem is still true at the end.
    /// </summary>
    [Fact]
    public void The_same_item_picked_up_twice_is_carried_twice_and_removed_once_at_a_time()
    {
        var stone = _w.Item("stone");

        InventoryManager.OnPickUpObject(stone);
        InventoryManager.OnPickUpObject(stone);
        Assert.Equal(new[] { "stone", "stone" }, InventoryManager.GetInventoryState().Items);

        InventoryManager.OnRemoveObject(stone);

        Assert.Equal(new[] { "stone" }, InventoryManager.GetInventoryState().Items);
        Assert.Equal(new[] { "stone" }, SavedItems());
        Assert.Equal(new[] { "add stone", "add stone", "remove stone" }, _events);
        Assert.True(InventoryManager.HasItem("stone"));
    }

    [Fact]
    public void Events_are_raised_after_the_change_and_before_the_file_is_written()
    {
        var stone = _w.Item("stone");
        var seen = new List<string>();
        // The handler samples the manager while the event is being raised. "1 False" means the
        // stone is already in the list but the file does not exist yet; the last assertion shows
        // that the same call writes it afterwards.
        InventoryManager.AddItemEvent += _ => seen.Add($"{InventoryManager.GetItems().Length} {_w.HasData("CommonInventoryState")}");

        InventoryManager.OnPickUpObject(stone);

        Assert.Equal(new[] { "1 False" }, seen);
        Assert.True(_w.HasData("CommonInventoryState"));
    }

    /// <summary>
    /// Removing tree_Tire_trash stands for removing a carried tire. The search goes in carrying
    /// order for "Tire" in the name: stone is passed over, big_Tire is taken and Tire_small stays.
    /// Listeners are told of the tire, not of the trash.
    /// </summary>
    [Fact]
    public void Removing_the_tire_trash_takes_the_first_tire_carried_and_reports_that_tire()
    {
        var bigTire = _w.Item("big_Tire");
        var stone = _w.Item("stone");
        var smallTire = _w.Item("Tire_small");
        var trash = _w.Item("tree_Tire_trash");
        InventoryManager.OnPickUpObject(stone);
        InventoryManager.OnPickUpObject(bigTire);
        InventoryManager.OnPickUpObject(smallTire);
        // Drops the three "add" lines so that the comparison covers the removal alone.
        _events.Clear();

        InventoryManager.OnRemoveObject(trash);

        Assert.Equal(new[] { "remove big_Tire" }, _events);
        Assert.Equal(new[] { "stone", "Tire_small" }, SavedItems());
    }

    [Fact]
    public void Removing_the_tire_trash_without_a_tire_does_nothing()
    {
        InventoryManager.OnPickUpObject(_w.Item("stone"));
        // The match is case-sensitive, so this name does not count as a tire and both items stay.
        InventoryManager.OnPickUpObject(_w.Item("tire_lowercase"));
        _events.Clear();

        InventoryManager.OnRemoveObject(_w.Item("tree_Tire_trash"));

        Assert.Empty(_events);
        Assert.Equal(2, InventoryManager.GetItems().Length);
    }

    [Fact]
    public void The_tire_trash_saves_even_when_the_removed_tire_ignores_saving()
    {
        var tire = _w.Item("Tire", ignoreSaving: true);
        InventoryManager.OnPickUpObject(_w.Item("stone"));
        InventoryManager.OnPickUpObject(tire);
        // Picking up the tire did not write the file, so it still shows the list as it was after
        // the stone.
        Assert.Equal(new[] { "stone" }, SavedItems());

        InventoryManager.OnRemoveObject(_w.Item("tree_Tire_trash"));

        Assert.Equal(new[] { "stone" }, SavedItems());
        // With the tire itself as the argument, the ordinary removal applies, and the pair of
        // calls leaves the stone alone in memory.
        InventoryManager.OnPickUpObject(tire);
        InventoryManager.OnRemoveObject(tire);
        Assert.Equal(new[] { "stone" }, InventoryManager.GetInventoryState().Items);
    }

    [Fact]
    public void An_item_that_ignores_saving_changes_the_inventory_but_not_the_file()
    {
        var note = _w.Item("note", ignoreSaving: true);
        InventoryManager.OnPickUpObject(_w.Item("stone"));
        // Keeps the raw text, because the flag must leave the file exactly as it was, although the
        // list and the event behave as usual.
        var before = _w.ReadData("CommonInventoryState");

        InventoryManager.OnPickUpObject(note);
        Assert.Equal(before, _w.ReadData("CommonInventoryState"));
        Assert.True(InventoryManager.HasItem("note"));
        Assert.Contains("add note", _events);

        // The flag skips a write; it does not filter the list. The next item that does save writes
        // the whole inventory, so note appears between stone and coin.
        InventoryManager.OnPickUpObject(_w.Item("coin"));
        Assert.Equal(new[] { "stone", "note", "coin" }, SavedItems());
    }

    /// <summary>
    /// A removal that finds nothing ends before both the event and the save, so no file is created
    /// either.
    /// </summary>
    [Fact]
    public void Removing_an_item_not_carried_does_nothing()
    {
        InventoryManager.OnRemoveObject(_w.Item("stone"));
        Assert.Empty(_events);
        Assert.False(_w.HasData("CommonInventoryState"));
    }

    [Fact]
    public void An_artefact_is_added_once_and_always_saved()
    {
        // The flag is set to show that artefacts disregard it: the file is written all the same.
        // The second pick-up is refused with an error and raises no event.
        var amulet = _w.Item("amulet", ignoreSaving: true);

        InventoryManager.OnPickUpArtefact(amulet);
        InventoryManager.OnPickUpArtefact(amulet);

        Assert.Equal(new[] { "artefact amulet" }, _events);
        Assert.Equal(new[] { "Artefact name_amulet already added to inventory." }, _w.Log.Errors);
        Assert.Equal(new[] { "amulet" }, JsonRecord.Deserialize<InventoryStateData>(_w.ReadData("CommonInventoryState")).Artefacts);
        // Artefacts are kept in a list of their own, which HasItem does not search.
        Assert.False(InventoryManager.HasItem("amulet"));
    }

    [Fact]
    public void Hands_are_held_in_memory_only_and_saved_with_the_next_write()
    {
        var stone = _w.Item("stone");
        InventoryManager.OnPickUpObject(stone);
        InventoryManager.SetItemInHands(stone);
        Assert.Same(stone, InventoryManager.GetItemInHands());
        // The file dates from the pick-up, when the hands were empty. SetItemInHands changes
        // memory only, so the name arrives with the explicit save below.
        Assert.Equal("", JsonRecord.Deserialize<InventoryStateData>(_w.ReadData("CommonInventoryState")).ItemInHands);
        Assert.False(InventoryManager.HasItem("other"));

        InventoryManager.SaveInventoryToFile();
        Assert.Equal("stone", JsonRecord.Deserialize<InventoryStateData>(_w.ReadData("CommonInventoryState")).ItemInHands);

        InventoryManager.FreeHands();
        Assert.Null(InventoryManager.GetItemInHands());
        // Empty hands are null for the getter but an empty string in the state data.
        Assert.Equal("", InventoryManager.GetInventoryState().ItemInHands);
    }

    [Fact]
    public void The_common_file_is_written_byte_exact()
    {
        var stone = _w.Item("stone");
        InventoryManager.OnPickUpArtefact(_w.Item("amulet"));
        // The hands are filled before the last pick-up because that pick-up does the writing; in
        // the other order the file would hold an empty ItemInHands.
        InventoryManager.SetItemInHands(stone);
        InventoryManager.OnPickUpObject(stone);

        Assert.Equal(
            "{\n    \"Items\": [\n        \"stone\"\n    ],\n    \"Artefacts\": [\n        \"amulet\"\n    ],\n    \"ItemInHands\": \"stone\"\n}",
            _w.ReadData("CommonInventoryState"));
    }

    /// <summary>
    /// Saving has to look at the file itself. If it only compared the inventory with what it last
    /// wrote, it would see no change and leave the file deleted or replaced.
    /// </summary>
    [Theory]
    [InlineData("deleted")]
    [InlineData("replaced")]
    public void A_save_without_changes_still_rewrites_a_file_that_no_longer_holds_the_inventory(string what)
    {
        InventoryManager.OnPickUpObject(_w.Item("stone"));
        var written = _w.ReadData("CommonInventoryState");
        if (what == "deleted") File.Delete(Path.Combine(_w.DataPath, "CommonInventoryState.txt"));
        else _w.WriteData("CommonInventoryState", StateTestKit.EmptyInventory);

        InventoryManager.SaveInventoryToFile();

        Assert.Equal(written, _w.ReadData("CommonInventoryState"));
    }

    [Fact]
    public void A_file_that_already_holds_the_inventory_is_not_written_again()
    {
        InventoryManager.OnPickUpObject(_w.Item("stone"));
        var path = Path.Combine(_w.DataPath, "CommonInventoryState.txt");
        // Any write would set the time to now, so finding this old time again proves that the save
        // left the file alone.
        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(path, old);

        InventoryManager.SaveInventoryToFile();

        Assert.Equal(old, File.GetLastWriteTimeUtc(path));
    }

    /// <summary>
    /// Loading replaces what is in memory: the stone is dropped, and the empty inventory is written
    /// out as a new file.
    /// </summary>
    [Fact]
    public void A_missing_common_file_is_created_empty()
    {
        InventoryManager.OnPickUpObject(_w.Item("stone"));
        File.Delete(Path.Combine(_w.DataPath, "CommonInventoryState.txt"));

        InventoryManager.LoadCommonInventoryDataFromFile();

        Assert.Empty(InventoryManager.GetItems());
        Assert.Equal(StateTestKit.EmptyInventory, _w.ReadData("CommonInventoryState"));
    }

    [Fact]
    public void Loading_skips_names_without_an_asset_and_raises_no_events()
    {
        var stone = _w.Item("stone");
        var amulet = _w.Item("amulet");
        // Only stone and amulet have assets. Both stones survive in order, while "lost" and "gone"
        // each cost one logged error, the latter leaving the hands empty.
        _w.WriteData("CommonInventoryState", "{\n    \"Items\": [\"stone\", \"lost\", \"stone\"],\n    \"Artefacts\": [\"amulet\"],\n    \"ItemInHands\": \"gone\"\n}");

        InventoryManager.LoadCommonInventoryDataFromFile();

        Assert.Equal(new[] { stone, stone }, InventoryManager.GetItems());
        Assert.Equal(new[] { amulet }, InventoryManager.GetArtefacts());
        Assert.Null(InventoryManager.GetItemInHands());
        Assert.Equal(new[] { "Can't find ObjectData name lost", "Can't find ObjectData name gone" }, _w.Log.Errors);
        Assert.Empty(_events);
    }

    /// <summary>
    /// Loading keeps the rule of pick-up: the second amulet is refused with the same error, and the
    /// first appearances keep their order.
    /// </summary>
    [Fact]
    public void A_saved_artefact_named_twice_is_carried_once()
    {
        var amulet = _w.Item("amulet");
        var ring = _w.Item("ring");
        _w.WriteData("CommonInventoryState", "{\n    \"Items\": [],\n    \"Artefacts\": [\"amulet\", \"ring\", \"amulet\"],\n    \"ItemInHands\": \"\"\n}");

        InventoryManager.LoadCommonInventoryDataFromFile();

        Assert.Equal(new[] { amulet, ring }, InventoryManager.GetArtefacts());
        Assert.Equal(new[] { "Artefact name_amulet already added to inventory." }, _w.Log.Errors);
        Assert.Empty(_events);
    }

    [Fact]
    public void A_snapshot_replaces_the_inventory_and_saves_it()
    {
        var stone = _w.Item("stone");
        // The result is not needed; the asset must exist so that the snapshot's name "coin" can be
        // resolved.
        _w.Item("coin");
        InventoryManager.OnPickUpObject(stone);

        InventoryManager.SetSnapshotInventoryData(new InventoryStateData(new[] { "coin" }, Array.Empty<string>(), "coin"));

        Assert.Equal(new[] { "coin" }, InventoryManager.GetInventoryState().Items);
        Assert.Equal("coin", InventoryManager.GetItemInHands()!.UniqueName);
        Assert.Equal(new[] { "coin" }, SavedItems());
    }

    [Fact]
    public void Clearing_empties_everything_deletes_both_files_and_raises_nothing()
    {
        var stone = _w.Item("stone");
        InventoryManager.OnPickUpObject(stone);
        InventoryManager.OnPickUpArtefact(_w.Item("amulet"));
        InventoryManager.SetItemInHands(stone);
        // Nothing else in this test creates the flashback file, so it is planted here to make its
        // deletion visible.
        _w.WriteData("FlashbackInventoryState", StateTestKit.EmptyInventory);
        _events.Clear();

        InventoryManager.ClearAllData();

        Assert.False(InventoryManager.HasItem("stone"));
        Assert.Empty(InventoryManager.GetArtefacts());
        Assert.Null(InventoryManager.GetItemInHands());
        Assert.False(_w.HasData("CommonInventoryState"));
        Assert.False(_w.HasData("FlashbackInventoryState"));
        Assert.Empty(_events);
        // A second clearing finds neither file and must not log an error for that.
        InventoryManager.ClearAllData();
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void Copies_of_the_lists_do_not_change_the_inventory()
    {
        InventoryManager.OnPickUpObject(_w.Item("stone"));
        var items = InventoryManager.GetItems();
        // Overwrites a slot in the returned array. The next GetItems still gives the stone, so
        // callers get a copy.
        items[0] = _w.Item("coin");
        Assert.Equal("stone", InventoryManager.GetItems()[0].UniqueName);
    }

    [Fact]
    public void Unsubscribed_handlers_are_not_called()
    {
        var calls = 0;
        void Handler(ObjectData _) => calls++;
        InventoryManager.AddItemEvent += Handler;
        // Removal works because delegates with the same target and method are equal, even when
        // each conversion makes a new one.
        InventoryManager.AddItemEvent -= Handler;
        InventoryManager.RemoveItemEvent += Handler;
        InventoryManager.RemoveItemEvent -= Handler;

        var stone = _w.Item("stone");
        InventoryManager.OnPickUpObject(stone);
        InventoryManager.OnRemoveObject(stone);

        Assert.Equal(0, calls);
    }
}
