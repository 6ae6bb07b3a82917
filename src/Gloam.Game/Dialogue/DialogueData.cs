using Gloam.Engine.Audio;
using Gloam.Engine.Content;

namespace Gloam.Game.Dialogue;

/// <summary>
/// One line of a dialogue: the speaker's and the text's localization keys, the Russian take
/// (<see cref="VoiceClip"/>) and the take for every other language (<see cref="VoiceClipEN"/>).
/// A line lasts as long as its Russian take, whatever language plays, or <see cref="Delay"/> without one.
/// </summary>
[Serializable]
public class DialogueLineData
{
    [TextKey] public string ActorName = "";
    [TextKey] public string LineText = "";
    public AudioClip? VoiceClip;
    public AudioClip? VoiceClipEN;
    public float Delay;

    /// <summary>
    /// Seconds: the Russian take's length, or <see cref="Delay"/> when there is none. A take whose file
    /// did not load reads as none, so its line still lasts <see cref="Delay"/> instead of no time at all.
    /// </summary>
    public float Duration => VoiceClip is { } clip && clip.Length > 0f ? clip.Length : Delay;

    /// <summary>A take is named but its file gave no sound.</summary>
    public bool HasBrokenVoice => VoiceClip is { } clip && clip.Length <= 0f;
}

/// <summary>A dialogue: its lines in order. Content: <c>{ "asset": { "type": "DialogueData", "_lines": [...] } }</c>.</summary>
public class DialogueData : DataAsset, IContentCheck
{
    [SerializeField] private DialogueLineData[] _lines = Array.Empty<DialogueLineData>();

    public int LinesCount => _lines?.Length ?? 0;

    /// <summary>The line at <paramref name="index"/>; out of range: logged, the first line (null when there are none).</summary>
    public DialogueLineData? GetLine(int index)
    {
        if (index >= 0 && index < LinesCount) return _lines[index];
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Dialogue {0} has no line at index {1}.", Name, index));
        return LinesCount > 0 ? _lines[0] : null;
    }

    /// <summary>
    /// <c>--check-content</c> reports a voice file that is not there. At play time such a dialogue still
    /// loads: the line is reported when it plays and lasts its Delay.
    /// </summary>
    public void CheckContent(ContentCheckContext context)
    {
        if (!context.IsFullCheck) return;
        for (var i = 0; i < LinesCount; i++)
        {
            var line = _lines[i];
            if (line is null) { context.Error($"_lines[{i}]", "a line may not be null"); continue; }
            if (line.VoiceClip is { File.Length: > 0 } ru && !context.ContentFileExists(ru.File))
                context.Error($"_lines[{i}].VoiceClip._file", $"voice file \"{ru.File}\" of line {i} is missing");
            if (line.VoiceClipEN is { File.Length: > 0 } en && !context.ContentFileExists(en.File))
                context.Error($"_lines[{i}].VoiceClipEN._file", $"voice file \"{en.File}\" of line {i} is missing");
        }
    }

    /// <summary>Builds a dialogue in code (tests, tools).</summary>
    public static DialogueData Create(string name, params DialogueLineData[] lines) =>
        new() { Name = name, _lines = lines };
}
