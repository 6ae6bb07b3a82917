/*
 * Builds the game-state text for analytics snapshots from whatever story and chapter
 * StoriesManager holds active at the moment of the call.
 */
using Gloam.Game.Services;

namespace Gloam.Game.Stories;

/// <summary>Reports the story and chapter being played as "{story id}_{chapter index}".</summary>
public sealed class StoriesSnapshotsReporter : AnalyticSnapshotReporter
{
    public const string ObjectName = "Snapshots Reporter";
    public const string NoStoryState = "Stories_[No Manager]!!1";

    protected override string GetGameState()
    {
        var manager = StoriesManager.Instance;
        var story = manager.ActiveStory;
        var chapter = manager.ActiveChapter;
        // Either can be missing alone: choosing a story sets no chapter, and SetDebugChapter
        // leaves the story null when none holds the chapter.
        if (story is null || chapter is null) return NoStoryState;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}", story.Id, chapter.ChapterIndex);
    }
}
